using Kethrune.Core;

namespace Kethrune.Tests.UI.Widgets;

/// <summary>Analytics that keep the sampled counts a test reads.</summary>
internal sealed class RecordingAnalytics : NoAnalytics
{
    public readonly List<string> Samples = new();

    public static RecordingAnalytics Install()
    {
        var a = new RecordingAnalytics();
        GameServices.Register<IAnalytics>(a);
        return a;
    }

    public override void CountSample(string eventName, string kingdom) { lock (Samples) Samples.Add(eventName + ":" + kingdom); }
}
