using System.Globalization;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Shop;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Shop;

/// <summary>
/// The shipped shop as a player compares it: every pack on a shelf has a price the server charges, a pack is not
/// worth more than it costs beside the packs of one rarity, and an offer's "usual" price is the catalogue's for the
/// same contents and never below the gems it holds.
/// </summary>
public sealed class ShopCatalogueContentTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem";
    // The rotating single hero is priced by the tuning, not by its market.
    private const string SinglePack = "e_card_pack_single";
    // A multi-card pack may save at most this share of its cards' worth.
    private const double MostBulkSaving = 0.2;
    private readonly ContentTestState _s = new();

    public ShopCatalogueContentTests()
    {
        var package = EntityTemplateManager.FindShippedPackage();
        Assert.NotNull(package);
        Assert.True(_s.Templates.LoadFromPackage(package));
    }

    public void Dispose() => _s.Dispose();

    private GameObject Template(string id) => _s.Templates.getEntityTemplateByName(id, true) ?? throw new Xunit.Sdk.XunitException("no template " + id);

    private IEnumerable<string> Tagged(string tag) => _s.Templates.Index!.GetEntitiesByTag(tag).Select(t => t.GetEntityTemplateId()!);

    private static Dictionary<string, double> Price(GameObject template) =>
        template.GetComponent<MarketComponent>()?.PurchaseCosts.Where(c => c.CounterName != null && c.Value > 0)
            .GroupBy(c => c.CounterName!).ToDictionary(g => g.Key, g => g.Sum(c => c.Value)) ?? new();

    [Fact]
    public void EveryPackOnAShelfOrInTheTierPopupHasAPriceAndContents()
    {
        var shelves = Template(ShopConfigurationComponent.TEMPLATE).GetComponent<ShopConfigurationComponent>()!.Shelves;
        var packs = shelves.Where(s => s.ShelfName is ShopConfigurationComponent.SHELF_CARDPACKS or ShopConfigurationComponent.SHELF_GEARPACKS)
            .SelectMany(s => s.Contents).Select(e => e.EntityId!)
            .Concat(CardPackPurchasePopup.Packs.Select(p => p.PackId)).ToList();
        Assert.Contains("e_gearpack_event", packs);
        foreach (string pack in packs)
        {
            var template = Template(pack);
            Assert.True(Price(template).Count > 0, pack + " is on sale without a price");
            if (template.GetComponent<CardPackComponent>() is { } cards)
                Assert.All(cards.Collection ?? [], hero => Assert.NotNull(_s.Templates.getEntityTemplateByName(hero!, true)));
            else Assert.NotNull(template.GetComponent<GearPackComponent>());
        }
    }

    [Fact]
    public void NoCardPackIsWorthMoreThanItCostsBesideThePacksOfOneRarity()
    {
        // What one card of a rarity costs where a pack sells only that rarity, for gems.
        var packs = Tagged("cardpack").Where(p => p != SinglePack)
            .Select(p => (Id: p, Pack: Template(p).GetComponent<CardPackComponent>()!, Gems: Price(Template(p)).GetValueOrDefault(Gems)))
            .Where(p => p.Gems > 0 && p.Pack.Collection is { Count: > 0 }).ToList();
        // The rarity class: 31 and 32 are both rare.
        int RarityOf(string? hero) => Template(hero!).GetStats()!.Rarity / 10;
        var perCard = packs.Where(p => p.Pack.Collection!.Select(RarityOf).Distinct().Count() == 1)
            .GroupBy(p => RarityOf(p.Pack.Collection![0])).ToDictionary(g => g.Key, g => g.Min(p => p.Gems / Math.Max(1, p.Pack.Quantity)));
        Assert.True(perCard.Count >= 2, "fewer than two rarities are sold alone for gems");
        // A rarer card never costs less.
        var byRarity = perCard.OrderBy(r => r.Key).Select(r => r.Value).ToList();
        Assert.Equal(byRarity.OrderBy(v => v), byRarity);
        foreach (var (id, pack, gems) in packs)
        {
            // Each card is drawn from the pool evenly, as the server rolls it; a rarity not sold alone counts nothing.
            double worth = Math.Max(1, pack.Quantity) * pack.Collection!.Average(h => perCard.GetValueOrDefault(RarityOf(h)));
            Assert.True(gems >= worth * (1 - MostBulkSaving), $"{id} costs {gems} gems for cards worth {worth:0} at the one-rarity packs' prices");
        }
    }

    [Fact]
    public void AnOffersUsualPriceIsTheCatalogues()
    {
        static string Dollars(double msrp) => "$" + msrp.ToString("0.00", CultureInfo.InvariantCulture);
        static string Contents(InAppPurchaseComponent iap) =>
            string.Join(";", (iap.Contents ?? []).Select(g => g.GrantType + ":" + g.EntityTemplateId + ":" + g.Quantity).Order(StringComparer.Ordinal));
        var treasures = Template(ShopConfigurationComponent.TEMPLATE).GetComponent<ShopConfigurationComponent>()!.Shelves
            .Single(s => s.ShelfName == ShopConfigurationComponent.SHELF_TREASURES).Contents
            .Select(e => Template(e.EntityId!).GetComponent<InAppPurchaseComponent>()!).ToList();
        Assert.NotEmpty(treasures);
        int checkedOffers = 0;
        foreach (string id in Tagged("lto"))
        {
            var offer = Template(id).GetComponent<LimitedTimeOfferComponent>()!;
            var iap = Template(offer.LinkedIap!).GetComponent<InAppPurchaseComponent>()!;
            string usual = OfferPrices.UsualPrice(Dollars(iap.DefaultMSRP), offer.DiscountPercentage);
            Assert.True(usual.Length > 0, id + " has no usual price");
            double usualDollars = double.Parse(usual.TrimStart('$'), CultureInfo.InvariantCulture);
            // The same contents in the catalogue: the same price.
            if (treasures.FirstOrDefault(t => Contents(t) == Contents(iap)) is { } same)
                Assert.True(Dollars(same.DefaultMSRP) == usual, $"{id} is usually {usual}, the catalogue sells its contents for {Dollars(same.DefaultMSRP)}");
            // Never usually less than the catalogue asks for fewer gems alone.
            var fewer = treasures.Where(t => t.PremiumCurrencyAmount <= iap.PremiumCurrencyAmount && t.PremiumCurrencyAmount > 0).ToList();
            if (fewer.Count > 0)
                Assert.True(usualDollars >= fewer.Max(t => t.DefaultMSRP),
                    $"{id} is usually {usual} for {iap.PremiumCurrencyAmount} gems; the catalogue asks {Dollars(fewer.Max(t => t.DefaultMSRP))} for fewer");
            checkedOffers++;
        }
        Assert.True(checkedOffers >= 3);
    }

    [Fact]
    public void TheTuningsStreakRewardsAndEveryRelicsIconExist()
    {
        var tuning = new GameTuningManager();
        tuning.init();
        Assert.NotNull(tuning.PvpStreakRewardsEntity);
        var streak = Template(tuning.PvpStreakRewardsEntity!).GetComponent<Kethrune.Events.StreakRewardsComponent>();
        Assert.NotNull(streak);
        // The table the device shows is the one the arena's server pays from.
        Assert.Equal(Kethrune.DevServer.Arena.ArenaRules.StreakTable, tuning.PvpStreakRewardsEntity);
        Assert.NotEmpty(streak!.StreakRewards);
        // Each relic its own picture, so two relics are told apart at a glance.
        var sprites = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(SampleGameDataTests.RepoRoot(),
            "content", "packages", "icons", "icons.sprites.json")))!["sprites"]!.AsObject();
        var relics = Tagged("relic").Where(r => !r.StartsWith("e_procgear_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(relics);
        Assert.All(relics, r => Assert.True(sprites.ContainsKey(r[2..]), r + " has no icon of its own"));
        Assert.Equal(relics.Count, relics.Select(r => sprites[r[2..]]!["with"]!["icon"]!.GetValue<string>()).Distinct().Count());
    }
}
