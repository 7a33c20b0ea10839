/*
 * Names the member to promote, hands the user id to the roster base and requests a flush.
 */
namespace Kethrune.Guild;

/// <summary>"GuildService"/"promoteMember": A member raised one rank.</summary>
public sealed class PromoteGuildMemberTransaction : GuildRosterTransaction
{
    public readonly GuildMember Member;

    public PromoteGuildMemberTransaction(GuildMember member) : base("promoteMember", member.UserId, flush: true) => Member = member;
}
