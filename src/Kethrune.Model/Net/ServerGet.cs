using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Net;

/// <summary>
/// The plain GET calls of the account steps (account check, account creation, login). The reply is handed over as
/// a JSON object, or null when the body was not one; a transport failure goes to the error callback. A refusal that
/// asks for work ("challenge" in its body) is handed over as a reply, since the caller can answer it. Tests and
/// tools replace <see cref="Send"/> with a scripted server.
/// </summary>
public static class ServerGet
{
    public delegate void Sender(string url, Action<Dictionary<string, object?>?> onReply, Action<string> onError);

    public static Sender Send { get => S.Send; set => S.Send = value; }

    public static void SendOverHttp(string url, Action<Dictionary<string, object?>?> onReply, Action<string> onError)
    {
        var request = new JSONHTTPRequest(url);
        request.OnSuccess += r => onReply(((JSONHTTPRequest)r).JSONData);
        request.OnError += r =>
        {
            if (r.FailureBody is { } body && Json.TryParse(body, out var value, out _) && value is Dictionary<string, object?> refusal && refusal.ContainsKey("challenge"))
                onReply(refusal);
            else onError(r.Error ?? "no reply");
        };
        request.Perform();
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Sender Send = SendOverHttp;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
