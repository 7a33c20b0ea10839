using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>The friend list afresh, with the referral count.</summary>
public sealed class GetLatestFriendsTransaction : ServiceCallTransaction
{
    /// <summary>The friends\' profiles the reply carried, by user id.</summary>
    public Dictionary<string, object?>? SocialData;
    public Action? TransactionCompleteCallback;

    public GetLatestFriendsTransaction()
        : base("SocialService", "getLatestFriends")
    {
    }

    public override void onComplete()
    {
        FriendsMerge.Apply(ResultsRaw);
        SocialData = ReplyObject("socialData");
        if (ResultsRaw != null && ResultsRaw.TryGetValue("friendReferrals", out var referrals))
            GameState.Player?.SetCounterValue("friendReferrals", Kethrune.Player.JsonValues.ToDouble(referrals));
        GameState.FriendsDirtyBit = false;
        TransactionCompleteCallback?.Invoke();
    }
}
