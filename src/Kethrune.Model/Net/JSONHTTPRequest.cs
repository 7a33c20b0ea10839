using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>A request whose answer is also read as a JSON object.</summary>
public class JSONHTTPRequest : HTTPRequest
{
    public Dictionary<string, object?>? JSONData;

    public JSONHTTPRequest(string url) : base(url) { }

    protected override void HandleSuccess()
    {
        JSONData = Json.TryParse(ResponseBody, out var value, out _) ? value as Dictionary<string, object?> : null;
    }
}
