using System.Globalization;

namespace Kethrune.Core;

/// <summary>Typed reads with defaults from parsed JSON objects; a missing dictionary reads as empty.</summary>
public static class DictionaryExtensions
{
    /// <summary>The object under the key, or null when it is absent, null or not an object.</summary>
    public static Dictionary<string, object?>? GetSubtree(this IDictionary<string, object?>? dict, string key) =>
        dict != null && dict.TryGetValue(key, out var v) ? v as Dictionary<string, object?> : null;

    public static double SafeGetDouble(this IDictionary<string, object?>? dict, string key, double defaultValue)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return defaultValue;
        return ToDouble(v, key) ?? defaultValue;
    }

    public static float SafeGetFloat(this IDictionary<string, object?>? dict, string key, float defaultValue)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return defaultValue;
        var d = ToDouble(v, key);
        return d.HasValue ? (float)d.Value : defaultValue;
    }

    /// <summary>
    /// Fractions are rounded rather than refused, and a value outside the range gives the default,
    /// not the nearest bound.
    /// </summary>
    public static long SafeGetLong(this IDictionary<string, object?>? dict, string key, long defaultValue)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return defaultValue;
        var d = ToWhole(v, key, long.MinValue, long.MaxValue);
        return d ?? defaultValue;
    }

    public static int SafeGetInt(this IDictionary<string, object?>? dict, string key, int defaultValue)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return defaultValue;
        var d = ToWhole(v, key, int.MinValue, int.MaxValue);
        // The cast loses nothing, because ToWhole was given the int bounds.
        return d.HasValue ? (int)d.Value : defaultValue;
    }

    /// <summary>
    /// Text counts only as true or false, in any case and with blanks around it; "1" as text warns
    /// and gives the default, while the number 1 reads as true.
    /// </summary>
    public static bool SafeGetBool(this IDictionary<string, object?>? dict, string key, bool defaultValue)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return defaultValue;
        switch (v)
        {
            case null: return false;
            case bool b: return b;
            case string s:
                if (bool.TryParse(s.Trim(), out bool parsed)) return parsed;
                LeafLog.warn("'" + key + "' is not a boolean: " + s, "Json");
                return defaultValue;
        }
        var d = ToDouble(v, key);
        return d.HasValue ? d.Value != 0 : defaultValue;
    }

    /// <summary>The text under the key; the default when absent, and null for a value that is not text.</summary>
    public static string? SafeGetString(this IDictionary<string, object?>? dict, string key, string? defaultValue)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return defaultValue;
        return v as string;
    }

    /// <summary>
    /// A key stored with a null value returns that null, not the default.
    /// </summary>
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue>? dict, TKey key, TValue defaultValue) =>
        dict != null && dict.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The first key in insertion order; an empty dictionary logs an error and gives the default.</summary>
    public static TKey? FirstKey<TKey, TValue>(this IDictionary<TKey, TValue> dict)
    {
        // Returns on the first pass, so the lines below run only for an empty dictionary.
        foreach (var kv in dict) return kv.Key;
        LeafLog.error("FirstKey of an empty dictionary", "Json");
        return default;
    }

    /// <summary>
    /// A null result means unusable and already warned about, so callers need not log again.
    /// </summary>
    private static double? ToDouble(object? v, string key)
    {
        switch (v)
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case int i: return i;
            case long l: return l;
            case double d: return d;
            case float f: return f;
            case decimal m: return (double)m;
            case short s: return s;
            case byte by: return by;
            case uint ui: return ui;
            case ulong ul: return ul;
            case string s:
                // Invariant culture keeps "1.5" the same on every machine; thousands separators
                // are not accepted, so "1,000" fails.
                if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)) return parsed;
                LeafLog.warn("'" + key + "' is not a number: " + s, "Json");
                return null;
            default:
                LeafLog.warn("'" + key + "' holds " + v.GetType().Name + ", not a number", "Json");
                return null;
        }
    }

    /// <summary>
    /// Integers and integral text are compared as long; everything else goes through double and is
    /// rounded.
    /// </summary>
    private static long? ToWhole(object? v, string key, long min, long max)
    {
        switch (v)
        {
            case int i: return Math.Clamp(i, min, max) == i ? i : Overflow(key, v);
            case long l: return l >= min && l <= max ? l : Overflow(key, v);
            // Parsed as long first because a double cannot hold every whole number above 2^53:
            // "9007199254740993" would come back ending in 2. Text such as "2.7" does not match
            // here and becomes 3 below.
            case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole):
                return whole >= min && whole <= max ? whole : Overflow(key, v);
        }
        var d = ToDouble(v, key);
        if (!d.HasValue) return null;
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        double r = Math.Round(d.Value, MidpointRounding.ToEven);
        // The upper bound of long is not exact as a double; compare below it.
        if (double.IsNaN(r) || r < min || r >= (double)max + 1.0) return Overflow(key, v);
        // The check above stops int at 2147483648 and long at 2^63, so this cast cannot overflow.
        return (long)r;
    }

    /// <summary>
    /// Returns null in every case, typed so that it can stand as a branch of the range checks in
    /// ToWhole.
    /// </summary>
    private static long? Overflow(string key, object? v)
    {
        LeafLog.warn("'" + key + "' is out of range: " + Convert.ToString(v, CultureInfo.InvariantCulture), "Json");
        return null;
    }
}
