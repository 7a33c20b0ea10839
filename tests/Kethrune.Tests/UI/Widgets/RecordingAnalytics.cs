using Kethrune.Core;

namespace Kethrune.Tests.UI.Widgets;

/// <summary>Analytics that keep the sampled counts a test reads.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<string> Samples = new();

    public static RecordingAnalytics Install()
    {
        var a = new RecordingAnalytics();
        GameServices.Register<IAnalytics>(a);
        return a;
    }

    public void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) { }
    public void CountSample(string eventName, string kingdom) { lock (Samples) Samples.Add(eventName + ":" + kingdom); }
    public void CurrencyGiven(string resourceId, int amount) { }
    public void Purchase(string item, string currency, int amount, int quantity) { }
    public void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes) { }
    public void TutorialComplete() { }
    public void TrackDAU() { }
    public void TrackInstall() { }
    public void HasInstalled() { }
    public void CountException(string eventName) { }
}
