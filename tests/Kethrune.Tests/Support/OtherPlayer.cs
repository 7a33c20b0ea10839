/*
 * Plays a second account against the dev server by posting calls over HTTP, so a test can act as
 * someone else. Init opens a session and returns the player; Call then sends one service method at
 * a time in that session. Both go through Post, which wraps the call in a batch envelope,
 * compresses it, blocks for the reply and returns that call's data.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests;

/// <summary>Another account, posting its calls as a device would.</summary>
public sealed class OtherPlayer(DevServerHost server, NewDevAccount account)
{
    private readonly HttpClient _http = new() { BaseAddress = server.ApiUrl };
    private int _batch, _seq;
    private string _session = "";
    public string Id => account.PlatformUserId;

    public JsonObject Init()
    {
        // A new session restarts both counters: initUser goes out as seqNum 0 in batch 1, the
        // first Call after it as seqNum 1 in batch 2.
        _session = Guid.NewGuid().ToString("N");
        _batch = 0;
        _seq = 0;
        return Post("UserService", "initUser", new JsonObject { ["clientVersion"] = "1.0.0" }, 0)["player"]!.AsObject();
    }

    public JsonObject Call(string service, string method, JsonObject? args = null) => Post(service, method, args ?? new JsonObject(), ++_seq);

    private JsonObject Post(string service, string method, JsonObject args, int seq)
    {
        // A JsonObject can have only one parent, so each call needs its own args instance.
        var call = new JsonObject { ["method"] = method, ["service"] = service, ["seqNum"] = seq, ["clientVersion"] = "1.0.0", ["args"] = args };
        var body = new JsonObject
        {
            ["batch"] = new JsonObject { ["calls"] = new JsonArray(call) },
            ["manifestVersion"] = "4.45.183", ["sessionId"] = _session, ["userid"] = account.PlatformUserId, ["authHash"] = account.Token, ["deviceId"] = "",
            ["deviceAdvertisingIdentifier"] = "", ["localeCode"] = "EN", ["language"] = "English", ["clientPlatform"] = "Linux", ["batchId"] = ++_batch,
            ["firstSession"] = "False", ["appVersion"] = "1.0.0", ["logicalVersion"] = "3.7.0", ["deviceModel"] = "desktop",
        };
        using var output = new MemoryStream();
        // Disposing the gzip stream writes its final block, so this must end before the buffer is
        // read.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(Encoding.UTF8.GetBytes(body.ToJsonString()));
        using var content = new ByteArrayContent(output.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = _http.PostAsync("batch?zzcb=1", content).GetAwaiter().GetResult();
        string raw = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Drops the first 5 and last 40 characters around the JSON: a 145-character reply leaves
        // 100.
        var root = JsonNode.Parse(raw.Substring(5, raw.Length - 45))!.AsObject();
        return root["calls"]!.AsArray().Single(c => (int)c!["seqNum"]! == seq)!["data"]!.AsObject();
    }
}
