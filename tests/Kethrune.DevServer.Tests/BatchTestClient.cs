/*
 * Builds and posts batch requests for the tests and returns each answer as a TestBatchReply. A
 * call list becomes a JSON body, an optional edit changes it, and the text is gzipped and posted
 * to the write or the read-only route. The client holds the session id, token and last batch
 * number, and each post that builds a body reads them afresh, so a test changes them between
 * posts. The raw overloads skip all of this and send the given bytes as they are.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>Posts batch bodies built like the client's: members in its order, gzipped, raw.</summary>
public sealed class BatchTestClient(TestServer server, string userId, string token, string sessionId = "c2Vzc2lvbi1vbmUtaWQtMTIzNA==")
{
    public const string AppVersion = "1.0.0";
    public const string ManifestVersion = "4.45.183";

    public TestServer Server => server;
    public string UserId { get; } = userId;
    public string Token { get; set; } = token;
    public string SessionId { get; set; } = sessionId;
    /// <summary>The last batchId sent; each <see cref="PostAsync"/> without one takes the next.</summary>
    public int BatchId { get; set; }

    /// <summary>
    /// Clients made here start with the same default session id and with BatchId 0, so the first
    /// post is batch 1. Set SessionId where a test needs a separate session.
    /// </summary>
    public static BatchTestClient For(TestServer server, NewDevAccount account) => new(server, account.PlatformUserId, account.Token);

    public JsonObject Body(IEnumerable<TestCall> calls, bool readOnly, int batchId)
    {
        var callArray = new JsonArray();
        foreach (var call in calls)
        {
            // The arguments are cloned because a JsonNode can have only one parent; without the
            // clone, posting the same TestCall twice would throw. Null arguments are sent as an
            // empty object.
            callArray.Add(new JsonObject
            {
                ["method"] = call.Method,
                ["service"] = call.Service,
                ["seqNum"] = call.SeqNum,
                ["clientVersion"] = AppVersion,
                ["args"] = call.Args?.DeepClone() ?? new JsonObject(),
            });
        }
        var body = new JsonObject
        {
            ["batch"] = new JsonObject { ["calls"] = callArray },
            ["manifestVersion"] = ManifestVersion,
            ["sessionId"] = SessionId,
            ["userid"] = UserId,
            ["authHash"] = Token,
            ["deviceId"] = "",
        };
        // JsonObject keeps insertion order, so the order of these assignments is the order on the
        // wire. A read-only body has no advertising identifier and carries its language last.
        if (!readOnly)
        {
            body["deviceAdvertisingIdentifier"] = "";
            body["localeCode"] = "EN";
            body["language"] = "English";
        }
        else
        {
            body["localeCode"] = "EN";
        }
        body["clientPlatform"] = "Linux";
        body["batchId"] = batchId;
        body["firstSession"] = "False";
        body["appVersion"] = AppVersion;
        body["logicalVersion"] = "3.7.0";
        body["deviceModel"] = "desktop";
        if (readOnly)
            body["language"] = "English";
        return body;
    }

    public Task<TestBatchReply> PostAsync(params TestCall[] calls) => PostAsync(calls, readOnly: false);

    public Task<TestBatchReply> PostAsync(IEnumerable<TestCall> calls, bool readOnly, int? batchId = null, Action<JsonObject>? edit = null)
    {
        // A given batchId is used as it is, otherwise the next number is taken: after 3 comes 4,
        // while passing 1 sends 1 and makes the next 2. The number is used up even if the post
        // fails.
        BatchId = batchId ?? BatchId + 1;
        var body = Body(calls, readOnly, BatchId);
        // The edit runs on the finished body just before it is serialized, so it can change or
        // remove any member without altering the client's own state.
        edit?.Invoke(body);
        return PostRawAsync(Gzip(body.ToJsonString()), readOnly);
    }

    public Task<TestBatchReply> PostRawAsync(byte[] raw, bool readOnly = false) => PostRawAsync(server, raw, readOnly);

    public static async Task<TestBatchReply> PostRawAsync(TestServer server, byte[] raw, bool readOnly = false)
    {
        using var content = new ByteArrayContent(raw);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The status is not checked here, so an error answer reaches the test as a reply with its
        // code and text instead of an exception.
        using var response = await server.Http.PostAsync(readOnly ? "api/readonlybatch?zzcb=1" : "api/batch?zzcb=1", content);
        string text = await response.Content.ReadAsStringAsync();
        return new TestBatchReply((int)response.StatusCode, text);
    }

    public static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing it writes the
        // last block and the trailer. ToArray still works on the MemoryStream that is closed along
        // with it.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }
}
