using Kethrune.Net;

namespace Kethrune.Net;

/// <summary>
/// The plain GET calls of the account steps (account check, account creation, login). The reply is handed over as
/// a JSON object, or null when the body was not one; a transport failure goes to the error callback. Tests and
/// tools replace <see cref="Send"/> with a scripted server.
/// </summary>
public static class ServerGet
{
    public delegate void Sender(string url, Action<Dictionary<string, object?>?> onReply, Action<string> onError);

    public static Sender Send = SendOverHttp;

    public static void SendOverHttp(string url, Action<Dictionary<string, object?>?> onReply, Action<string> onError)
    {
        var request = new JSONHTTPRequest(url);
        request.OnSuccess += r => onReply(((JSONHTTPRequest)r).JSONData);
        request.OnError += r => onError(r.Error ?? "no reply");
        request.Perform();
    }

    /// <summary>Back to real HTTP (tests).</summary>
    internal static void Reset() => Send = SendOverHttp;
}
