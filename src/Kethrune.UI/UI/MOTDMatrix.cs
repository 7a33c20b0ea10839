using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The messages of the day as the server sends them ({"Platforms": {platform: {id: message}}}), which are live, and
/// which the player has opened ("MOTD_SEEN_CSV", a list of whole ids: one id is never taken for part of another).
/// </summary>
public static class MOTDMatrix
{
    public const string SEEN_CSV = "MOTD_SEEN_CSV";
    public const string LAST_SEEN = "MOTD_LAST_SEEN";
    public const string NAG_FLAG = "LAST_MOTD_NAG_TIME";

    /// <summary>The platform's key in the matrix: Android (or Kindle) reads its own, every other build (desktops, editors) the phone messages.</summary>
    public static string PlatformKey()
    {
        string platform = PlatformFacts.PlatformName;
        if (platform == "Android") return ModelServices.Current.Root is { IsKindle: true } ? "Kindle" : "Android";
        return "IPhonePlayer";
    }

    /// <summary>
    /// Every message of the platform, each with its own id written in as "id", and in the player's language: a
    /// message's block named by the language code ("DE": {"title": ...}) takes the place of its English texts.
    /// </summary>
    public static List<Dictionary<string, object?>> Messages(Dictionary<string, object?>? matrix, string platform) =>
        Messages(matrix, platform, Language.ChosenLanguage.ToString());

    public static List<Dictionary<string, object?>> Messages(Dictionary<string, object?>? matrix, string platform, string language)
    {
        var list = new List<Dictionary<string, object?>>();
        if (matrix?.GetValueOrDefault("Platforms") is not Dictionary<string, object?> platforms) return list;
        if (platforms.GetValueOrDefault(platform) is not Dictionary<string, object?> messages) return list;
        foreach (var (id, value) in messages)
        {
            if (value is not Dictionary<string, object?> message) continue;
            message["id"] = id;
            if (message.GetValueOrDefault(language) is Dictionary<string, object?> translated)
            {
                message = new Dictionary<string, object?>(message);
                foreach (var (key, text) in translated) if (text is string) message[key] = text;
            }
            list.Add(message);
        }
        return list;
    }

    public static double? Seconds(Dictionary<string, object?> message, string key) => message.GetValueOrDefault(key) switch
    {
        double d => d,
        long l => l,
        int i => i,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) => v,
        _ => null,
    };

    /// <summary>Live from its start to its end; a message without an end is never live.</summary>
    public static bool IsLive(Dictionary<string, object?> message, double openSeconds, double nowSeconds) =>
        Seconds(message, "endTime") is { } end && openSeconds <= end && nowSeconds >= (Seconds(message, "startTime") ?? 0);

    public static string Id(Dictionary<string, object?> message) => message.GetValueOrDefault("id") as string ?? "";

    public static HashSet<string> SeenIds()
    {
        var text = DeviceStore.Current.GetString(SEEN_CSV, "");
        return new HashSet<string>(text.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
    }

    public static bool IsSeen(string id) => SeenIds().Contains(id);

    /// <summary>Remembers the message as opened; false when it already was.</summary>
    public static bool MarkSeen(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Contains(',')) return false;
        var prefs = DeviceStore.Current;
        var text = prefs.GetString(SEEN_CSV, "");
        if (SeenIds().Contains(id)) return false;
        prefs.SetString(SEEN_CSV, text.Length == 0 ? id : text + "," + id);
        prefs.Save();
        return true;
    }

    /// <summary>Projected server time in seconds, else the device's clock before the first reply.</summary>
    public static double NowSeconds()
    {
        var time = CoreServices.time;
        if (time is { HasServerTime: true }) return Math.Floor(time.projectedServerTimeInMilliseconds / 1000);
        return Math.Floor(GameTime.SystemUtcMilliseconds() / 1000.0);
    }

    /// <summary>The picture folder's address on the content server, or null for a folder that is not a plain name.</summary>
    public static string? PictureUrl(string? asset, string file)
    {
        if (!RemotePicture.IsSafeFolder(asset)) return null;
        return GameConstants.BASE_STATIC_URL + "assets/motdV2/" + Language.ChosenLanguage + "/" + asset + "/" + file;
    }
}
