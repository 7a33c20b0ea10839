using Kethrune.Engine;

namespace Kethrune.Services.Analytics;

/// <summary>Posts through the engine's web request; the account's token goes in a header, never in the journaled body.</summary>
public sealed class EngineTrackingTransport : ITrackingTransport
{
    public const string TokenHeader = "X-Kethrune-Token";

    public void Post(string url, byte[] body, string authToken, Action<TrackingPostResult> done)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null)
        {
            done(new TrackingPostResult(0, "no engine host", null));
            return;
        }
        var request = HttpRequest.Post(url).SetBody(body, "application/json");
        request.AddHeader(TokenHeader, authToken);
        request.Send(host, response =>
        {
            response.Headers.TryGetValue("STATUS", out var status);
            done(new TrackingPostResult(response.StatusCode, response.Error, status));
        });
    }
}
