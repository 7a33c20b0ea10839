namespace Kethrune.Guild;

/// <summary>"GuildService"/"approveGuildInvite": an applicant let into the guild.</summary>
public sealed class ApproveGuildInviteTransaction : GuildRosterTransaction
{
    public ApproveGuildInviteTransaction(string applicantUserId) : base("approveGuildInvite", applicantUserId, flush: true) { }
}
