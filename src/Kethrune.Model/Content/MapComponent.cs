/*
 * Describes one map of a mission. InitializeComponent reads the fields from the template's "Map"
 * data, and the Kind table offers them by name, except SeenByPlayer. Progress is not stored here:
 * Complete and IsCurrentMap ask the player found through ModelServices, and IsOpen checks
 * Requirements on each read. EntryCosts filters the "Consumes" set, and EntryCost rounds the first
 * of its results to a whole amount.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>One map of a mission's chain: its marker, costs, rewards, music and tiles.</summary>
public sealed class MapComponent : BaseComponent, IMissionTemplate
{
    public const string CLASSIC = "classic";
    public const string FREEROAM = "freeroam";
    public const string ENERGYFREE = "energyfree";
    public const string CONSUMES = "Consumes";

    public string? IsoMusic;
    public string? EncounterMusic;
    public Vector2 Position;
    /// <summary>
    /// Loading and the Kind setter both put an empty collection in place of a missing one, so
    /// IsOpen reads it without a null test.
    /// </summary>
    public RequirementCollection Requirements = new();
    /// <summary>Drawn this run of the program; never stored.</summary>
    public bool SeenByPlayer;
    public string? IsoSet;
    public string? BattleBackground;
    public string? MissionName;
    public string? MapType;
    /// <summary>
    /// Null when the template has no "grants" key, but an empty list when the key is there and
    /// holds no grant objects.
    /// </summary>
    public List<Grant>? Grants;
    /// <summary>
    /// Filled from the template key "ResetCounter", without a final s; entries that give no text
    /// are dropped.
    /// </summary>
    public List<string> ResetCounters = new();
    public int MinLevelRecommended;
    public int MaxLevelRecommended;
    public string? DetailsIconName;
    public string? EnabledIcon;
    public string? DisabledIcon;
    public string? MapIcon;
    /// <summary>
    /// Null when the template has no "Consumes" key, which EntryCosts reads as free; a value that
    /// is not a list gives an empty collection.
    /// </summary>
    public RequirementCollection? Consumes;
    public int DungeonDuration;
    /// <summary>
    /// Stays at 0.1 unless the template has the key, since InitializeComponent assigns it only
    /// then.
    /// </summary>
    public float OverflowBattleMultiplier = 0.1f;
    public int DeathWaveRewardFreq;

    public static readonly ComponentKind Kind = ComponentKind.For("Map", static () => new MapComponent())
        .Text("IsoMusic", c => c.IsoMusic, (c, v) => c.IsoMusic = v)
        .Text("EncounterMusic", c => c.EncounterMusic, (c, v) => c.EncounterMusic = v)
        .Text("IsoSet", c => c.IsoSet, (c, v) => c.IsoSet = v)
        .Text("BattleBackground", c => c.BattleBackground, (c, v) => c.BattleBackground = v)
        .Text("MissionName", c => c.MissionName, (c, v) => c.MissionName = v)
        .Text("MapType", c => c.MapType, (c, v) => c.MapType = v)
        .Int("MinLevelRecommended", c => c.MinLevelRecommended, (c, v) => c.MinLevelRecommended = v)
        .Int("MaxLevelRecommended", c => c.MaxLevelRecommended, (c, v) => c.MaxLevelRecommended = v)
        .Text("DetailsIconName", c => c.DetailsIconName, (c, v) => c.DetailsIconName = v)
        .Text("EnabledIcon", c => c.EnabledIcon, (c, v) => c.EnabledIcon = v)
        .Text("DisabledIcon", c => c.DisabledIcon, (c, v) => c.DisabledIcon = v)
        .Text("MapIcon", c => c.MapIcon, (c, v) => c.MapIcon = v)
        .Int("DungeonDuration", c => c.DungeonDuration, (c, v) => c.DungeonDuration = v)
        .Float("OverflowBattleMultiplier", c => c.OverflowBattleMultiplier, (c, v) => c.OverflowBattleMultiplier = v)
        .Int("DeathWaveRewardFreq", c => c.DeathWaveRewardFreq, (c, v) => c.DeathWaveRewardFreq = v)
        .Any("Position", c => c.Position, (c, v) => c.Position = v is Vector2 p ? p : default)
        .Any("Requirements", c => c.Requirements, (c, v) => c.Requirements = v as RequirementCollection ?? new RequirementCollection())
        .Any("Consumes", c => c.Consumes, (c, v) => c.Consumes = v as RequirementCollection)
        .Any("Grants", c => c.Grants, (c, v) => c.Grants = (v as List<Grant>)?.ToList())
        .Any("ResetCounters", c => c.ResetCounters, (c, v) => c.ResetCounters = (v as List<string>)?.ToList() ?? new List<string>())
        .Build();

    /// <summary>
    /// Does not call the base method, so a new template field must be read here; an entry in Kind
    /// alone does not load it.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        var d = componentData;
        IsoMusic = TemplateValues.TextOnly(d, "IsoMusic");
        EncounterMusic = TemplateValues.TextOnly(d, "EncounterMusic");
        Position = TemplateValues.Position(d?.GetValueOrDefault("Position"));
        Requirements = new RequirementCollection(d?.GetValueOrDefault("Requirements") as Dictionary<string, object?>);
        SeenByPlayer = false;
        IsoSet = TemplateValues.TextOnly(d, "IsoSet");
        BattleBackground = TemplateValues.TextOnly(d, "BattleBackground");
        MissionName = TemplateValues.Text(d, "MissionName");
        MapType = TemplateValues.TextOnly(d, "MapType");
        Grants = null;
        if (d != null && d.TryGetValue("grants", out var grants))
        {
            Grants = new List<Grant>();
            if (grants is List<object?> list)
                foreach (var g in list)
                    if (g is Dictionary<string, object?> obj) Grants.Add(Grant.CreateFromData(obj));
        }
        ResetCounters = (d?.GetValueOrDefault("ResetCounter") as List<object?>)?.Select(JsonValues.Text).OfType<string>().ToList() ?? new List<string>();
        MinLevelRecommended = JsonValues.ToInt(d?.GetValueOrDefault("MinLevelRecommended"));
        MaxLevelRecommended = JsonValues.ToInt(d?.GetValueOrDefault("MaxLevelRecommended"));
        DetailsIconName = TemplateValues.TextOnly(d, "DetailsIconName");
        EnabledIcon = TemplateValues.TextOnly(d, "EnabledIcon");
        DisabledIcon = TemplateValues.TextOnly(d, "DisabledIcon");
        MapIcon = TemplateValues.TextOnly(d, "MapIcon");
        Consumes = null;
        if (d != null && d.TryGetValue(CONSUMES, out var consumes))
            Consumes = consumes is List<object?> items
                ? new RequirementCollection(new Dictionary<string, object?> { [CONSUMES] = items })
                : new RequirementCollection();
        DungeonDuration = JsonValues.ToInt(d?.GetValueOrDefault("DungeonDuration"));
        if (d != null && d.TryGetValue("OverflowBattleMultiplier", out var overflow)) OverflowBattleMultiplier = (float)JsonValues.ToDouble(overflow);
        DeathWaveRewardFreq = JsonValues.ToInt(d?.GetValueOrDefault("DeathWaveRewardFreq"));
    }

    /// <summary>
    /// Falls back to the game object's name when there is no template id. The completion counter
    /// and the current-map test both depend on this text, so changing how it is formed would break
    /// the match with the player's progress.
    /// </summary>
    public string MapName => GetEntityTemplateId() ?? gameObject.Name;
    string IMissionTemplate.TemplateId => MapName;
    /// <summary>
    /// Through the interface a missing name reads as empty text, while the public field stays null.
    /// </summary>
    string IMissionTemplate.MissionName => MissionName ?? "";
    string? IMissionTemplate.MissionType => null;
    string? IMissionTemplate.LinkedEvent => null;
    RequirementCollection? IMissionTemplate.Requirements => Requirements;

    /// <summary>
    /// A map named "m1" is complete once the player's counter "m1_complete" is above 0; without a
    /// player the count is taken as 0.
    /// </summary>
    public bool Complete => (ModelServices.Of(Host).Player?.GetCounterValue(MapName + "_complete") ?? 0) > 0;

    public bool IsCurrentMap => ModelServices.Of(Host).Player?.CurrentMap is { } run && run.MapName == MapName;

    /// <summary>The marker is open: its "Visible" set passes, or its "Enabled" set when it has no "Visible" set.</summary>
    public bool IsOpen
    {
        get
        {
            // When both sets exist only "Visible" decides, and "Enabled" is not checked.
            string set = Requirements.HasRequirements(Requirement.VISIBLE) ? Requirement.VISIBLE : Requirement.ENABLED;
            // A map with neither set stays closed, because HasRequirements is tested before Check.
            return Requirements.HasRequirements(set) && Requirements.Check(set).Success;
        }
    }

    /// <summary>The first resource the map costs to enter, or null when it is free.</summary>
    public (string Resource, int Amount)? EntryCost() =>
        EntryCosts() is { Count: > 0 } all ? (all[0].Resource, (int)Math.Round(all[0].Value)) : null;

    /// <summary>
    /// Everything the map costs to enter, in template order: the resource requirements of its "Consumes" set. The one
    /// reading of the entry cost, for every screen that shows or takes it.
    /// </summary>
    public List<(string Resource, double Value)> EntryCosts()
    {
        var list = new List<(string, double)>();
        // Requirements of other types, without a counter name or with a value of 0 or less are
        // left out: gold 0 followed by energy 5 yields only energy 5, which EntryCost then returns
        // as the first.
        foreach (var r in Consumes?.GetRequirementSetByName(CONSUMES)?.Requirements ?? Enumerable.Empty<Requirement>())
            if (r.Type == Requirement.RESOURCE_REQUIREMENT && !string.IsNullOrEmpty(r.CounterName) && r.Value > 0) list.Add((r.CounterName, r.Value));
        return list;
    }

    /// <summary>The component of a template's "Map" data, as loaded.</summary>
    public static MapComponent FromData(string mapName, Dictionary<string, object?> data)
    {
        // Nothing in this method attaches the component to a game object; only the loading from
        // the data runs.
        var c = new MapComponent();
        c.InitializeComponent(mapName, data);
        return c;
    }
}
