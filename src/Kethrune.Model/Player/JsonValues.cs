/*
 * Turns loosely typed server values into numbers, booleans and text without throwing on a wrong
 * kind. TryDouble decides what counts as a number, and the numeric conversions and ToBool build on
 * it, giving the caller's fallback when it refuses. Parsing and formatting use the invariant
 * culture, so results do not depend on the device's language.
 */
using System.Globalization;

namespace Kethrune.Player;

/// <summary>Lenient conversions of parsed server values: numbers, numeric texts and booleans all read as numbers.</summary>
public static class JsonValues
{
    /// <summary>
    /// Null and types not listed here fail with 0. Exponents are accepted but group separators are
    /// not: "1e3" reads as 1000, "1,000" fails.
    /// </summary>
    public static bool TryDouble(object? v, out double result)
    {
        switch (v)
        {
            case double d: result = d; return true;
            case int i: result = i; return true;
            case long l: result = l; return true;
            case float f: result = f; return true;
            case bool b: result = b ? 1 : 0; return true;
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p):
                result = p; return true;
            default: result = 0; return false;
        }
    }

    public static double ToDouble(object? v, double fallback = 0) => TryDouble(v, out var d) ? d : fallback;

    /// <summary>A whole number, truncated toward zero and clamped to 32 bits.</summary>
    public static int ToInt(object? v, int fallback = 0)
    {
        // NaN can arrive as a parsed text and has no whole number, so it takes the fallback too.
        if (!TryDouble(v, out var d) || double.IsNaN(d)) return fallback;
        return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
    }

    public static long ToLong(object? v, long fallback = 0)
    {
        // A long is returned directly because a double holds whole numbers exactly only up to
        // 2^53.
        if (v is long l) return l;
        if (!TryDouble(v, out var d) || double.IsNaN(d)) return fallback;
        return (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue);
    }

    public static bool ToBool(object? v, bool fallback = false)
    {
        switch (v)
        {
            case null: return fallback;
            case bool b: return b;
            case string s:
                // The words true and false are tried before numbers, so "False" gives false, "0"
                // false and "2" true; other text gives the fallback.
                if (bool.TryParse(s.Trim(), out var p)) return p;
                return TryDouble(s, out var n) ? n != 0 : fallback;
            default: return TryDouble(v, out var d) ? d != 0 : fallback;
        }
    }

    /// <summary>The text form of a value; null stays null.</summary>
    public static string? Text(object? v) => v switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString(),
    };

    /// <summary>Round to the nearest whole number, halves to even.</summary>
    public static double RoundEven(double v) => Math.Round(v, MidpointRounding.ToEven);

    public static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
