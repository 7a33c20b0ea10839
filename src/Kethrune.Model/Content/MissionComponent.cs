/*
 * Loads a mission's template values and works out its state for the current player.
 * InitializeComponent fills the fields from template data, and the Kind table reads and writes the
 * same fields by member name. IsHarvestable and IsHeld ask the "Harvest" requirement set, while
 * Complete looks up the player's counters and events through Host on each call, so no progress is
 * stored in this component.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>A mission of the world map: where its flag stands, how it looks, what opens it and when it is done.</summary>
public sealed class MissionComponent : ScriptBuffableComponent, IMissionTemplate
{
    public const string MAIN_MISSION = "main";
    public const string SIDE_MISSION = "side";
    public const string MINE_MISSION = "mine";
    public const string EVENT_MISSION = "event";
    public const string SKIRMISH_MISSION = "skirmish";
    public const string HARVEST = "Harvest";

    public RequirementCollection Requirements = new();
    public Vector2 Position;
    public string? MiniBG;
    public string? BundleName;
    public string? ActiveFlagIcon;
    public string? CompleteFlagIcon;
    public string? CompleteAnimation;
    public string? Type;
    public bool PopUpMap;
    public bool OpenEventPopup;
    public string? LinkedEvent;

    public static new readonly ComponentKind Kind = ComponentKind.For("Mission", static () => new MissionComponent())
        .Text("MiniBG", c => c.MiniBG, (c, v) => c.MiniBG = v)
        .Text("BundleName", c => c.BundleName, (c, v) => c.BundleName = v)
        .Text("ActiveFlagIcon", c => c.ActiveFlagIcon, (c, v) => c.ActiveFlagIcon = v)
        .Text("CompleteFlagIcon", c => c.CompleteFlagIcon, (c, v) => c.CompleteFlagIcon = v)
        .Text("CompleteAnimation", c => c.CompleteAnimation, (c, v) => c.CompleteAnimation = v)
        .Text("Type", c => c.Type, (c, v) => c.Type = v)
        .Flag("PopUpMap", c => c.PopUpMap, (c, v) => c.PopUpMap = v)
        .Flag("OpenEventPopup", c => c.OpenEventPopup, (c, v) => c.OpenEventPopup = v)
        .Text("LinkedEvent", c => c.LinkedEvent, (c, v) => c.LinkedEvent = v)
        .Text("BuffScript", c => c.BuffScript, (c, v) => c.BuffScript = v)
        .Any("Requirements", c => c.Requirements, (c, v) => c.Requirements = v as RequirementCollection ?? new RequirementCollection())
        .Any("Position", c => c.Position, (c, v) => c.Position = v is Vector2 p ? p : default)
        .Build();

    /// <summary>
    /// BuffScript comes from the template key "MissionScript", although the Kind table names the
    /// member "BuffScript"; renaming either one does not change the other.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        Requirements = new RequirementCollection(componentData?.GetValueOrDefault("Requirements") as Dictionary<string, object?>);
        Position = TemplateValues.Position(componentData?.GetValueOrDefault("Position"));
        MiniBG = TemplateValues.Text(componentData, "MiniBG");
        BundleName = TemplateValues.Text(componentData, "BundleName");
        ActiveFlagIcon = TemplateValues.Text(componentData, "ActiveFlagIcon");
        CompleteFlagIcon = TemplateValues.Text(componentData, "CompleteFlagIcon");
        CompleteAnimation = TemplateValues.Text(componentData, "CompleteAnimation");
        Type = TemplateValues.Text(componentData, "Type");
        // Two readings kept as content relies on them: any spelling of "true" here, only the text "true" below.
        PopUpMap = string.Equals(TemplateValues.Text(componentData, "PopUpMap"), "true", StringComparison.OrdinalIgnoreCase);
        OpenEventPopup = TemplateValues.Text(componentData, "OpenEventPopup") == "true";
        LinkedEvent = TemplateValues.Text(componentData, "LinkedEvent");
        BuffScript = TemplateValues.Text(componentData, "MissionScript");
    }

    /// <summary>
    /// Complete builds its counter name from this value, so a mission named "m1" is tracked by
    /// "m1_complete" and a changed name reads a different counter.
    /// </summary>
    public string MissionName => GetEntityTemplateId() ?? gameObject.Name;
    string IMissionTemplate.TemplateId => MissionName;
    string? IMissionTemplate.MissionType => Type;
    string? IMissionTemplate.LinkedEvent => LinkedEvent;
    RequirementCollection? IMissionTemplate.Requirements => Requirements;

    public bool IsStory => Type is MAIN_MISSION or SIDE_MISSION;

    /// <summary>A mine whose "Harvest" set could pass: the player can hold it.</summary>
    public bool IsHarvestable => Requirements.HasRequirements(HARVEST) && Requirements.CheckPossible(HARVEST).Success;

    /// <summary>
    /// Goes through IsHarvestable first, so a mission without a "Harvest" set is not held whatever
    /// Check would answer for it.
    /// </summary>
    public bool IsHeld => IsHarvestable && Requirements.Check(HARVEST).Success;

    /// <summary>
    /// Done when its counter is above 0; a rampage mission when its event record says so. A link that names no
    /// event counts as not done, so every flag gets an answer.
    /// </summary>
    public bool Complete
    {
        // A link to an event of another type still uses the mission's own counter. For a rampage,
        // the player's event record must hold an "extraData" object, else the answer is false.
        // Within it a missing "numAttempts" counts as done, 0 as not done and 2 as done.
        get
        {
            var player = ModelServices.Of(Host).Player;
            if (player == null) return false;
            if (string.IsNullOrEmpty(LinkedEvent)) return player.GetCounterValue(MissionName + "_complete") > 0;
            var ev = WorldMapEvents.Resolve(LinkedEvent);
            if (ev == null) return false;
            if (ev.EventType != "rampage") return player.GetCounterValue(MissionName + "_complete") > 0;
            if (player.Events.GetValueOrDefault(LinkedEvent)?.GetValueOrDefault("extraData") is not Dictionary<string, object?> extra) return false;
            return !extra.TryGetValue("numAttempts", out var attempts) || JsonValues.ToLong(attempts) > 0;
        }
    }
}
