using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>
/// One foe of a raid's encounter, as both sides of the fight make it: its template, level, row and place; in a boss
/// fight the first foe made is the boss.
/// </summary>
public sealed record RaidFoe(string Template, int Level, string Row, int SlotIndex, bool Boss)
{
    public string EntityId => Template + "#" + SlotIndex;

    /// <summary>
    /// The foes of a raid's encounter record ("foes": Name, Level, Row), in order on the places 1, 3, 5 and on; an entry
    /// without a name, or naming a template <paramref name="isKnown"/> does not know, is left out and takes no place.
    /// </summary>
    public static List<RaidFoe> ListOf(Dictionary<string, object?> encounter, bool bossFight, Func<string, bool> isKnown, Action<string>? warn = null)
    {
        var foes = new List<RaidFoe>();
        int index = 1;
        foreach (var entry in encounter.GetValueOrDefault("foes") as List<object?> ?? [])
        {
            if (entry is not Dictionary<string, object?> foe || foe.GetValueOrDefault("Name") is not string { Length: > 0 } name)
            {
                warn?.Invoke("A raid foe has no template name; it is left out");
                continue;
            }
            if (!isKnown(name))
            {
                warn?.Invoke("No template " + name + " to make a raid foe of; it is left out");
                continue;
            }
            foes.Add(new RaidFoe(name, Math.Max(1, foe.SafeGetInt("Level", 1)), foe.GetValueOrDefault("Row") as string ?? "FRONT", index, bossFight && foes.Count == 0));
            index += 2;
        }
        return foes;
    }
}
