/*
 * Fetches the friend list and merges it into the player. On completion the merge comes first, then
 * the referral counter, the dirty bit and finally the caller's callback, which therefore sees the
 * updated state.
 */
using Kethrune.App;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>The friend list afresh, with the referral count.</summary>
public sealed class GetLatestFriendsTransaction : ServiceCallTransaction
{
    /// <summary>
    /// Optional; it is not reached if merging throws on a malformed entry.
    /// </summary>
    public Action? TransactionCompleteCallback;

    public GetLatestFriendsTransaction()
        : base("SocialService", "getLatestFriends")
    {
    }

    // Friends replace their entries; social records are only ever appended.
    private void MergeFriends()
    {
        var player = GameState.Player;
        if (player == null) return;
        if (ReplyObject("friends") is { } friends)
            foreach (var (id, value) in friends)
            {
                var data = value as Dictionary<string, object?> ?? throw new FormatException("friend " + id + " is not an object");
                data["IS_NEW"] = true;
                // Friends missing from the reply are not removed, because entries are only added
                // or replaced by id.
                player.Friends[id] = data;
            }
        if (ReplyObject("socialData") is { } blobs)
            foreach (var (id, value) in blobs)
            {
                var blob = value as Dictionary<string, object?> ?? throw new FormatException("social record " + id + " is not an object");
                // Nothing checks for an existing record, so fetching the same id twice leaves two
                // records.
                player.FriendsSocialData.Add(Kethrune.Player.SocialData.FromProfile(id, blob));
            }
    }

    public override void onComplete()
    {
        MergeFriends();
        if (ResultsRaw != null && ResultsRaw.TryGetValue("friendReferrals", out var referrals))
            GameState.Player?.SetCounterValue("friendReferrals", Kethrune.Player.JsonValues.ToDouble(referrals));
        GameState.FriendsDirtyBit = false;
        TransactionCompleteCallback?.Invoke();
    }
}
