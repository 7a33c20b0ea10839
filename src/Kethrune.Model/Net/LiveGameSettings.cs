using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// The "gameSettings" object of batch replies: run-time switches and modifiers written into the build constants,
/// the game state and a few services. A switch or modifier the object lacks takes its table default (which for
/// "ENABLE_CHAT" and "ENABLE_GUILD_EVENT_COMING_SOON" is not the build value); the other keys act only when present.
/// </summary>
public static class LiveGameSettings
{
    private delegate void Apply(object? value);

    /// <summary>The write channel's feature switches: key, value when absent, where it goes.</summary>
    private static readonly (string Key, bool Absent, Apply Set)[] s_writeSwitches =
    {
        ("ENABLE_GUILD_EVENT_COMING_SOON", false, v => GameConstants.ENABLE_GUILD_EVENT_COMING_SOON = ToBool(v, "ENABLE_GUILD_EVENT_COMING_SOON")),
        ("DUAL_WRITE_RPCS", true, v => GameConstants.DUAL_WRITE_RPCS = ToBool(v, "DUAL_WRITE_RPCS")),
        ("ENABLE_CHAT", false, v => GameConstants.ENABLE_CHAT = ToBool(v, "ENABLE_CHAT")),
        ("ENABLE_GUILDS", false, v => GameConstants.ENABLE_GUILDS = ToBool(v, "ENABLE_GUILDS")),
        ("ENABLE_VIP", false, v => GameConstants.ENABLE_VIP = ToBool(v, "ENABLE_VIP")),
        ("ENABLE_QUESTS", false, v => GameConstants.ENABLE_QUESTS = ToBool(v, "ENABLE_QUESTS")),
        ("ENABLE_FREE_VIP_ACTIVATION", false, v => GameConstants.ENABLE_FREE_VIP_ACTIVATION = ToBool(v, "ENABLE_FREE_VIP_ACTIVATION")),
        ("ENABLE_GUILD_INVESTMENT", false, v => GameConstants.ENABLE_GUILD_INVESTMENT = ToBool(v, "ENABLE_GUILD_INVESTMENT")),
        ("ENABLE_W2E", false, v => GameConstants.ENABLE_W2E = ToBool(v, "ENABLE_W2E")),
        ("SUSPEND_GUILD_MEMBERSHIP", false, v => GameConstants.GUILD_MEMBERSHIP_SUSPENDED = ToBool(v, "SUSPEND_GUILD_MEMBERSHIP")),
        ("ENABLE_SKIRMISHES", true, v => GameConstants.ENABLE_SKIRMISHES = ToBool(v, "ENABLE_SKIRMISHES")),
        ("ENABLE_GUILD_RAIDS_FOR_REAL", false, v => GameConstants.ENABLE_GUILD_RAIDS = ToBool(v, "ENABLE_GUILD_RAIDS_FOR_REAL")),
        ("ENABLE_FRIENDS_FEATURE", true, v => GameConstants.ENABLE_FRIENDS_FEATURE = ToBool(v, "ENABLE_FRIENDS_FEATURE")),
    };

    /// <summary>The write channel's keys, in their order. Does nothing without an object.</summary>
    public static void ApplyWriteChannel(ModelServices model, Dictionary<string, object?>? settings)
    {
        if (settings == null) return;
        ApplyModifiers(settings);
        ApplyFriendsDirtyBit(model, settings);
        foreach (var (key, absent, set) in s_writeSwitches)
        {
            if (settings.TryGetValue(key, out var value)) set(value);
            else set(absent);
        }
        if (settings.TryGetValue("AD_SETTINGS", out var ads)) model.Get<IShop>().AdSettings(ads as string);
        ApplyRuntimeLtos(model, settings);
        ApplyPvpSeason(model, settings);
    }

    /// <summary>The read-only channel's smaller set, with the messages-of-the-day matrix. Does nothing without an object.</summary>
    public static void ApplyReadOnlyChannel(ModelServices model, Dictionary<string, object?>? settings)
    {
        if (settings == null) return;
        ApplyModifiers(settings);
        if (settings.TryGetValue("MOTDV2_MATRIX", out var matrix) && matrix != null)
        {
            string text = matrix as string ?? Json.Serialize(matrix);
            model.MOTDV2Matrix = Json.TryParse(text, out var parsed, out _) && parsed is Dictionary<string, object?> dict
                ? dict
                : new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        ApplyFriendsDirtyBit(model, settings);
        ApplyPvpSeason(model, settings);
        ApplyRuntimeLtos(model, settings);
    }

    private static void ApplyModifiers(Dictionary<string, object?> s)
    {
        GameConstants.GLOBAL_MONSTER_XP_MOD = s.TryGetValue("GLOBAL_MONSTER_XP_MOD", out var xp) ? ToNumber(xp, "GLOBAL_MONSTER_XP_MOD") : 1.0;
        GameConstants.GLOBAL_CAPTURE_CHANCE_MOD = s.TryGetValue("GLOBAL_CAPTURE_CHANCE_MOD", out var cap) ? ToNumber(cap, "GLOBAL_CAPTURE_CHANCE_MOD") : 1.0;
        GameConstants.SHOW_TOP_WEEKLY_LEADER_HEADER =
            !s.TryGetValue("SHOW_TOP_WEEKLY_LEADER_HEADER", out var top) || ToBool(top, "SHOW_TOP_WEEKLY_LEADER_HEADER");
        GameConstants.RATE_APP_INCENTIVE_ENABLED = !s.TryGetValue("RATE_APP_INCENTIVE_ENABLED", out var rate) || ToBool(rate, "RATE_APP_INCENTIVE_ENABLED");
    }

    private static void ApplyFriendsDirtyBit(ModelServices model, Dictionary<string, object?> s)
    {
        if (!s.TryGetValue("FRIENDS_DIRTY_BIT", out var value)) return;
        bool flag = model.FriendsDirtyBit || ToBool(value, "FRIENDS_DIRTY_BIT");
        model.FriendsDirtyBit = flag;
        if (flag) model.Get<ISocial>().PlayerHasNewFriends();
    }

    private static void ApplyRuntimeLtos(ModelServices model, Dictionary<string, object?> s)
    {
        if (s.TryGetValue("RUNTIME_LTOS", out var ltos) && ltos is Dictionary<string, object?> offers)
            model.Get<IShop>().RuntimeLtos(offers);
    }

    private static void ApplyPvpSeason(ModelServices model, Dictionary<string, object?> s)
    {
        // Without a PvP manager nothing reads the season, so a bad value there goes unnoticed.
        if (model.Services.IsOnDefault<IPvpUpdates>()) return;
        double d = s.TryGetValue("PVP_WEEKLY_SEASON", out var season) ? ToNumber(season, "PVP_WEEKLY_SEASON") : 0;
        model.Get<IPvpUpdates>().WeeklySeason((int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue));
    }

    /// <summary>A JSON boolean, a number (not 0 is true), "True"/"False" in any case, or null (false); anything else throws.</summary>
    public static bool ToBool(object? value, string key) => value switch
    {
        null => false,
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        double d => d != 0,
        string t when t.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        string t when t.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        _ => throw new FormatException("gameSettings \"" + key + "\" is " + BatchEncoding.Describe(value) + ", not a boolean"),
    };

    /// <summary>A JSON number, a numeric text, or null (0); anything else throws.</summary>
    public static double ToNumber(object? value, string key) => value switch
    {
        null => 0,
        int i => i,
        long l => l,
        double d => d,
        string t when double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) => parsed,
        _ => throw new FormatException("gameSettings \"" + key + "\" is " + BatchEncoding.Describe(value) + ", not a number"),
    };
}
