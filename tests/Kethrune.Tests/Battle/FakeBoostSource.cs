/*
 * Serves battle boosts from collections that a test fills by hand; a lookup that finds nothing
 * gives an empty list or null, not an exception.
 */
using Kethrune.Rules;

namespace Kethrune.Tests.Battle;

/// <summary>Gear, relics, events, raids and a mission as fixtures.</summary>
internal sealed class FakeBoostSource : IBattleBoostSource
{
    public Dictionary<Slot, List<BattleGearItem>> Gear = new();
    public List<BattleGearItem> Relics = new();
    public Dictionary<string, BattleBuffScript> Raids = new();
    public Dictionary<string, BattleEventInfo> Events = new();
    public bool HasActiveEvents { get; set; }
    public BattleMissionInfo? CurrentMission { get; set; }

    public IReadOnlyList<BattleGearItem> EquippedGear(Slot unit) => Gear.GetValueOrDefault(unit) ?? new List<BattleGearItem>();
    /// <summary>
    /// The relics follow the unit's own gear and are handed out for whichever slot is asked about,
    /// a foe's included, so keeping them off the foes is left to the engine.
    /// </summary>
    public IReadOnlyList<BattleGearItem> EquippedGearRelics(Slot unit) => EquippedGear(unit).Concat(Relics).ToList();
    /// <summary>
    /// A null id is answered first, because a dictionary lookup with a null key throws.
    /// </summary>
    public BattleBuffScript? RaidBuffScript(string? raidId) => raidId == null ? null : Raids.GetValueOrDefault(raidId);
    public BattleEventInfo? GetEvent(string eventId) => Events.GetValueOrDefault(eventId);

    public static BattleGearItem Item(params (string ability, string? selection)[] configs) => new()
    {
        CombatStartAbilities = configs.Select(c => new GearCombatAbility { AbilityToUse = c.ability, TargettingOverride = c.selection }).ToList(),
    };

    public static BattleBuffScript Script(string hero, params ScriptBuffConfiguration[] buffs) => new() { Members = { [hero] = buffs.ToList() } };
}
