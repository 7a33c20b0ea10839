/*
 * Builds reply texts for the channel tests. A Json overload writes the body, HashFor hashes it
 * behind the user id and constants held in GameState and GameConstants, and Frame wraps both;
 * Signed joins the last two steps. The globals are read at the moment of the call, so a text must
 * be built while they hold the values the channel will check against.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Net;

/// <summary>Reply texts made the way the server makes them, with the hash computed here on its own.</summary>
internal static class Replies
{
    /// <summary>
    /// Default time of a body. A test forges a reply by searching the text for these digits, so
    /// Json has to write them without separators.
    /// </summary>
    public const long Time = 1_750_000_000_000L;

    /// <summary>Five characters, the JSON, six characters, the hash, two characters.</summary>
    public static string Frame(string json, string hash) => "{\"j\":" + json + ",\"h\":\"" + hash + "\"}";

    /// <summary>
    /// The 16 digest bytes become 32 lower-case hex digits. Case matters, because HashCheck refuses
    /// the same hash in upper case.
    /// </summary>
    public static string Md5Utf16(string text)
    {
        var digest = MD5.HashData(Encoding.Unicode.GetBytes(text));
        var sb = new StringBuilder(32);
        foreach (byte b in digest) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string HashFor(string json) =>
        Md5Utf16(GameState.Authentication.PlatformUserId + GameConstants.APP_VERSION + GameConstants.MANIFEST_VERSION
            + GameConstants.RARURIRS_EMBERS + json);

    public static string Signed(string json) => Frame(json, HashFor(json));

    /// <summary>{"time":..,"calls":[...]} plus extra members (text starting with a comma).</summary>
    public static string Json(IEnumerable<(Dictionary<string, object?> call, string data)> results, string extra = "", long time = Time)
    {
        // Service and method are echoed from the posted call without escaping, so they must hold
        // no quotes or backslashes; data goes in as raw JSON.
        var parts = results.Select(r =>
            "{\"service\":\"" + r.call["service"] + "\",\"method\":\"" + r.call["method"] + "\",\"seqNum\":"
            + ((int)r.call["seqNum"]!).ToString(CultureInfo.InvariantCulture) + ",\"data\":" + r.data + "}");
        return "{\"time\":" + time.ToString(CultureInfo.InvariantCulture) + ",\"calls\":[" + string.Join(",", parts) + "]" + extra + "}";
    }

    /// <summary>
    /// Takes bare sequence numbers, so a test can leave a sent call out or answer one that was not
    /// sent.
    /// </summary>
    public static string Json(params (int seq, string data)[] results) =>
        "{\"time\":" + Time.ToString(CultureInfo.InvariantCulture) + ",\"calls\":["
        + string.Join(",", results.Select(r => "{\"service\":\"S\",\"method\":\"m\",\"seqNum\":" + r.seq + ",\"data\":" + r.data + "}"))
        + "]}";
}
