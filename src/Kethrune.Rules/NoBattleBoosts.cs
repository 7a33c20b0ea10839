/*
 * Answers each boost query with an empty list, null or false, so a fight without boost data needs
 * no null source.
 */
namespace Kethrune.Rules;

/// <summary>Reads nothing: no gear, no relics, no events, no mission.</summary>
public sealed class NoBattleBoosts : IBattleBoostSource
{
    /// <summary>
    /// One instance can serve all readers, since it holds no state.
    /// </summary>
    public static readonly NoBattleBoosts Instance = new();

    public IReadOnlyList<BattleGearItem> EquippedGear(Slot unit) => Array.Empty<BattleGearItem>();
    public IReadOnlyList<BattleGearItem> EquippedGearRelics(Slot unit) => Array.Empty<BattleGearItem>();
    public BattleBuffScript? RaidBuffScript(string? raidId) => null;
    public bool HasActiveEvents => false;
    public BattleEventInfo? GetEvent(string eventId) => null;
    public BattleMissionInfo? CurrentMission => null;
}
