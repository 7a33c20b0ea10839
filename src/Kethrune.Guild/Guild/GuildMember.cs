using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>One member of the guild roster.</summary>
public sealed class GuildMember
{
    public string UserId = "";
    public string Role = "";
    /// <summary>The member's screen name from the guild's loaded profiles; empty until they arrive.</summary>
    public string ScreenName = "";

    public string RoleFriendlyName => Kethrune.Rules.GuildRoles.FriendlyName(Role);

    /// <summary>The name rows show: the screen name, else "unnamed" with the end of the user id to tell such members apart.</summary>
    public string DisplayName => Unnamed(ScreenName, UserId);

    public static string Unnamed(string screenName, string userId) => screenName.Length > 0 ? screenName
        : Kethrune.Core.QZ.Loc("guild_unnamed_member") + " #" + (userId.Length > 4 ? userId[^4..] : userId);
    /// <summary>The member's public profile (commander, level, honor) as the server last had it; null before it arrived.</summary>
    public Kethrune.Player.SocialData? UserData;
    public long JoinDate;
    public long LastActiveDate;
    public Dictionary<string, object?>? weeklyAetherDonations;
    public Dictionary<string, object?>? lifetimeAetherDonations;

    /// <summary>What the member has given the guild of one aether kind since joining.</summary>
    public double GetLifetimeAetherDonation(string kind) => JsonValues.ToDouble(lifetimeAetherDonations?.GetValueOrDefault(kind), 0);

    public static GuildMember FromServerData(Dictionary<string, object?> record) => new()
    {
        UserId = JsonValues.Text(record.GetValueOrDefault("userId")) ?? "",
        Role = record.GetValueOrDefault("role") as string ?? "",
        JoinDate = JsonValues.ToLong(record.GetValueOrDefault("joinDate")),
        LastActiveDate = JsonValues.ToLong(record.GetValueOrDefault("lastActive")),
        weeklyAetherDonations = record.GetValueOrDefault("aetherDonations") as Dictionary<string, object?>,
        lifetimeAetherDonations = record.GetValueOrDefault("lifetimeAetherDonations") as Dictionary<string, object?>,
    };
}

/// <summary>A pending join request: the applicant, the name they go by and their public profile.</summary>
public sealed class GuildInvite
{
    public string UserId = "";
    public string ScreenName = "";
    /// <summary>The applicant's profile as the server sent it; an older reply carries only the name.</summary>
    public SocialData SocialData = new();

    /// <summary>The applicant's commander template, empty when the profile lacks it.</summary>
    public string templateId => SocialData.CommanderEntityId;
    public int championLevel => SocialData.ChampionLevel;

    public static GuildInvite FromServerData(Dictionary<string, object?> record)
    {
        var userId = JsonValues.Text(record.GetValueOrDefault("id")) ?? "";
        var profile = record.GetValueOrDefault("socialData") as Dictionary<string, object?>;
        return new GuildInvite
        {
            UserId = userId,
            ScreenName = profile?.GetValueOrDefault("SCREENNAME") as string ?? "",
            SocialData = profile == null ? new SocialData { UserId = userId } : SocialData.FromProfile(userId, profile),
        };
    }
}
