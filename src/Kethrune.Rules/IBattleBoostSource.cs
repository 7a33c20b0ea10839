namespace Kethrune.Rules;

/// <summary>
/// The gear, event, raid and mission data the pre-battle boosts read. Gear and events belong to later
/// subsystems; they answer through this seam, and tests feed it fixtures.
/// </summary>
public interface IBattleBoostSource
{
    /// <summary>The gear equipped on a unit.</summary>
    IReadOnlyList<BattleGearItem> EquippedGear(Slot unit);

    /// <summary>The gear equipped on a unit followed by the guild's active relics.</summary>
    IReadOnlyList<BattleGearItem> EquippedGearRelics(Slot unit);

    /// <summary>The buff script of a raid template, or null.</summary>
    BattleBuffScript? RaidBuffScript(string? raidId);

    /// <summary>The player takes part in at least one event.</summary>
    bool HasActiveEvents { get; }

    /// <summary>An event the player knows of, or null.</summary>
    BattleEventInfo? GetEvent(string eventId);

    /// <summary>The player's current mission, or null.</summary>
    BattleMissionInfo? CurrentMission { get; }
}
