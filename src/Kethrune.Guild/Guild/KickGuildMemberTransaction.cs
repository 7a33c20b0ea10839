namespace Kethrune.Guild;

/// <summary>"GuildService"/"kickMember": A member removed from the guild.</summary>
public sealed class KickGuildMemberTransaction : GuildRosterTransaction
{
    public readonly GuildMember Member;

    public KickGuildMemberTransaction(GuildMember member) : base("kickMember", member.UserId, flush: true) => Member = member;
}
