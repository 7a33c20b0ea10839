/*
 * Reads typed values out of loosely typed component data and throws ComponentDataException on a
 * value of the wrong kind. The member fillers take the member by ref, so a missing key or a value
 * that is not plain leaves the caller's default in place. CellInt is stricter about absence, and
 * PlaceByLevel orders whole rows through two callbacks, one to read a row and one to give its
 * level.
 */
using System.Globalization;

namespace Kethrune.Content;

/// <summary>
/// The member-filling rule for plain records inside component data (effect configurations and the like):
/// a key holding a plain value fills the member, a whole number may widen, nothing else converts.
/// </summary>
public static class PlainValues
{
    public static void Int(IReadOnlyDictionary<string, object?> data, string key, ref int member, string template)
    {
        if (!data.TryGetValue(key, out var v) || !ComponentMember.IsPlain(v)) return;
        // Only an int matches: a plain long is refused even when its value would fit.
        member = v is int i ? i : throw Refused(template, key, "Int", v!);
    }

    public static void Double(IReadOnlyDictionary<string, object?> data, string key, ref double member, string template)
    {
        if (!data.TryGetValue(key, out var v) || !ComponentMember.IsPlain(v)) return;
        // Both whole number types widen to double, though a long beyond 2^53 may lose its last
        // digits; numeric text is refused.
        member = v switch { int i => i, long l => l, double d => d, _ => throw Refused(template, key, "Double", v!) };
    }

    public static void Text(IReadOnlyDictionary<string, object?> data, string key, ref string? member, string template)
    {
        if (!data.TryGetValue(key, out var v) || !ComponentMember.IsPlain(v)) return;
        member = v as string ?? throw Refused(template, key, "Text", v!);
    }

    public static void Flag(IReadOnlyDictionary<string, object?> data, string key, ref bool member, string template)
    {
        if (!data.TryGetValue(key, out var v) || !ComponentMember.IsPlain(v)) return;
        member = v is bool b ? b : throw Refused(template, key, "Flag", v!);
    }

    /// <summary>A table cell read from its text form as a 32-bit whole number: 12 and "12" both pass, 1.5 fails.</summary>
    public static int CellInt(IReadOnlyDictionary<string, object?> row, string key, string template, int? fallback = null)
    {
        // The fallback covers a missing key only. A key holding null becomes empty text below,
        // fails to parse and throws.
        if (!row.TryGetValue(key, out var v))
        {
            if (fallback.HasValue) return fallback.Value;
            throw new ComponentDataException("Template " + template + ": a row has no \"" + key + "\"");
        }
        string text = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        // Doubles are turned away before parsing because 12.0 prints as "12" and would otherwise
        // pass. Text beyond the int range fails in TryParse.
        if (v is double || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new ComponentDataException("Template " + template + ": \"" + key + "\" is not a whole number: " + EntityBuilder.Printable(text));
        return value;
    }

    /// <summary>Rows stored at position Level - 1; the levels must be exactly 1 to the row count.</summary>
    public static T[] PlaceByLevel<T>(IReadOnlyList<object?> rows, string template, Func<Dictionary<string, object?>, T> read, Func<T, int> level)
        where T : class
    {
        // Rows with levels 3, 1, 2 land in slots 2, 0, 1. As there are as many slots as rows,
        // refusing levels that are out of range or repeated also rules out gaps, so the returned
        // array has no null entry. The class constraint lets null mark a free slot.
        var placed = new T[rows.Count];
        foreach (var r in rows)
        {
            if (r is not Dictionary<string, object?> row) throw new ComponentDataException("Template " + template + ": a curve row is not an object");
            var value = read(row);
            int at = level(value) - 1;
            if (at < 0 || at >= placed.Length) throw new ComponentDataException("Template " + template + ": level " + level(value) + " is outside 1 to " + placed.Length);
            if (placed[at] != null) throw new ComponentDataException("Template " + template + ": level " + level(value) + " is listed twice");
            placed[at] = value;
        }
        return placed;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can use it inside throw
    /// expressions.
    /// </summary>
    internal static ComponentDataException Refused(string template, string key, string kind, object value) =>
        new("Template " + template + ": " + key + " (" + kind + ") cannot take " + EntityBuilder.Printable(Convert.ToString(value, CultureInfo.InvariantCulture)));
}
