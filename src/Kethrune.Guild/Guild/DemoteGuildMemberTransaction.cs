/*
 * Sends the member's user id with the demotion and keeps the record in Member; the member must not
 * be null.
 */
namespace Kethrune.Guild;

/// <summary>"GuildService"/"demoteMember": A member lowered one rank.</summary>
public sealed class DemoteGuildMemberTransaction : GuildRosterTransaction
{
    public readonly GuildMember Member;

    public DemoteGuildMemberTransaction(GuildMember member) : base("demoteMember", member.UserId, flush: true) => Member = member;
}
