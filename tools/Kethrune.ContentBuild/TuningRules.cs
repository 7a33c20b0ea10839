using System.Globalization;
using System.Text.Json;

namespace Kethrune.ContentBuild;

/// <summary>
/// Checks of the tuning the game would otherwise only report at every load: a random counter is a whole number
/// ("7") or a range of two ("5-8", drawn from the first up to but not including the second).
/// </summary>
public static class TuningRules
{
    /// <summary>The faults of the random counters of every template in a templates file.</summary>
    public static IEnumerable<string> RandomCounterErrors(string file, JsonElement templates)
    {
        if (templates.ValueKind != JsonValueKind.Array) yield break;
        foreach (var template in templates.EnumerateArray())
        {
            if (template.ValueKind != JsonValueKind.Object) continue;
            if (!template.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Object) continue;
            if (!components.TryGetProperty("MasterTuning", out var master) || master.ValueKind != JsonValueKind.Object) continue;
            if (!master.TryGetProperty("Tuning", out var tuning) || tuning.ValueKind != JsonValueKind.Object) continue;
            if (!tuning.TryGetProperty("randomCounters", out var counters)) continue;
            string name = template.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
            if (counters.ValueKind != JsonValueKind.Object)
            {
                yield return $"{file}: {name}: randomCounters must be an object of counter name to \"n\" or \"min-max\"";
                continue;
            }
            foreach (var counter in counters.EnumerateObject())
            {
                string? problem = counter.Value.ValueKind == JsonValueKind.String
                    ? RandomCounterProblem(counter.Value.GetString()!)
                    : "is not text";
                if (problem != null)
                    yield return $"{file}: {name}: randomCounters.{counter.Name}: '{counter.Value}' {problem} (a whole number \"n\" or a range \"min-max\")";
            }
        }
    }

    /// <summary>Why a random counter's text cannot be drawn from, or null when it can.</summary>
    public static string? RandomCounterProblem(string text)
    {
        int dash = text.Length > 1 ? text.IndexOf('-', 1) : -1;
        if (dash < 0) return IsWhole(text) ? null : "is not a whole number";
        string low = text[..dash], high = text[(dash + 1)..];
        if (!IsWhole(low) || !IsWhole(high)) return "is not a range of two whole numbers";
        return int.Parse(high, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) >
               int.Parse(low, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            ? null : "has an upper end not above its lower end";
    }

    private static bool IsWhole(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
}
