
namespace Kethrune.Rules;

/// <summary>
/// What a battle needs of the rest of the game (roster, player resources, the map run and the reports), as
/// replaceable hooks with defaults that let a battle run on its own.
/// </summary>
public sealed class BattleEnvironment
{
    /// <summary>The player's "e_resource_mana_capacity".</summary>
    public double PlayerManaCapacity = 10;

    /// <summary>The opponent's "maxMana" in a player-versus-player fight; the player's cap when absent.</summary>
    public double? OpponentMaxMana;

    public Func<bool> IsRosterFull = static () => false;
    public Func<Slot, bool> IsInPlayerSquad = static s => s.IsPlayerOwned;
    public Action<string?>? RecordCardSeen;

    /// <summary>Uses up one queued capture item on a foe.</summary>
    public Action<string, Slot>? ConsumeItem;

    /// <summary>The current map run's captured foes, when a map run is in progress.</summary>
    public List<string>? MapCapturedEnemies;

    /// <summary>A map node stands under the player.</summary>
    public bool HasMapNode;

    /// <summary>An encounter replaces the node's (a scripted battle).</summary>
    public bool HasOverrideEncounter;

    public Action? MarkMapBossDefeated;
    public Action? FlushPendingMapNodes;

    /// <summary>The server did not count the battle's report: what the battle's place keeps goes back to the server's.</summary>
    public Action? ReportRefused;

    /// <summary>The player's event bonus multiplier for the primary event (at least 1); the host's without one.</summary>
    public Func<double> EventBonusMultiplier;

    /// <summary>The mission of the current map run, or null outside one; the host's without one.</summary>
    public Func<string?> MapMissionName;

    /// <summary>The host the battle runs on; the default one when null.</summary>
    public BattleHost? Host;

    public BattleEnvironment()
    {
        EventBonusMultiplier = () => (Host ?? BattleHost.Default).EventBonusMultiplier();
        MapMissionName = () => (Host ?? BattleHost.Default).MapMissionName();
    }

    /// <summary>Sends the end report of the chosen kind.</summary>
    public Action<BattleReportKind, BattleResult>? Report;
}
