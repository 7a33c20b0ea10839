using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// The "gameSettings" object of every batch reply. The client resets a switch it does not find to
/// its own default (chat off, for one), so every switch is always sent.
/// </summary>
public sealed class DevLiveSettings
{
    private readonly Lock _lock = new();
    private JsonObject _settings = Defaults();
    private bool _seasonSet;
    private readonly bool _videoRewards = true;
    public const string WeeklySeason = "PVP_WEEKLY_SEASON";
    public const string VideoRewards = "ENABLE_W2E";

    public DevLiveSettings() { }

    /// <summary>
    /// <paramref name="videoRewards"/> false: the rewarded videos stay off whatever is set, since the local stand-in
    /// plays no one's advert and its gems would be free on a server other people share.
    /// </summary>
    public DevLiveSettings(DevServerOptions options) => _videoRewards = options.LocalVideoRewards;

    /// <summary>Everything on that has content behind it; no guild suspension, no free VIP.</summary>
    public static JsonObject Defaults() => new()
    {
        ["GLOBAL_MONSTER_XP_MOD"] = 1.0,
        ["GLOBAL_CAPTURE_CHANCE_MOD"] = 1.0,
        ["SHOW_TOP_WEEKLY_LEADER_HEADER"] = true,
        // No store page to rate the game on: no rating, no reward for one.
        ["RATE_APP_INCENTIVE_ENABLED"] = false,
        ["ENABLE_GUILD_EVENT_COMING_SOON"] = true,
        ["DUAL_WRITE_RPCS"] = true,
        ["ENABLE_CHAT"] = true,
        ["ENABLE_GUILDS"] = true,
        ["ENABLE_VIP"] = true,
        ["ENABLE_QUESTS"] = true,
        ["ENABLE_FREE_VIP_ACTIVATION"] = false,
        ["ENABLE_GUILD_INVESTMENT"] = true,
        // Rewarded videos play through the game's local stand-in provider, paid by this server's own rules.
        ["ENABLE_W2E"] = true,
        ["SUSPEND_GUILD_MEMBERSHIP"] = false,
        ["ENABLE_SKIRMISHES"] = true,
        ["ENABLE_GUILD_RAIDS_FOR_REAL"] = true,
        ["ENABLE_FRIENDS_FEATURE"] = true,
        ["PVP_WEEKLY_SEASON"] = 1,
    };

    /// <summary>Sets one member; a new key goes last.</summary>
    public void Set(string key, JsonNode? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var copy = value?.DeepClone();
        lock (_lock)
        {
            _settings[key] = copy;
            if (key == WeeklySeason) _seasonSet = true;
        }
    }

    /// <summary>Leaves a member out of the replies, so the client falls back to its own default.</summary>
    public bool Remove(string key)
    {
        lock (_lock) return _settings.Remove(key);
    }

    public void Reset()
    {
        lock (_lock)
        {
            _settings = Defaults();
            _seasonSet = false;
        }
    }

    /// <summary>A copy of the object as it goes into the next reply.</summary>
    public JsonObject Snapshot()
    {
        lock (_lock) return Held(_settings.DeepClone().AsObject());
    }

    private JsonObject Held(JsonObject copy)
    {
        if (!_videoRewards) copy[VideoRewards] = false;
        return copy;
    }

    /// <summary>The number of the arena's week at a time, which the arena hands over as it registers its calls.</summary>
    public Func<DateTimeOffset, int>? SeasonOf { get; set; }

    /// <summary>The reply's copy: the tournament season is the number of the server's week unless one was set.</summary>
    public JsonObject Snapshot(DateTimeOffset now)
    {
        lock (_lock)
        {
            var copy = _settings.DeepClone().AsObject();
            if (!_seasonSet && copy.ContainsKey(WeeklySeason) && SeasonOf is { } season) copy[WeeklySeason] = season(now);
            return Held(copy);
        }
    }
}
