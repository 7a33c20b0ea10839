using System.Globalization;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// When the content's events run on the server's clock. An event template's "startDate" (UTC) starts its first
/// run; each run lasts "durationHours", keeps its results for "resultsAvailableTimeHours", then waits
/// "delayHours" before the next. A template without a start date or a duration never runs.
/// </summary>
public static class DevEventSchedule
{
    private const long HourMs = 3_600_000L;
    public const string BaseEvent = "e_events_base";

    /// <summary>The content's events: every "worldEvents" template that is not abstract, with its "Events" component.</summary>
    public static IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> Templates(DevGameContent content)
    {
        foreach (var (name, template) in content.Templates)
        {
            var tags = DevGameContent.Tags(template);
            if (name == BaseEvent || !tags.Contains("worldEvents") || tags.Contains("abstract"))
                continue;
            yield return (name, content.Component(name, "Events"));
        }
    }

    /// <summary>One run of an event: start and end, and the end of its results window, in ms.</summary>
    public readonly record struct Run(long StartMs, long EndMs, long ResultsEndMs)
    {
        /// <summary>Over: the run has ended and its results are out.</summary>
        public bool IsOver(long nowMs) => nowMs > EndMs;
    }

    /// <summary>The run listed at <paramref name="nowMs"/>, or null when the event is upcoming, between runs or unscheduled.</summary>
    public static Run? Current(IReadOnlyDictionary<string, JsonNode?> events, long nowMs)
    {
        if (Cycle(events) is not var (first, duration, results, cycle) || nowMs < first)
            return null;
        long k = (nowMs - first) / cycle;
        long runStart = first + k * cycle;
        var run = new Run(runStart, runStart + duration, runStart + duration + results);
        return nowMs < run.ResultsEndMs ? run : null;
    }

    /// <summary>
    /// The event's schedule in ms: its first run's start, a run's length, its results window after it, and the
    /// cycle from one run's start to the next; null when the event never runs.
    /// </summary>
    public static (long FirstMs, long DurationMs, long ResultsMs, long CycleMs)? Cycle(IReadOnlyDictionary<string, JsonNode?> events)
    {
        if (Text(events, "startDate") is not string date ||
            !DateTimeOffset.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start))
            return null;
        long duration = (long)(Number(events, "durationHours") * HourMs);
        if (duration <= 0)
            return null;
        long results = Math.Max(0, (long)(Number(events, "resultsAvailableTimeHours") * HourMs));
        long delay = Math.Max(0, (long)(Number(events, "delayHours") * HourMs));
        return (start.ToUnixTimeMilliseconds(), duration, results, duration + results + delay);
    }

    /// <summary>The active-event record the client reads: times in seconds, "resultsTime" once the run is over.</summary>
    public static JsonObject Record(string eventId, Run run, long nowMs, bool mini)
    {
        var record = new JsonObject
        {
            ["name"] = eventId,
            ["startTime"] = run.StartMs / 1000,
            ["endTime"] = run.EndMs / 1000,
        };
        if (run.IsOver(nowMs))
            record["resultsTime"] = run.ResultsEndMs / 1000;
        if (mini)
            record["miniEvent"] = true;
        return record;
    }

    public static string? Text(IReadOnlyDictionary<string, JsonNode?> c, string key)
        => c.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public static double Number(IReadOnlyDictionary<string, JsonNode?> c, string key)
    {
        if (!c.TryGetValue(key, out var n) || n is not JsonValue v)
            return 0;
        if (v.TryGetValue(out double d))
            return d;
        return v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0;
    }
}
