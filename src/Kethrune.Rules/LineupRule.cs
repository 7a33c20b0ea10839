namespace Kethrune.Rules;

/// <summary>
/// Whether a whole line-up may be saved, for the squad screen and the server alike: at least one hero, no place taken
/// twice, never two commanders, the commander present once the player owns one, and standing on the formation's
/// commander place when the formation has one.
/// </summary>
public static class LineupRule
{
    public enum Fault { None, Empty, NoCommander, TwoCommanders, CommanderOutOfPlace, SharedPlace }

    /// <summary>One placed hero: its place and whether it is a commander.</summary>
    public readonly record struct Placed(int SlotIndex, bool Commander);

    public static Fault Check(IReadOnlyList<Placed> placed, IReadOnlyCollection<int>? commanderPlaces, bool ownsCommander)
    {
        if (placed.Count == 0) return Fault.Empty;
        var taken = new HashSet<int>();
        int commanders = 0, commanderAt = -1;
        foreach (var p in placed)
        {
            if (!taken.Add(p.SlotIndex)) return Fault.SharedPlace;
            if (!p.Commander) continue;
            commanders++;
            commanderAt = p.SlotIndex;
        }
        if (commanders > 1) return Fault.TwoCommanders;
        if (commanders == 0) return ownsCommander ? Fault.NoCommander : Fault.None;
        if (commanderPlaces is { Count: > 0 } && !commanderPlaces.Contains(commanderAt)) return Fault.CommanderOutOfPlace;
        return Fault.None;
    }

    /// <summary>The formation's commander places.</summary>
    public static HashSet<int> CommanderPlaces(IEnumerable<SlotConfiguration>? formation)
    {
        var places = new HashSet<int>();
        foreach (var p in formation ?? [])
            if (p.Commander) places.Add(p.SlotIndex);
        return places;
    }
}
