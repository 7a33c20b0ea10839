namespace Kethrune.Rules;

/// <summary>
/// The one order a side fights in, whoever builds it: the device from its squad as the armory left it in memory, the
/// server's replay from the stored record. Actor ids, the computer's picks and the next unit offered to the player
/// all follow it, so an honest fight replays the same whatever order the squad's units were kept in.
/// </summary>
public static class BattleLineup
{
    /// <summary>The display position of the formation's places 0 to 5 (the commander's place in the middle).</summary>
    public static readonly int[] DisplayPosition = { 2, 4, 0, 3, 1, 5 };

    /// <summary>
    /// Puts a side's units in place order: the squad's own by the formation place they stand on (ties as they were),
    /// then those who joined for the battle, as they joined.
    /// </summary>
    public static void Arrange(List<Slot> units)
    {
        if (IsArranged(units)) return;
        var ordered = units.Select((s, i) => (s, i)).OrderBy(p => p.s.Minion ? 1 : 0).ThenBy(p => p.s.Minion ? 0 : p.s.SlotIndex).ThenBy(p => p.i)
            .Select(p => p.s).ToList();
        units.Clear();
        units.AddRange(ordered);
    }

    private static bool IsArranged(List<Slot> units)
    {
        for (int i = 1; i < units.Count; i++)
        {
            var (a, b) = (units[i - 1], units[i]);
            if (a.Minion && !b.Minion) return false;
            if (!a.Minion && !b.Minion && a.SlotIndex > b.SlotIndex) return false;
        }
        return true;
    }

    /// <summary>
    /// The units other than the commander in the order the player is offered them: the squad's own by display
    /// position (a place outside the formation's six after them), then those who joined for the battle.
    /// </summary>
    public static List<Slot> NonCommanders(IReadOnlyList<Slot> units, Slot? commander)
    {
        var result = new List<Slot>(units.Count);
        foreach (var s in units)
            if (s != commander) result.Add(s);
        var keyed = result.Select((s, i) => (s, i)).OrderBy(p => Key(p.s)).ThenBy(p => p.i).Select(p => p.s).ToList();
        return keyed;
    }

    private static int Key(Slot s)
    {
        if (s.Minion) return int.MaxValue;
        int index = s.SlotIndex;
        return index >= 0 && index < DisplayPosition.Length ? DisplayPosition[index] : DisplayPosition.Length + Math.Max(0, index);
    }
}
