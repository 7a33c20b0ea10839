/*
 * Holds the short, read-only view of a guild as a list row needs it, filled from a server
 * dictionary by FromServerData. IsGuildOf then tells whether the row is the player's own guild.
 */
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>The public summary of a guild where guilds are listed rather than opened.</summary>
public sealed class GuildDigest
{
    public string GuildId = "", GuildName = "", Herald = "", Policy = "", LeaderName = "";
    public int Level, Capacity, MemberCount, TotalHonor;
    public bool Deleted;

    /// <summary>
    /// An empty id never matches, so a digest without an id isn't taken for the guild of a player
    /// whose guild has no id either.
    /// </summary>
    public bool IsGuildOf(global::Kethrune.Player.Player? player) => player?.Guild is Guild mine && mine.GuildId.Length > 0 && mine.GuildId == GuildId;

    public static GuildDigest FromServerData(Dictionary<string, object?>? data)
    {
        // Null data is read as an empty dictionary, and a text that is missing or not a string
        // becomes "", so the text fields are never null.
        data ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        return new GuildDigest
        {
            GuildId = data.GetValueOrDefault("id") as string ?? "",
            GuildName = data.GetValueOrDefault("name") as string ?? "",
            Herald = data.GetValueOrDefault("herald") as string ?? "",
            Policy = data.GetValueOrDefault("policy") as string ?? "",
            LeaderName = data.GetValueOrDefault("leaderName") as string ?? "",
            Level = JsonValues.ToInt(data.GetValueOrDefault("level")),
            Capacity = JsonValues.ToInt(data.GetValueOrDefault("capacity")),
            MemberCount = JsonValues.ToInt(data.GetValueOrDefault("memberCount")),
            TotalHonor = JsonValues.ToInt(data.GetValueOrDefault("totalHonor")),
            Deleted = data.GetValueOrDefault("deleted") is { } d && JsonValues.ToBool(d),
        };
    }
}
