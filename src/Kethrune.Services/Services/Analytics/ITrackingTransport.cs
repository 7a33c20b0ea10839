namespace Kethrune.Services.Analytics;

/// <summary>Posts one tracking batch; exactly one result follows, on the main thread.</summary>
public interface ITrackingTransport
{
    void Post(string url, byte[] body, string authToken, Action<TrackingPostResult> done);
}
