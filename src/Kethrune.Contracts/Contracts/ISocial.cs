namespace Kethrune.Contracts;

/// <summary>Friends and referrals.</summary>
public interface ISocial
{
    /// <summary>The server says there are new friends.</summary>
    void PlayerHasNewFriends();
    void RequestFriendData();
    /// <summary>The referral thresholds of the referral streak rewards.</summary>
    IReadOnlyList<int> ReferralThresholds();
    /// <summary>Takes the card of a referral reward; false when nothing took it.</summary>
    bool TakeReferralRewardCard(Dictionary<string, object?> card);
    /// <summary>Whether the player has a friend to give a hero to.</summary>
    bool HasFriends();
    /// <summary>Gives a hero card to a friend: it leaves the roster at once, and comes back if the server refuses.</summary>
    void GiveCard(string targetUserId, Kethrune.Engine.GameObject card);
}
