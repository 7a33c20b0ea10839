using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// The wire format both batch channels share: call objects, the reply framing, the reply hash and the strict
/// reads of reply values. A reply is five characters, the JSON text, six characters, 32 hex digits and two.
/// </summary>
public static class BatchEncoding
{
    public const int LeadLength = 5;
    public const int HashLength = 32;
    /// <summary>Characters around the JSON text: 5 before, 6 + 32 + 2 after.</summary>
    public const int FramingLength = 45;

    private static readonly Regex s_authHashMember = new("\"authHash\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"\\s*,?", RegexOptions.CultureInvariant);

    /// <summary>One call as it travels: method, service, seqNum, clientVersion, args (a copy, in order).</summary>
    public static Dictionary<string, object?> Call(string method, string service, int seqNum, IDictionary<string, object?>? args)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (args != null)
            foreach (var (k, v) in args) copy[k] = v;
        return new Dictionary<string, object?>(5, StringComparer.Ordinal)
        {
            ["method"] = method ?? "",
            ["service"] = service ?? "",
            ["seqNum"] = seqNum,
            ["clientVersion"] = GameConstants.APP_VERSION,
            ["args"] = copy,
        };
    }

    /// <summary>"Kindle" on an Amazon device, otherwise the engine's platform name ("Linux", "Windows", "OSX").</summary>
    public static string ClientPlatform => GameConstants.IS_KINDLE ? "Kindle" : GameLogSettings.PlatformName;

    /// <summary>Cuts the JSON text and the hash out of a reply; false when it is shorter than its framing.</summary>
    public static bool TryUnframe(string? body, out string json, out string hash)
    {
        json = "";
        hash = "";
        if (body == null || body.Length < FramingLength) return false;
        int length = body.Length;
        json = body.Substring(LeadLength, length - FramingLength);
        hash = body.Substring(length - 34, HashLength);
        return true;
    }

    /// <summary>The text the reply hash covers: user id, app version, manifest version, check string, JSON text.</summary>
    public static string HashedText(string? userId, string json) =>
        string.Concat(userId ?? "", GameConstants.APP_VERSION, GameConstants.MANIFEST_VERSION, GameConstants.RARURIRS_EMBERS, json);

    /// <summary>MD5 of the text's UTF-16LE bytes as 32 lower-case hex digits.</summary>
    public static string Hash(MD5 md5, string text) =>
        Convert.ToHexStringLower(md5.ComputeHash(Encoding.Unicode.GetBytes(text)));

    /// <summary>The reply JSON for the log, without any "authHash" member.</summary>
    public static string WithoutAuthHash(string json) =>
        json.Contains("\"authHash\"", StringComparison.Ordinal) ? s_authHashMember.Replace(json, "") : json;

    /// <summary>A 64-bit whole number, as the reader gives it (int when it fits); anything else is a malformed reply.</summary>
    public static long RequireLong(object? value, string what) => value switch
    {
        long l => l,
        int i => i,
        _ => throw new FormatException(what + " is " + Describe(value) + ", not a whole number"),
    };

    /// <summary>A 32-bit whole number; anything else is a malformed reply.</summary>
    public static int RequireInt(object? value, string what) => value switch
    {
        int i => i,
        _ => throw new FormatException(what + " is " + Describe(value) + ", not a 32-bit whole number"),
    };

    public static Dictionary<string, object?> RequireObject(object? value, string what) =>
        value as Dictionary<string, object?> ?? throw new FormatException(what + " is " + Describe(value) + ", not an object");

    /// <summary>A value read leniently as a whole number ("seqNum" of a failed call): the default when it does not convert.</summary>
    public static int LenientInt(object? value, int defaultValue) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when !double.IsNaN(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) => parsed,
        _ => defaultValue,
    };

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "the text \"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        _ => value.GetType().Name + " " + Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
