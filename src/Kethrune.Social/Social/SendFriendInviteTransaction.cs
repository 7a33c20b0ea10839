using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A friend invitation sent to a player found by a lookup.</summary>
public sealed class SendFriendInviteTransaction : ServiceCallTransaction
{
    public SendFriendInviteTransaction(string targetUserId)
        : base("SocialService", "inviteFriend")
    {
        Args["targetUserId"] = targetUserId ?? "";
    }
}
