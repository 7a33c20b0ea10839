using Kethrune.Rules;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The line-up a squad change hands to the roster: entity id to slot index, one hero per index, the commander never
/// taken out and never joined by a second one. Each change answers the whole line-up after it, or a refusal.
/// </summary>
public static class LineupRules
{
    /// <summary>One unit of the squad as it stands: its hero, its place and whether the hero is a commander.</summary>
    public readonly record struct Unit(string EntityId, int SlotIndex, bool Commander);

    public enum Refusal
    {
        None,
        /// <summary>A commander may only replace the commander.</summary>
        MaxCommanders,
        /// <summary>Only a commander may replace the commander.</summary>
        CommandersOnly,
        /// <summary>The commander cannot leave the squad.</summary>
        CommanderStays,
        /// <summary>The hero already stands in the squad.</summary>
        AlreadyPlaced,
        /// <summary>Nothing stands on the place.</summary>
        EmptyPlace,
    }

    public readonly record struct Outcome(Dictionary<string, int>? Lineup, Refusal Refusal, string? Replaced = null)
    {
        public bool Accepted => Lineup != null;
    }

    /// <summary>The unit on a place (the last one when the record holds two).</summary>
    public static Unit? At(IReadOnlyList<Unit> units, int slotIndex)
    {
        Unit? found = null;
        foreach (var u in units)
            if (u.SlotIndex == slotIndex) found = u;
        return found;
    }

    /// <summary>
    /// A hero from the library onto a place: it replaces the hero standing there (who goes back to the bench) or
    /// fills the empty place. The replaced hero's entry is dropped, so no two heroes share an index.
    /// </summary>
    public static Outcome Place(IReadOnlyList<Unit> units, int slotIndex, string incomingId, bool incomingCommander)
    {
        if (units.Any(u => u.EntityId == incomingId)) return new Outcome(null, Refusal.AlreadyPlaced);
        var standing = At(units, slotIndex);
        if (standing is { } s)
        {
            if (s.Commander && !incomingCommander) return new Outcome(null, Refusal.CommandersOnly);
            if (!s.Commander && incomingCommander) return new Outcome(null, Refusal.MaxCommanders);
        }
        else if (incomingCommander) return new Outcome(null, Refusal.MaxCommanders);
        var lineup = Current(units, slotIndex);
        lineup[incomingId] = slotIndex;
        return new Outcome(lineup, Refusal.None, standing?.EntityId);
    }

    /// <summary>The hero on a place back to the bench; the commander stays.</summary>
    public static Outcome Remove(IReadOnlyList<Unit> units, int slotIndex)
    {
        var standing = At(units, slotIndex);
        if (standing is not { } s) return new Outcome(null, Refusal.EmptyPlace);
        if (s.Commander) return new Outcome(null, Refusal.CommanderStays);
        return new Outcome(Current(units, slotIndex), Refusal.None, s.EntityId);
    }

    // Every unit but the one on the freed index; a later duplicate of an index wins, as the squad's own look-up has it.
    private static Dictionary<string, int> Current(IReadOnlyList<Unit> units, int freedIndex)
    {
        var byIndex = new Dictionary<int, string>();
        foreach (var u in units)
            if (u.SlotIndex != freedIndex) byIndex[u.SlotIndex] = u.EntityId;
        var lineup = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (index, id) in byIndex.OrderBy(p => p.Key)) lineup[id] = index;
        return lineup;
    }

    /// <summary>
    /// Whether a whole line-up for a formation may be saved, by the rule the server keeps too. A player who owns no
    /// commander yet may field heroes without one.
    /// </summary>
    public static LineupRule.Fault CheckConfirm(IReadOnlyList<Unit> placed, SlotConfiguration[]? formation, bool ownsCommander) =>
        LineupRule.Check(placed.Select(u => new LineupRule.Placed(u.SlotIndex, u.Commander)).ToList(), LineupRule.CommanderPlaces(formation), ownsCommander);

    /// <summary>The player's words for a refusal (the cards sheet).</summary>
    public static string TextKey(Refusal refusal) => refusal switch
    {
        Refusal.MaxCommanders => "armory_max_commanders",
        Refusal.CommandersOnly => "armory_commanders_only",
        Refusal.CommanderStays => "armory_commander_stays",
        _ => "",
    };

    public static string TextKey(LineupRule.Fault refusal) => refusal switch
    {
        LineupRule.Fault.Empty => "squad_invalid_empty",
        LineupRule.Fault.NoCommander => "squad_invalid_no_commander",
        LineupRule.Fault.TwoCommanders => "squad_invalid_two_commanders",
        LineupRule.Fault.CommanderOutOfPlace => "squad_invalid_commander_place",
        LineupRule.Fault.SharedPlace => "squad_invalid_shared_place",
        _ => "",
    };

    /// <summary>The units of a squad as these rules see them.</summary>
    public static List<Unit> UnitsOf(Squad squad) => squad.Slots
        .Where(s => s.EntityInstance != null && !string.IsNullOrEmpty(s.EntityId))
        .Select(s => new Unit(s.EntityId!, s.SlotIndex, Squad.IsCommanderUnit(s))).ToList();
}
