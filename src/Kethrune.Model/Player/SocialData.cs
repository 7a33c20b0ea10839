/*
 * Reads another player's loosely typed profile map into plain fields. The constructor copies each
 * key it finds and leaves the default for the others, clearing Valid when a required one is
 * missing. FromProfile is the way to get a UserId, since the constructor does not read one from
 * the map.
 */
namespace Kethrune.Player;

/// <summary>Another player's public profile, as friends, inbox senders and leaderboards carry it.</summary>
public sealed class SocialData
{
    public string UserId = "";
    public string CommanderEntityId = "";
    public int HonorScore;
    public double LastBattleCompletedTimestamp;
    public string LastMapSeen = "";
    public double LastPlayedTimestamp;
    public string ScreenName = "";
    public int ChampionLevel;
    public string GuildName = "";
    public Dictionary<string, double> GuildEventPerformance = new(StringComparer.Ordinal);
    /// <summary>False when the profile lacks its commander, its last login or a usable screen name.</summary>
    public bool Valid;
    public Dictionary<string, object?> Raw = new(StringComparer.Ordinal);

    public SocialData() { }

    public SocialData(Dictionary<string, object?>? profile)
    {
        // A null profile leaves every default in place, with Valid false.
        if (profile == null) return;
        // Raw is the caller's own dictionary, so later changes to it show here, while the fields
        // keep what was read now.
        Raw = profile;
        Valid = true;
        // Only the presence of the key counts: a null championId gives an empty CommanderEntityId
        // and leaves Valid as it is.
        if (profile.TryGetValue("championId", out var champion)) CommanderEntityId = Convert.ToString(champion, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        else Valid = false;
        if (profile.TryGetValue("honorScore", out var honor)) HonorScore = (int)JsonValues.ToDouble(honor);
        if (profile.TryGetValue("lastLoggedIn", out var played)) LastPlayedTimestamp = JsonValues.ToDouble(played);
        else Valid = false;
        if (profile.TryGetValue("lastMap", out var map)) LastMapSeen = Convert.ToString(map, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (profile.TryGetValue("lastBattleCompleted", out var battle)) LastBattleCompletedTimestamp = JsonValues.ToDouble(battle);
        if (profile.GetValueOrDefault("guildEventPerformance") is Dictionary<string, object?> performance)
            foreach (var (k, v) in performance) GuildEventPerformance[k] = JsonValues.ToDouble(v);
        // A null, empty or non-text name is replaced by a placeholder and clears Valid.
        if (profile.TryGetValue("SCREENNAME", out var name))
        {
            if (name is string { Length: > 0 } s) ScreenName = s;
            else
            {
                ScreenName = "no_screen_name";
                Valid = false;
            }
        }
        if (profile.TryGetValue("guildName", out var guild)) GuildName = Convert.ToString(guild, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        ChampionLevel = profile.TryGetValue("championLevel", out var level) ? (int)JsonValues.ToDouble(level) : 0;
    }

    /// <summary>
    /// An event without an entry reads as 0, the same as a recorded score of 0.
    /// </summary>
    public double GetEventPeformance(string key) => GuildEventPerformance.GetValueOrDefault(key);

    public static SocialData FromProfile(string userId, Dictionary<string, object?> profile) => new(profile) { UserId = userId };
}
