/*
 * Records analytics events as text, so that a test can compare them with plain strings. Install
 * registers the recorder as the IAnalytics service and returns it; calls made after that land in
 * its lists. A list is locked while it is added to, so events may come from several threads.
 */
using Kethrune.Core;

namespace Kethrune.Tests.UI.Widgets;

/// <summary>Analytics that keep the counts and sampled counts a test reads, each as its levels joined by ":".</summary>
internal sealed class RecordingAnalytics : NoAnalytics
{
    public readonly List<string> Samples = new();
    public readonly List<string> Counts = new();
    public readonly List<string> Attributions = new();

    public static RecordingAnalytics Install()
    {
        var a = new RecordingAnalytics();
        GameServices.Register<IAnalytics>(a);
        return a;
    }

    public override void CountSample(string eventName, string kingdom) { lock (Samples) Samples.Add(eventName + ":" + kingdom); }

    public override void CountSample(string eventName, string? kingdom, string? phylum, string? order = null)
    {
        lock (Samples) Samples.Add(Joined(eventName, kingdom, phylum, order));
    }

    public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null)
    {
        lock (Counts) Counts.Add(Joined(eventName, kingdom, phylum, order, @class));
    }

    public override void AttributionEvent(string token) { lock (Attributions) Attributions.Add(token); }

    /// <summary>
    /// Null levels are left out and keep no place: "a", null, "c" becomes "a:c".
    /// </summary>
    private static string Joined(params string?[] levels) => string.Join(":", levels.Where(l => l != null));
}
