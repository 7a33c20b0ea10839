/*
 * Sends a friend code to the server and, in onComplete, merges the reply into the player's friends
 * before sorting it into error or success.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A friend code accepted; a refusal comes back as "messageCode".</summary>
public sealed class AcceptFriendInviteTransaction : ServiceCallTransaction
{
    /// <summary>The friends\' profiles the reply carried, by user id.</summary>
    public Dictionary<string, object?>? SocialData;
    /// <summary>
    /// Stays null unless the reply carried a "messageCode".
    /// </summary>
    public string? ErrorCode;

    private readonly GameContext m_game;

    public AcceptFriendInviteTransaction(GameContext game, string friendCode)
        : base("SocialService", "acceptFriend")
    {
        m_game = game;
        // A null code is sent as an empty string, leaving the refusal to the server.
        Args["friendCode"] = friendCode ?? "";
    }

    public override void onComplete()
    {
        FriendsMerge.Apply(m_game.Player, ResultsRaw);
        SocialData = ReplyObject("socialData");
        if (ReplyText("messageCode") is { } code)
        {
            ErrorCode = code;
            m_game.Get<IAnalytics>().Count("Buddies.AddFriend.Error");
        }
        else m_game.FriendsDirtyBit = false;
        // Success is counted by the presence of "friendId" and not by the lack of an error code,
        // so a reply with neither counts as nothing.
        if (ResultsRaw != null && ResultsRaw.ContainsKey("friendId")) m_game.Get<IAnalytics>().Count("Buddies.AddFriend.Success");
    }
}
