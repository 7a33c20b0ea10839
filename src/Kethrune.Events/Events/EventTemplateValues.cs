using System.Globalization;
using Kethrune.Content;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>How event and script templates read their values: text forms, numbers and lenient booleans.</summary>
internal static class EventTemplateValues
{
    public static string? Text(object? v) => JsonValues.Text(v);

    /// <summary>A number or a numeric text; anything else fails the template.</summary>
    public static double Number(string templateId, string key, object? v)
    {
        switch (v)
        {
            case double or int or long or float: return JsonValues.ToDouble(v);
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d): return d;
            default: throw new ComponentDataException(templateId + ": \"" + key + "\" is not a number");
        }
    }

    /// <summary>A boolean, a number (non-zero is true) or "true"/"false" in any case; anything else fails the template.</summary>
    public static bool Boolean(string templateId, string key, object? v)
    {
        switch (v)
        {
            case bool b: return b;
            case double or int or long or float: return JsonValues.ToDouble(v) != 0;
            case string s when bool.TryParse(s.Trim(), out var p): return p;
            default: throw new ComponentDataException(templateId + ": \"" + key + "\" is not a boolean");
        }
    }
}
