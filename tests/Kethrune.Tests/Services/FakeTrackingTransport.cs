using Kethrune.Core;
using Kethrune.Services.Analytics;

namespace Kethrune.Tests.Services;

/// <summary>Answers every tracking post at once with the next scripted result (delivered when none is left) and keeps the bodies.</summary>
internal sealed class FakeTrackingTransport : ITrackingTransport
{
    public readonly Queue<TrackingPostResult> Answers = new();
    public readonly List<Dictionary<string, object?>> Posts = new();
    public readonly List<string> Urls = new();

    public void Post(string url, byte[] body, string authToken, Action<TrackingPostResult> done)
    {
        Urls.Add(url);
        Posts.Add(Json.ParseObject(System.Text.Encoding.UTF8.GetString(body))!);
        done(Answers.Count > 0 ? Answers.Dequeue() : new TrackingPostResult(200, null, null));
    }

    public List<object?> EventsOf(int post) => (List<object?>)Posts[post]["events"]!;
}
