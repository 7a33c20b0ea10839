using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// What a shop tile shows of what it sells, left of its texts: a pack's featured heroes in its best rarity's frame, a
/// gear pack's kinds of gear, an item's or a bundle's icon; and the lines its texts carry: a pack's heroes and
/// rarities, its price per hero, the buyer's holdings of its currency, a bundle's contents, an offer's discount.
/// </summary>
public static class ShopTileArt
{
    public static readonly Vector3 ArtAt = new(-116, 30, -1);
    public const float ArtSize = 70;
    /// <summary>The texts beside the art: right of it, narrower than the tile.</summary>
    public static readonly Vector3 TextAt = new(45, 25, -1);
    public const float TextWidth = 220;

    private static GameObject? Template(GameContext game, string id) => game.EntityTemplates?.getEntityTemplateByName(id, true);

    private static int RarityOf(GameContext game, string? hero) => Template(game, hero ?? "")?.GetComponent<StatisticsComponent>()?.Rarity ?? 0;

    /// <summary>The rarity's word ("Epic") of a rarity number, empty when unknown.</summary>
    private static string Word(int rarity) => rarity > 0 ? StatisticsComponent.RarityNameInternalOf(rarity / 10 * 10 + 1) : "";

    private static string RarityName(int rarity) =>
        Word(rarity) is { Length: > 0 } w && QZ.HasKey("rarity_" + w, "Cards") ? QZ.Loc("rarity_" + w, "Cards") : "";

    /// <summary>
    /// The heroes a pack features, up to three: its flagship first when it names one, then the rarest of its pool,
    /// each once.
    /// </summary>
    public static List<string> FeaturedHeroes(GameContext game, string packId)
    {
        var pool = Template(game, packId)?.GetComponent<CardPackComponent>()?.HeroPool(game.EntityTemplates).Where(h => Template(game, h) != null)
            .Distinct(StringComparer.Ordinal).ToList() ?? new();
        string? flagship = game.EntityTemplates?.PackageTemplates.GetValueOrDefault(packId)?.GetSubtree("components").GetSubtree("CardPack").SafeGetString("FlagshipCard1", null);
        return pool.OrderByDescending(h => h == flagship).ThenByDescending(h => RarityOf(game, h)).ThenBy(h => h, StringComparer.Ordinal).Take(3).ToList();
    }

    /// <summary>Paints the tile's art and gives the lines its texts lead with (empty when it has none).</summary>
    public static string Decorate(GameContext game, ShopEntry entry)
    {
        var go = entry.gameObject;
        if (entry.IsCardPack) return CardPack(game, entry, go);
        if (entry.IsGearPack) return GearPack(game, entry, go);
        if (entry.Product != null) return Product(game, entry, go);
        // An item: its own icon.
        WidgetArt.Sprite(go, "ItemIcon", IconOf(go.Host, entry.ItemId), ArtAt, ArtSize, ArtSize, WidgetArt.Icons);
        return "";
    }

    /// <summary>
    /// An item's sprite of the icon set: the one its template's icon names ("icons:pvpenergypack"), else the one
    /// named after the resource, else the mystery badge.
    /// </summary>
    public static string IconOf(EngineHost host, string itemId)
    {
        WidgetArt.Ensure(host, WidgetArt.Icons);
        string? key = Template(GameContext.Of(host), itemId)?.GetComponent<IconComponent>()?.Default;
        string? named = key is { } k && k.StartsWith(WidgetArt.Icons + ":", StringComparison.Ordinal) ? k[(WidgetArt.Icons.Length + 1)..] : null;
        foreach (var sprite in new[] { named, WidgetArt.ResourceIcon(itemId) })
            if (sprite is { Length: > 0 } && host.Sprites.ContainsSprite(WidgetArt.Icons, sprite)) return sprite;
        return "mystery";
    }

    private static void Frame(GameObject go, string rarityWord) =>
        UIFactory.Panel(go, "ArtFrame", ArtSize + 16, ArtSize + 16, ArtAt + new Vector3(0, 0, 0.5f), "frame_" + (rarityWord.Length > 0 ? rarityWord.ToLowerInvariant() : "common"));

    private static string CardPack(GameContext game, ShopEntry entry, GameObject go)
    {
        var pack = entry.Template?.GetComponent<CardPackComponent>();
        var featured = FeaturedHeroes(game, entry.ItemId);
        int best = featured.Count > 0 ? featured.Max(h => RarityOf(game, h)) : 0;
        Frame(go, Word(best));
        // The featured heroes fanned, the first in front.
        var art = go.AddChild("PackArt");
        art.Transform.LocalPosition = ArtAt;
        for (int k = featured.Count - 1; k >= 0; k--)
        {
            float x = (k - (featured.Count - 1) / 2f) * 22;
            var portrait = WidgetArt.TemplatePortrait(art, "FeaturedHero" + k, featured[k], new Vector3(x, k == 0 ? 0 : 6, -0.1f * (featured.Count - k)), k == 0 ? 72 : 58);
            portrait.gameObject.Name = "FeaturedHero" + k;
        }
        int cards = Math.Max(1, pack?.Quantity ?? 1);
        var rarities = (pack?.HeroPool(game.EntityTemplates) ?? new()).Select(r => RarityOf(game, r)).Where(r => r > 0).Select(r => r / 10).Distinct().Order().ToList();
        string heroes = MarketTexts.Loc(cards == 1 ? "shop_pack_heroes_one" : "shop_pack_heroes", "amount", MarketTexts.Whole(cards));
        string span = rarities.Count == 0 ? "" : rarities.Count == 1 ? RarityName(rarities[0] * 10)
            : QZ.LocWithParams("shop_pack_rarities", MarketTexts.SHEET, [new("from", RarityName(rarities[0] * 10)), new("to", RarityName(rarities[^1] * 10))]);
        var lines = new List<string> { span.Length > 0 ? heroes + " · " + span : heroes };
        // A pack of several heroes says what one costs, to weigh it against the one-hero packs.
        if (cards > 1 && entry.Price().FirstOrDefault() is { Key.Length: > 0 } price)
            lines.Add(MarketTexts.Loc("shop_pack_per_hero", "price", MarketTexts.Amount(price.Key, Math.Ceiling(price.Value / cards))));
        return string.Join("\n", lines);
    }

    private static string GearPack(GameContext game, ShopEntry entry, GameObject go)
    {
        var data = game.EntityTemplates?.PackageTemplates.GetValueOrDefault(entry.ItemId)?.GetSubtree("components").GetSubtree("GearPack");
        int level = (int)data.SafeGetDouble("MinimumLevel", 0);
        // The server gives one item unless the pack says how many.
        int items = Math.Max(1, (int)data.SafeGetDouble("Quantity", 1));
        bool high = data?.GetValueOrDefault("Contents") is List<object?> contents && contents.Count > 1;
        Frame(go, high ? "Epic" : "Rare");
        var art = go.AddChild("PackArt");
        art.Transform.LocalPosition = ArtAt;
        string[] kinds = { "gear_charm", "gear_neck", "gear_ring" };
        for (int k = 0; k < kinds.Length; k++)
            WidgetArt.Sprite(art, "Kind" + k, kinds[k], new Vector3((k - 1) * 24, k == 1 ? 8 : -6, -0.1f * (k == 1 ? 3 : k + 1)), k == 1 ? 60 : 48, k == 1 ? 60 : 48, WidgetArt.Icons);
        string line = MarketTexts.Loc(items == 1 ? "shop_gear_items_one" : "shop_gear_items", "amount", MarketTexts.Whole(items));
        if (level > 1) line += " · " + MarketTexts.Loc("shop_gear_level", "level", MarketTexts.Whole(level));
        return line;
    }

    private static string Product(GameContext game, ShopEntry entry, GameObject go)
    {
        var product = entry.Product!;
        var grants = product.Contents ?? new List<Grant>();
        Frame(go, entry.OfferId != null ? "Legendary" : product.PremiumCurrencyAmount >= 7000 ? "Epic" : "Rare");
        string icon = grants.FirstOrDefault(g => g.GrantType == "ResourceGrant")?.EntityTemplateId is { } first ? IconOf(go.Host, first) : "premiumgem";
        WidgetArt.Sprite(go, "ItemIcon", icon, ArtAt, ArtSize, ArtSize, WidgetArt.Icons);
        if (entry.OfferId != null && entry.Template?.GetComponent<LimitedTimeOfferComponent>() is { DiscountPercentage: > 0 and < 100 } lto)
        {
            // The discount on a red banner over the tile's corner.
            var banner = UIFactory.Panel(go, "DiscountBanner", 96, 34, new Vector3(118, 104, -3), "button_red").gameObject;
            UIFactory.SetText(UIFactory.Text(banner, "Label", new Vector3(0, 0, -1), 18, "", 90, 30, 1, bold: true),
                MarketTexts.Loc("shop_offer_discount", "percent", MarketTexts.Whole(lto.DiscountPercentage)));
        }
        // A bundle lists what it holds; a plain gem product says its gems in its own line.
        if (entry.OfferId == null) return "";
        return string.Join(", ", grants.Select(g => GrantLine(game, g)).Where(l => l.Length > 0));
    }

    /// <summary>One thing a bundle holds: "2,000 Coins", or the hero by its rarity and name.</summary>
    public static string GrantLine(GameContext game, Grant g)
    {
        if (string.IsNullOrEmpty(g.EntityTemplateId) || g.Quantity <= 0) return "";
        if (g.GrantType == "CardGrant")
        {
            var hero = Template(game, g.EntityTemplateId);
            string name = hero != null && game.Get<IHeroCardRules>().GetCardName(hero) is { } n ? n : g.EntityTemplateId;
            string rarity = RarityName(RarityOf(game, g.EntityTemplateId));
            return rarity.Length > 0 ? QZ.LocWithParams("shop_bundle_hero", MarketTexts.SHEET, [new("rarity", rarity), new("name", name)]) : name;
        }
        return MarketTexts.Amount(g.EntityTemplateId, Math.Truncate(g.Quantity));
    }

    /// <summary>The buyer's holdings of the price's first currency, for a pack's tile.</summary>
    public static string Holdings(GameContext game, ShopEntry entry) =>
        entry.Price().FirstOrDefault() is { Key.Length: > 0 } price
            ? MarketTexts.Loc("shop_held", "amount", MarketTexts.Amount(price.Key, game.Player?.GetResourceValue(price.Key) ?? 0))
            : "";
}
