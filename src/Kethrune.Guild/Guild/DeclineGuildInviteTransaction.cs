namespace Kethrune.Guild;

/// <summary>"GuildService"/"declineGuildInvite": an applicant turned away; rides with the next batch.</summary>
public sealed class DeclineGuildInviteTransaction : GuildRosterTransaction
{
    public DeclineGuildInviteTransaction(string applicantUserId) : base("declineGuildInvite", applicantUserId, flush: false) { }
}
