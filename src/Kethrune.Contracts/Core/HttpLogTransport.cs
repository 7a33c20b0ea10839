using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Posts the log upload as form fields through the engine's request; the reply is ignored.</summary>
public sealed class HttpLogTransport : ILogTransport
{
    public void Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            // Not queued: an upload failure that queued itself would be sent again forever.
            GameLog.debug("log upload skipped, bad address '" + url + "'", "GameLog");
            return;
        }
        var request = HttpRequest.Post(url);
        foreach (var (name, value) in fields) request.AddField(name, value);
        var host = EngineHost.CurrentOrNull;
        if (host != null) request.Send(host);
        else _ = request.SendAsync();
    }
}
