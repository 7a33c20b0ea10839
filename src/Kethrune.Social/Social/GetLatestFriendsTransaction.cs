/*
 * Fetches the friend list, hands the reply to FriendsMerge for the player, keeps the profiles for
 * the caller and clears the game's friends-dirty flag.
 */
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

    private readonly GameContext m_game;

    public GetLatestFriendsTransaction(GameContext game)
        : base("SocialService", "getLatestFriends") => m_game = game;

    public override void onComplete()
    {
        FriendsMerge.Apply(m_game.Player, ResultsRaw);
        SocialData = ReplyObject("socialData");
        // A reply without the count leaves the player's counter as it was.
        if (ResultsRaw != null && ResultsRaw.TryGetValue("friendReferrals", out var referrals))
            m_game.Player?.SetCounterValue("friendReferrals", Kethrune.Player.JsonValues.ToDouble(referrals));
        m_game.FriendsDirtyBit = false;
        // Runs last, so the callback finds the friends applied and the flag cleared.
        TransactionCompleteCallback?.Invoke();
    }
}
