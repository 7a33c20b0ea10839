using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A batch reply cut apart by position, the way the client reads it.</summary>
public sealed class TestBatchReply
{
    public int Status { get; }
    public string Raw { get; }
    public string Json { get; }
    public string Hash { get; }
    public JsonObject Root { get; }

    public TestBatchReply(int status, string raw)
    {
        Status = status;
        Raw = raw;
        int length = raw.Length;
        Assert.True(length >= 45, $"reply too short for the framing: '{raw}'");
        Json = raw.Substring(5, length - 45);
        Hash = raw.Substring(length - 34, 32);
        Root = JsonNode.Parse(Json)!.AsObject();
    }

    /// <summary>The client's recipe, written out here on its own: MD5 of the UTF-16LE text, lower-case hex.</summary>
    public static string ExpectedHash(string userId, string appVersion, string manifestVersion, string json, string check = DevServerOptions.DefaultReplyCheckString)
    {
        byte[] digest = MD5.HashData(Encoding.Unicode.GetBytes(userId + appVersion + manifestVersion + check + json));
        var hex = new StringBuilder();
        foreach (byte b in digest)
            hex.Append(b.ToString("x2"));
        return hex.ToString();
    }

    public void AssertHash(string userId, string appVersion = BatchTestClient.AppVersion, string manifestVersion = BatchTestClient.ManifestVersion)
        => Assert.Equal(ExpectedHash(userId, appVersion, manifestVersion, Json), Hash);

    public JsonArray Calls => Root["calls"]!.AsArray();

    public IReadOnlyList<int> SeqNums => Calls.Select(c => (int)c!["seqNum"]!).ToList();

    /// <summary>The "data" of the result with this seqNum.</summary>
    public JsonObject Data(int seqNum)
    {
        var match = Calls.Single(c => (int)c!["seqNum"]! == seqNum);
        return match!["data"]!.AsObject();
    }
}
