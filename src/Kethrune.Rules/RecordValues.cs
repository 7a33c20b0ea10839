using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.Rules;

/// <summary>Typed reads of stored records; a missing or mistyped value reads as null.</summary>
public static class RecordValues
{
    /// <summary>A number however it is held: parsed JSON, a value built in memory, or a numeric text.</summary>
    public static double? Number(JsonNode? node)
    {
        if (node is not JsonValue v)
            return null;
        double d;
        // A value built in memory keeps its own type (an int reads as no double), parsed JSON a number.
        if (v.GetValueKind() == JsonValueKind.Number)
            return v.TryGetValue(out d) ? d : v.TryGetValue(out int i) ? i : v.TryGetValue(out long l) ? l
                : v.TryGetValue(out float f) ? f : v.TryGetValue(out decimal m) ? (double)m : null;
        if (v.GetValueKind() == JsonValueKind.String && double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            return d;
        return null;
    }

    public static double? Number(JsonObject o, string key) => Number(o[key]);

    /// <summary>A whole number; a fraction or a number out of range reads as null.</summary>
    public static int? Int(JsonObject o, string key)
        => Number(o[key]) is double d && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;

    /// <summary>A number rounded to the nearest whole (halves to even) and held within int's range.</summary>
    public static int? Rounded(JsonNode? node)
        => Number(node) is double d ? (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue) : null;
}
