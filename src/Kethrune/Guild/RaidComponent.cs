using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Guild;

/// <summary>
/// A raid template's settings: the backdrop and music of its battle ("package:asset" each) and the encounter its
/// guild fights, as an encounter record ("encounterTemplateId", mana, "IsBossFight", ...) whose "foes" list the
/// raid's units by template ("Name") and "Level"; and how long a summoned raid runs (ms).
/// </summary>
public sealed class RaidComponent : BaseComponent
{
    public string? BattleBackground;
    public string? EncounterMusic;
    public Dictionary<string, object?>? Encounter;
    public double Duration = 86_400_000;

    public static readonly ComponentKind Kind = ComponentKind.For("Raid", static () => new RaidComponent())
        .Text("BattleBackground", c => c.BattleBackground, (c, v) => c.BattleBackground = v)
        .Text("EncounterMusic", c => c.EncounterMusic, (c, v) => c.EncounterMusic = v)
        .Any("Encounter", c => c.Encounter, (c, v) => c.Encounter = v as Dictionary<string, object?>)
        .Double("Duration", c => c.Duration, (c, v) => c.Duration = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        BattleBackground = componentData.SafeGetString("BattleBackground", null);
        EncounterMusic = componentData.SafeGetString("EncounterMusic", null);
        Encounter = componentData.GetSubtree("Encounter");
        Duration = Player.JsonValues.ToDouble(componentData?.GetValueOrDefault("Duration"), Duration);
    }
}
