/*
 * Posts bodies that are broken at various levels (gzip, JSON, batch structure, text encoding) and
 * checks that the server refuses them in a well-formed reply without running a handler. The
 * helpers build one valid batch and then damage it, either as a node tree before serializing, as
 * JSON text, or as raw bytes. How much of the body can still be read decides how the reply is
 * hashed: with the user and versions it names, or with empty strings. Bad text in an argument's
 * value is the milder case, where only that call is refused and the batch is still answered.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BatchMalformedTests
{
    /// <summary>
    /// No account is created under this id. The bodies are refused before one is needed, and the
    /// hash check only takes the id as text.
    /// </summary>
    private const string User = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Serializes a valid batch of two calls, init as number 0 and count as number 1, after edit
    /// has changed it. The client can do with null for its server because only Body is used, which
    /// builds the JSON without posting it.
    /// </summary>
    private static string GoodJson(Action<JsonObject>? edit = null)
    {
        var body = new BatchTestClient(null!, User, "token").Body([TestCall.Init(), new TestCall("TestService", "count", 1)], readOnly: false, batchId: 1);
        edit?.Invoke(body);
        return body.ToJsonString();
    }

    /// <summary>
    /// Returns the live node of the init call, so setting or removing a member here changes the
    /// body being edited.
    /// </summary>
    private static JsonObject FirstCall(JsonObject body) => body["batch"]!["calls"]![0]!.AsObject();

    private static byte[] Gz(string text) => BatchTestClient.Gzip(text);

    private static byte[] Gz(byte[] raw)
    {
        using var output = new MemoryStream();
        // The gzip stream writes its last block and trailer when it is disposed, so it must be
        // closed before ToArray; otherwise the result would be a cut body.
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Optimal))
            gzip.Write(raw);
        return output.ToArray();
    }

    // The member's value with a byte no UTF-8 text holds.
    private static byte[] BadUtf8(string key)
    {
        // XQX is plain ASCII and so can be found in the bytes, and the + 1 lands on the Q with an
        // X left on either side. Both GoodJson calls must give the same text, because the offset
        // found in one is used in the other.
        byte[] raw = Encoding.UTF8.GetBytes(GoodJson(b => b[key] = "XQX"));
        int at = Encoding.UTF8.GetBytes(GoodJson(b => b[key] = "XQX")).AsSpan().IndexOf("XQX"u8) + 1;
        // 0xFF occurs in no UTF-8 sequence. Overwriting one byte in place leaves the quotes and
        // the rest of the JSON as they were.
        raw[at] = 0xFF;
        return raw;
    }

    private static void ManyCalls(JsonObject body, int count)
    {
        // Counting starts at the two calls already present, so the array ends with count entries
        // numbered 0 to count - 1 and no duplicate number. With 1000 the last is 999, and the size
        // of the batch is its only defect.
        var calls = body["batch"]!["calls"]!.AsArray();
        for (int seq = calls.Count; seq < count; seq++)
            calls.Add(new JsonObject { ["method"] = "setFlag", ["service"] = "UserService", ["seqNum"] = seq, ["args"] = new JsonObject { ["flagName"] = "f", ["amount"] = seq } });
    }

    /// <summary>Name, body bytes, and whether the body still names the user and versions for the hash.</summary>
    public static TheoryData<string, byte[], bool> Bodies()
    {
        byte[] good = Gz(GoodJson());
        byte[] badCrc = (byte[])good.Clone();
        // A gzip body ends with four bytes of CRC-32 and four of length, so the sixth byte from
        // the end lies in the checksum. The compressed data stays whole and only the checksum test
        // can notice.
        badCrc[^6] ^= 0xff;
        // Rows marked false do not yield one parsed JSON object, so no user can be taken from
        // them. Rows with Replace change the text after serializing, so 1.0, 1e0 and the lone
        // surrogates reach the server exactly as written. The pattern "seqNum":1, hits the second
        // call, as the first has number 0. 4294967296 is 2 to the power of 32, one more than 32
        // bits can hold.
        return new()
        {
            { "empty", [], false },
            { "plain JSON, not gzip", Encoding.UTF8.GetBytes(GoodJson()), false },
            { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20], false },
            { "gzip header only", good[..10], false },
            { "gzip cut in half", good[..(good.Length / 2)], false },
            { "gzip without its trailer", good[..^8], false },
            { "gzip cut by one byte", good[..^1], false },
            { "gzip with a wrong checksum", badCrc, false },
            { "gzip with bytes after it", [.. good, 0x00, 0x01], false },
            { "two gzip members", [.. Gz(GoodJson()[..20]), .. Gz(GoodJson()[20..])], false },
            { "not JSON", Gz("{\"batch\": nope"), false },
            { "JSON array", Gz("[1,2,3]"), false },
            { "JSON with a comment", Gz("/* hi */" + GoodJson()), false },
            { "duplicate key", Gz(GoodJson()[..^1] + ",\"batchId\":2}"), false },
            { "no batch", Gz(GoodJson(b => b.Remove("batch"))), true },
            { "calls not an array", Gz(GoodJson(b => b["batch"]!["calls"] = new JsonObject())), true },
            { "call not an object", Gz(GoodJson(b => b["batch"]!["calls"]!.AsArray().Add("x"))), true },
            { "no seqNum", Gz(GoodJson(b => FirstCall(b).Remove("seqNum"))), true },
            { "seqNum as text", Gz(GoodJson(b => FirstCall(b)["seqNum"] = "0")), true },
            { "seqNum with a decimal point", Gz(GoodJson(b => FirstCall(b)["seqNum"] = 0.5)), true },
            { "seqNum 1.0", Gz(GoodJson().Replace("\"seqNum\":1,", "\"seqNum\":1.0,")), true },
            { "seqNum with an exponent", Gz(GoodJson().Replace("\"seqNum\":1,", "\"seqNum\":1e0,")), true },
            { "seqNum past 32 bits", Gz(GoodJson(b => FirstCall(b)["seqNum"] = 4294967296L)), true },
            { "negative seqNum", Gz(GoodJson(b => FirstCall(b)["seqNum"] = -1)), true },
            { "no service", Gz(GoodJson(b => FirstCall(b).Remove("service"))), true },
            { "args not an object", Gz(GoodJson(b => FirstCall(b)["args"] = new JsonArray())), true },
            { "no sessionId", Gz(GoodJson(b => b.Remove("sessionId"))), true },
            { "batchId as text", Gz(GoodJson(b => b["batchId"] = "1")), true },
            { "no batchId", Gz(GoodJson(b => b.Remove("batchId"))), true },
            { "1,000 calls", Gz(GoodJson(b => ManyCalls(b, 1000))), true },
            { "a 300 KB session id", Gz(GoodJson(b => b["sessionId"] = new string('s', 300 * 1024))), true },
            { "a long method name", Gz(GoodJson(b => FirstCall(b)["method"] = new string('m', 200))), true },
            { "half a character in the session id", Gz(GoodJson(b => b["sessionId"] = "S").Replace("\"sessionId\":\"S\"", "\"sessionId\":\"S\\ud800\"")), true },
            { "half a character in the token", Gz(GoodJson(b => b["authHash"] = "T").Replace("\"authHash\":\"T\"", "\"authHash\":\"\\udc00T\"")), true },
            { "not UTF-8 in the session id", Gz(BadUtf8("sessionId")), true },
            { "not UTF-8 in the device model", Gz(BadUtf8("deviceModel")), true },
        };
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task MalformedBodiesGetAProtocolErrorReply(string name, byte[] body, bool identified)
    {
        using var server = new TestServer();
        var counter = CountingHandler.Register(server);

        var reply = await BatchTestClient.PostRawAsync(server, body);

        // A refusal is a complete reply with status 200, time, settings and a hash, so the client
        // can read it like any other; the errorMessage sits in the root because there are no calls
        // to carry it.
        Assert.Equal(200, reply.Status);
        Assert.Empty(reply.Calls);
        Assert.NotNull(reply.Root["time"]);
        Assert.NotNull(reply.Root["gameSettings"]);
        Assert.StartsWith("Malformed batch: ", (string)reply.Root["errorMessage"]!);
        if (identified)
            reply.AssertHash(User);
        else
            reply.AssertHash("", "", "");
        Assert.Equal(0, counter.Runs);
        Assert.Equal(0, BatchProtocolTests.StoredAnswers(server));
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("Refused a malformed batch body"));
        Assert.Equal(200, Assert.Single(server.Host.Journal.Entries("api/batch")).Status);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public async Task MissingVersionsLeaveTheHashToTheClientsCheck()
    {
        using var server = new TestServer();
        // Only appVersion is taken out. The user and manifest version can still be read, so the
        // hash uses an empty string for the one missing value and the body's own for the others.
        var reply = await BatchTestClient.PostRawAsync(server, Gz(GoodJson(b => b.Remove("appVersion"))), readOnly: true);
        Assert.Contains("appVersion", (string)reply.Root["errorMessage"]!);
        reply.AssertHash(User, "", BatchTestClient.ManifestVersion);
    }

    [Fact]
    public async Task OversizedBodyIsRefused()
    {
        using var server = new TestServer();
        // Inflates past the cap: stopped while inflating, not held whole in memory.
        string big = GoodJson(b => FirstCall(b)["args"] = new JsonObject { ["pad"] = new string('a', 5 * 1024 * 1024) });
        // Five MiB of a single letter compress to very little, so it is the inflated size that
        // passes the limit and not the size of the posted body.
        var reply = await BatchTestClient.PostRawAsync(server, Gz(big));
        Assert.Empty(reply.Calls);
        Assert.Contains("inflates to more than", (string)reply.Root["errorMessage"]!);
    }

    [Theory]
    [InlineData("UserService", "setFlag", "flagName", false)]
    [InlineData("GuildService", "createGuild", "name", false)]
    [InlineData("StoreService", "beginPayment", "productId", false)]
    [InlineData("UserService", "setFlag", "flagName", true)]
    [InlineData("GuildService", "createGuild", "name", true)]
    public async Task TextThatIsNotTextInAnArgumentIsRefusedOnceAndForAll(string service, string method, string arg, bool rawBytes)
    {
        // No counting handler is registered, so the service and method names have to match calls
        // that the host brings along itself.
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Ana"));
        await client.PostAsync(TestCall.Init());
        // Fay serves as a marker: the batch is built as valid JSON, and the marker is then damaged
        // in the bytes or in the text.
        string json = client.Body([new TestCall(service, method, 1, new JsonObject { [arg] = "Fay" })], readOnly: false, batchId: 2).ToJsonString();
        byte[] body = Encoding.UTF8.GetBytes(json);
        if (rawBytes)
        {
            // Bytes no UTF-8 text holds (C3 begins a pair that 28 does not end), as they are on the wire.
            int at = body.AsSpan().IndexOf("\"Fay\""u8) + 2;
            // The offset skips the opening quote and the F, so C3 28 replaces the a and the y.
            // Length and closing quote stay as they were, and the body is still JSON in structure.
            body[at] = 0xC3;
            body[at + 1] = 0x28;
        }
        else
        {
            // The client's JSON escapes a lone surrogate as it is: half a character.
            body = Encoding.UTF8.GetBytes(json.Replace("\"Fay\"", "\"Fay\\ud800\""));
        }
        string where = arg + (rawBytes ? " (raw bytes)" : " (half a character)");
        // Posting the same bytes twice covers the re-post, which must get the same refusal again
        // and not an error that invites another try.
        for (int post = 0; post < 2; post++)
        {
            var reply = await client.PostRawAsync(Gz(body));
            Assert.Equal(200, reply.Status);
            var data = reply.Data(1);
            // A refusal, not a server error: the device takes it as that call failing and does not send it again.
            Assert.False(data.ContainsKey("errorCode"), where + ": " + data.ToJsonString());
            Assert.True(data.ContainsKey("seqMismatch"), where + ": " + data.ToJsonString());
            // Unknown calls are refused with seqMismatch as well, so the message is what shows
            // that the text was the reason.
            Assert.Contains("not valid text", (string)data["errorMessage"]!);
        }
        Assert.DoesNotContain(server.Host.RecentWarnings(), w => w.Contains("Exception", StringComparison.Ordinal));
        // In a member's name it cannot be read at all: the body is refused as malformed, not failed on.
        string badName = client.Body([new TestCall(service, method, 3, new JsonObject { ["x"] = 1 })], readOnly: false, batchId: 3).ToJsonString()
            .Replace("\"x\":", "\"x\\ud800\":");
        // An unreadable value costs one call, while an unreadable name costs the whole batch. That
        // is why the message is now looked for in the root and no call is answered.
        var refused = await client.PostRawAsync(BatchTestClient.Gzip(badName));
        Assert.Contains("a member's name is not valid text", (string)refused.Root["errorMessage"]!);
        Assert.Empty(refused.Calls);
    }
}
