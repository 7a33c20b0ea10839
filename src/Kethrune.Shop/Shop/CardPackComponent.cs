using Kethrune.Content;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>
/// What the shop's shelf reads of a card pack: how many cards one opening yields, whether it is a generic event pack,
/// the commander level it needs and its collection. The server rolls the contents; nothing here draws a card.
/// </summary>
public sealed class CardPackComponent : BaseComponent
{
    public int Quantity;
    public bool IsGeneric;
    public bool IsBundleStyle;
    public int MinimumLevel;
    public int Count = 1;
    public bool DropRatePopup = true;
    public List<string?>? Collection;
    /// <summary>One loot table per card an opening yields ("Contents"), or null.</summary>
    public List<string>? LootTable;
    /// <summary>Whether the pack has rows for its content preview.</summary>
    public bool HasPreview;

    public static readonly ComponentKind Kind = ComponentKind.For("CardPack", static () => new CardPackComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? d)
    {
        if (d == null) return;
        if (d.TryGetValue("Quantity", out var q)) Quantity = JsonValues.ToInt(q);
        if (d.GetValueOrDefault("Contents") is List<object?> contents)
        {
            LootTable = contents.OfType<Dictionary<string, object?>>().Where(c => c.GetValueOrDefault("LootTable") is string)
                .SelectMany(c => Enumerable.Repeat((string)c["LootTable"]!, c.TryGetValue("Quantity", out var n) ? Math.Max(0, JsonValues.ToInt(n)) : 1)).ToList();
            Quantity = LootTable.Count;
        }
        HasPreview = d.GetValueOrDefault("Preview") is List<object?> { Count: > 0 };
        if (d.GetValueOrDefault("Deck") is Dictionary<string, object?> deck)
            Quantity = deck.TryGetValue("Quantity", out var n) ? JsonValues.ToInt(n) : 1;
        IsGeneric = Flag(d, "IsGeneric", false);
        IsBundleStyle = Flag(d, "IsBundleStyle", false);
        DropRatePopup = Flag(d, "DropRatePopup", true);
        if (d.TryGetValue("MinimumLevel", out var level)) MinimumLevel = JsonValues.ToInt(level);
        if (d.TryGetValue("Count", out var count)) Count = JsonValues.ToInt(count);
        if (d.GetValueOrDefault("Collection") is List<object?> list) Collection = list.Select(JsonValues.Text).ToList();
    }

    /// <summary>The heroes the pack may hold: its collection, else every hero its loot tables roll.</summary>
    public List<string> HeroPool(EntityTemplateManager? templates)
    {
        if (Collection is { Count: > 0 }) return Collection.OfType<string>().Where(h => h.Length > 0).ToList();
        return (LootTable ?? new List<string>()).Distinct(StringComparer.Ordinal)
            .SelectMany(t => templates?.getEntityTemplateByName(t, true)?.GetComponent<LootComponent>()?.Rolls ?? new List<string>())
            .Distinct(StringComparer.Ordinal).ToList();
    }

    private static bool Flag(Dictionary<string, object?> d, string key, bool fallback) => d.GetValueOrDefault(key) switch
    {
        bool b => b,
        string s when bool.TryParse(s, out var b) => b,
        string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) => n != 0,
        null => fallback,
        var v => JsonValues.ToDouble(v) != 0,
    };

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (CardPackComponent)source;
        Quantity = s.Quantity;
        IsGeneric = s.IsGeneric;
        IsBundleStyle = s.IsBundleStyle;
        MinimumLevel = s.MinimumLevel;
        Count = s.Count;
        DropRatePopup = s.DropRatePopup;
        Collection = s.Collection;
        LootTable = s.LootTable;
        HasPreview = s.HasPreview;
    }
}
