/*
 * Sends a friend code to the social service and merges the reply into the player. On completion
 * the friends and social records are merged first, then a refusal code is kept in ErrorCode for
 * the caller and counted.
 */
using Kethrune.App;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A friend code accepted; a refusal comes back as "messageCode".</summary>
public sealed class AcceptFriendInviteTransaction : ServiceCallTransaction
{
    /// <summary>
    /// Stays null unless the reply carries a "messageCode".
    /// </summary>
    public string? ErrorCode;

    public AcceptFriendInviteTransaction(string friendCode)
        : base("SocialService", "acceptFriend")
    {
        Args["friendCode"] = friendCode ?? "";
    }

    // Friends replace their entries; social records are only ever appended.
    private void MergeFriends()
    {
        var player = GameState.Player;
        if (player == null) return;
        if (ReplyObject("friends") is { } friends)
            foreach (var (id, value) in friends)
            {
                // A malformed entry throws and stops the completion, while the friends stored
                // before it remain.
                var data = value as Dictionary<string, object?> ?? throw new FormatException("friend " + id + " is not an object");
                data["IS_NEW"] = true;
                player.Friends[id] = data;
            }
        if (ReplyObject("socialData") is { } blobs)
            foreach (var (id, value) in blobs)
            {
                var blob = value as Dictionary<string, object?> ?? throw new FormatException("social record " + id + " is not an object");
                player.FriendsSocialData.Add(Kethrune.Player.SocialData.FromProfile(id, blob));
            }
    }

    public override void onComplete()
    {
        MergeFriends();
        if (ReplyText("messageCode") is { } code)
        {
            ErrorCode = code;
            GameServices.Get<IAnalytics>().Count("Buddies.AddFriend.Error");
        }
        else GameState.FriendsDirtyBit = false;
        // Success is judged by "friendId" alone, independently of the refusal check. The dirty
        // bit, by contrast, is cleared only when no code came back.
        if (ResultsRaw != null && ResultsRaw.ContainsKey("friendId")) GameServices.Get<IAnalytics>().Count("Buddies.AddFriend.Success");
    }
}
