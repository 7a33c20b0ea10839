/*
 * Sends a typed referral code and applies the reply to the local player. onComplete reads three
 * parts of the reply independently: the new friend, a reward card and a message code. The caller
 * reads ErrorCode and rewardCard afterwards; both stay null when the reply has no such part.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A referral code entered; the referrer becomes a friend and a reward card may come.</summary>
public sealed class EnterFriendReferralCodeTransaction : ServiceCallTransaction
{
    public string? ErrorCode;
    public Kethrune.Engine.GameObject? rewardCard;

    private readonly GameContext m_game;

    public EnterFriendReferralCodeTransaction(GameContext game, string friendCode)
        : base("SocialService", "enterFriendReferralCode")
    {
        m_game = game;
        Args["friendCode"] = friendCode ?? "";
    }

    public override void onComplete()
    {
        var player = m_game.Player;
        if (ReplyObject("socialData") is { } blob && player != null)
        {
            m_game.Get<IAnalytics>().Count("Referral.AddFriend.Success");
            string friendId = ReplyText("friendId") ?? "";
            // The indexer replaces an entry already kept for this id, so a repeated reply leaves
            // one friend. The name is accepted under either spelling of its key.
            player.Friends[friendId] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["SCREENNAME"] = blob.GetValueOrDefault("screenName") ?? blob.GetValueOrDefault("SCREENNAME"), ["IS_NEW"] = true };
            player.KeepFriendProfile(Kethrune.Player.SocialData.FromProfile(friendId, blob));
            SocialManager.Find(m_game)?.Keep(friendId, blob);
        }
        if (ReplyObject("rewardCard") is { } record && m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(record) is { } card)
        {
            rewardCard = card;
            // The card is set to level one before it joins the bench.
            m_game.Get<Kethrune.Player.IHeroCardRules>().ResetToLevelOne(card);
            m_game.Deck?.Bench.Add(card);
        }
        if (ReplyText("messageCode") is { } code)
        {
            ErrorCode = code;
            m_game.Get<IAnalytics>().Count("Referral.AddFriend.Error");
        }
    }
}
