using Kethrune.Core;
namespace Kethrune.Shell;

/// <summary>Data handed from one scene to the next; a new, empty record at every start-up.</summary>
public sealed class CrossSceneState
{
    public IMapNode? MapNodePlayerOn;
    /// <summary>Encounter to fight instead of the node's (raids, crypts).</summary>
    public IMapEncounter? OverrideEncounter;
    public double LastGuildUpdatedTime;
    public string? MapPlayerIsConsidering;
    public bool SoftSyncRequested;
    public string? DungeonToOpenOnWorldMap;
    /// <summary>Map or scenario entity to start next.</summary>
    public string? ScenarioRequested;
    public string? MapPrefabOverride;
    public string? HordeBattleRequested;
    /// <summary>A horde run found in progress at start-up, whose wave the town offers before any battle opens.</summary>
    public string? HordeWaveOffered;
    public string? RaidBattleRequested;
    /// <summary>The seed the server dealt the requested raid fight when it was joined.</summary>
    public int? RaidBattleSeed;
    /// <summary>Raid template id to when its running raid ends (server clock, ms), as the raid calls' replies told.</summary>
    public Dictionary<string, double> RaidEndTimes = new(StringComparer.Ordinal);
    /// <summary>Package name to event id.</summary>
    public Dictionary<string, string> BundleToEventMap = new(StringComparer.Ordinal);
    /// <summary>Event template id to its promotional package, kept across showings of the town.</summary>
    public Dictionary<string, global::Kethrune.Content.Delivery.CompositeBundle> EventPromoBundles = new(StringComparer.Ordinal);
    public string? PopupToOpen;
    public string? TownPopupToOpen;
    /// <summary>The commander-selection cutscenes of a new player, loaded during start-up.</summary>
    public global::Kethrune.Content.Delivery.CompositeBundle? FTUEBundle;
    /// <summary>The package of the new player's first cutscenes, loaded into <see cref="FTUEBundle"/>.</summary>
    public const string FTUEBundleName = "Cutscenes-SelectCommanderScene";

    /// <summary>The override encounter when set, else the encounter of the node the player stands on.</summary>
    public IMapEncounter? CurrentEncounter => OverrideEncounter ?? MapNodePlayerOn?.Encounter;
}
