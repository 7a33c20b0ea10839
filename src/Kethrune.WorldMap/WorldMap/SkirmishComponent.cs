/*
 * Holds the prize texts and background name of a mission's "Skirmish" component, filled either
 * through the accessors in Kind or from a dictionary in InitializeComponent, so a new field has to
 * be added to both.
 */
using Kethrune.Content;

namespace Kethrune.WorldMap;

/// <summary>The prize of a skirmish mission and its popup's background.</summary>
public sealed class SkirmishComponent : BaseComponent
{
    public string? Background;
    public string? Rarity;
    public string? GearIcon;
    /// <summary>
    /// Kept without the percent sign, which the details popup appends; when missing it is shown
    /// there as "0%".
    /// </summary>
    public string? GearPercent;

    public static readonly ComponentKind Kind = ComponentKind.For("Skirmish", static () => new SkirmishComponent())
        .Text("Background", c => c.Background, (c, v) => c.Background = v)
        .Text("Rarity", c => c.Rarity, (c, v) => c.Rarity = v)
        .Text("GearIcon", c => c.GearIcon, (c, v) => c.GearIcon = v)
        .Text("GearPercent", c => c.GearPercent, (c, v) => c.GearPercent = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        Background = TemplateValues.Text(componentData, "Background");
        Rarity = TemplateValues.Text(componentData, "Rarity");
        GearIcon = TemplateValues.Text(componentData, "GearIcon");
        GearPercent = TemplateValues.Text(componentData, "GearPercent");
    }

    /// <summary>The key of the rarity line, or null for "Basic" (no line).</summary>
    public string? RarityKey => Rarity == "Basic" ? null : "skirmish_rarity_" + (Rarity ?? "").ToLowerInvariant();
}
