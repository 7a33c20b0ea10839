/*
 * Holds three pairs of title colours read from a template's data and returns the pair for a rarity
 * word. InitializeComponent fills them from strings, CopyFrom carries them to another instance,
 * and TitleColors chooses, giving the Rare pair for any word but Epic and Legendary.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>The single-hero pack's title colours, top and bottom, for a hero of each rarity ("R,G,B"; white when unset).</summary>
public sealed class CardPackSingleComponent : BaseComponent
{
    public Color RareTitleColor1 = Color.White, RareTitleColor2 = Color.White;
    public Color EpicTitleColor1 = Color.White, EpicTitleColor2 = Color.White;
    public Color LegendaryTitleColor1 = Color.White, LegendaryTitleColor2 = Color.White;

    public static readonly ComponentKind Kind = ComponentKind.For("CardPackSingle", static () => new CardPackSingleComponent()).Build();

    /// <summary>
    /// Each key stands alone: one that is absent or not a string leaves its field as it was, so
    /// data with only EpicTitleColor1 changes that single colour.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? d)
    {
        if (d == null) return;
        Color Read(string key, Color fallback) => d.GetValueOrDefault(key) is string s ? ColorUtil.FromRGBString(s) : fallback;
        RareTitleColor1 = Read("RareTitleColor1", RareTitleColor1);
        RareTitleColor2 = Read("RareTitleColor2", RareTitleColor2);
        EpicTitleColor1 = Read("EpicTitleColor1", EpicTitleColor1);
        EpicTitleColor2 = Read("EpicTitleColor2", EpicTitleColor2);
        LegendaryTitleColor1 = Read("LegendaryTitleColor1", LegendaryTitleColor1);
        LegendaryTitleColor2 = Read("LegendaryTitleColor2", LegendaryTitleColor2);
    }

    /// <summary>
    /// A new colour field must be added here too, or copies keep white.
    /// </summary>
    protected override void CopyFrom(BaseComponent source)
    {
        var s = (CardPackSingleComponent)source;
        (RareTitleColor1, RareTitleColor2) = (s.RareTitleColor1, s.RareTitleColor2);
        (EpicTitleColor1, EpicTitleColor2) = (s.EpicTitleColor1, s.EpicTitleColor2);
        (LegendaryTitleColor1, LegendaryTitleColor2) = (s.LegendaryTitleColor1, s.LegendaryTitleColor2);
    }

    /// <summary>The title's two colours for a rarity word (<see cref="CardPackSingleManager.RarityWord"/>).</summary>
    public (Color Top, Color Bottom) TitleColors(string rarityWord) => rarityWord switch
    {
        "Epic" => (EpicTitleColor1, EpicTitleColor2),
        "Legendary" => (LegendaryTitleColor1, LegendaryTitleColor2),
        _ => (RareTitleColor1, RareTitleColor2),
    };
}
