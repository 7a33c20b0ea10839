using System.Globalization;
using System.Text.RegularExpressions;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Net;

/// <summary>
/// Which base address a game-server call uses: the CDN-fronted one first, or the direct one for 7 days after calls
/// through the CDN failed before any answer and then worked directly. The deadline survives restarts.
/// </summary>
public static class ApiRoute
{
    public const float StalledResponseSeconds = 10.0f;
    public const float UnansweredReadSeconds = 20.0f;
    public const float UnansweredWriteSeconds = 45.0f;
    public const float DirectStalledSeconds = 30.0f;
    public const float DirectUnansweredSeconds = 60.0f;
    public const int DirectDays = 7;
    public const string DirectUntilKey = "QZ_API_DIRECT_UNTIL";
    private const long DirectSeconds = DirectDays * 24L * 3600L;

    private static readonly Regex s_answered = new("^[1-5][0-9][0-9]( |$)", RegexOptions.CultureInvariant);
    private static readonly Regex s_refused = new("^(403|429|502|503|504)( |$)", RegexOptions.CultureInvariant);

    private static string? s_cloudflareBase { get => S.s_cloudflareBase; set => S.s_cloudflareBase = value; }
    private static string? s_directBase { get => S.s_directBase; set => S.s_directBase = value; }
    private static bool s_Loaded { get => S.s_Loaded; set => S.s_Loaded = value; }
    private static long s_DirectUntil { get => S.s_DirectUntil; set => S.s_DirectUntil = value; }

    /// <summary>The CDN-fronted API base, ending in "/"; the game server base address unless set.</summary>
    public static string CloudflareBase
    {
        get => s_cloudflareBase ?? GameConstants.BASE_SERVER_URL;
        set => s_cloudflareBase = value;
    }

    /// <summary>The direct API base, ending in "/"; the game server base address unless set.</summary>
    public static string DirectBase
    {
        get => s_directBase ?? GameConstants.BASE_SERVER_URL;
        set => s_directBase = value;
    }

    /// <summary>Unix seconds, UTC, from this host's <see cref="RouteClock"/>.</summary>
    public static long Clock() => S.RouteClock.UnixSeconds();

    /// <summary>This host's route clock: UTC until a test puts another in its place.</summary>
    public static RouteClock RouteClock { get => S.RouteClock; set => S.RouteClock = value; }

    public static long Now => Clock();

    /// <summary>Unix seconds until which the direct base is preferred; 0 when it is not.</summary>
    public static long DirectUntil
    {
        get
        {
            Load();
            return s_DirectUntil;
        }
    }

    public static bool Direct
    {
        get
        {
            Load();
            return Now < s_DirectUntil;
        }
    }

    public static void Load()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        string stored = ReadStored();
        long now = Now;
        if (long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long until) && until > now)
        {
            s_DirectUntil = Math.Min(until, now + DirectSeconds);
            GameLog.warn("[ApiRoute] game-server calls use " + DirectBase + " until " + Format(s_DirectUntil)
                + " (saved after calls through Cloudflare failed)");
        }
        else
        {
            s_DirectUntil = 0;
            GameLog.info("[ApiRoute] game-server calls use " + CloudflareBase + " first");
        }
    }

    public static bool IsCloudflare(string? address) =>
        !string.IsNullOrEmpty(address) && address.StartsWith(CloudflareBase, StringComparison.Ordinal);

    public static string ToDirect(string address)
    {
        string cdn = CloudflareBase;
        if (address == null || !address.StartsWith(cdn, StringComparison.Ordinal)) return address ?? "";
        return DirectBase + address[cdn.Length..];
    }

    public static string Resolve(string address) => Direct ? ToDirect(address) : address;

    /// <summary>A short name for logs: the path after the CDN base, without query and leading slashes.</summary>
    public static string Describe(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "call";
        string cdn = CloudflareBase;
        string rest = address.StartsWith(cdn, StringComparison.Ordinal) ? address[cdn.Length..] : address;
        int q = rest.IndexOf('?');
        if (q >= 0) rest = rest[..q];
        return rest.TrimStart('/');
    }

    /// <summary>Null when the server answered (with any status); otherwise why the call never got an answer.</summary>
    public static string? FailedBeforeAnswer(string? error)
    {
        if (string.IsNullOrEmpty(error) || s_answered.IsMatch(error)) return null;
        return "network error: " + error;
    }

    /// <summary>Why the direct base should not be preferred any more, or null.</summary>
    public static string? DirectUnavailable(string? error)
    {
        var failed = FailedBeforeAnswer(error);
        if (failed != null) return failed;
        if (!string.IsNullOrEmpty(error) && s_refused.IsMatch(error)) return "refused: " + error;
        return null;
    }

    public static void SwitchToDirect(string reason)
    {
        Load();
        s_DirectUntil = Now + DirectSeconds;
        var prefs = DeviceStore.Current;
        prefs.SetString(DirectUntilKey, s_DirectUntil.ToString(CultureInfo.InvariantCulture));
        prefs.Save();
        GameLog.warn("[ApiRoute] switched to " + DirectBase + " until " + Format(s_DirectUntil) + " after " + reason);
    }

    public static void SwitchBack(string reason)
    {
        Load();
        if (s_DirectUntil == 0) return;
        s_DirectUntil = 0;
        var prefs = DeviceStore.Current;
        prefs.DeleteKey(DirectUntilKey);
        prefs.Save();
        GameLog.warn("[ApiRoute] back to " + CloudflareBase + " first after " + reason);
    }

    public static string Format(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(unixSeconds, -62135596800L, 253402300799L)).UtcDateTime
            .ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    private static string ReadStored()
    {
        try { return DeviceStore.Current.GetString(DirectUntilKey, "") ?? ""; }
        catch (Exception ex)
        {
            GameLog.error("Reading " + DirectUntilKey + " failed: " + ex.Message, "ApiRoute");
            return "";
        }
    }

    /// <summary>Forgets the loaded deadline and the base overrides (tests, a new server choice).</summary>
    internal static void Reset()
    {
        s_Loaded = false;
        s_DirectUntil = 0;
        s_cloudflareBase = null;
        s_directBase = null;
        S.RouteClock = RouteClock.Utc;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public string? s_cloudflareBase;
        public string? s_directBase;
        public bool s_Loaded;
        public long s_DirectUntil;
        public RouteClock RouteClock = RouteClock.Utc;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}

/// <summary>Unix seconds, UTC, for the direct route's deadline.</summary>
public sealed record RouteClock(Func<long> UnixSeconds)
{
    public static readonly RouteClock Utc = new(static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
}
