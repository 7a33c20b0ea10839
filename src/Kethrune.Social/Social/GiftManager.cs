using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Content;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Social;

/// <summary>
/// Gifts and hero cards between friends. Accepting takes the entry out of the inbox at once, so a second tap finds
/// nothing to accept; the server pays each message once as well.
/// </summary>
public sealed class GiftManager
{
    private const string Section = "Gifts";

    private readonly GameContext m_game;

    public GiftManager(GameContext game) => m_game = game;

    private sealed class Holder { public GiftManager? Made; }

    public static GiftManager Of(GameContext game) => game.State<Holder>().Made ??= new GiftManager(game);

    private static Dictionary<string, object?>? ArgsOf(Dictionary<string, object?> contents) =>
        (contents.GetValueOrDefault("body") as Dictionary<string, object?>)?.GetValueOrDefault("args") as Dictionary<string, object?>;

    /// <summary>Grants the gift on the device and tells the server; false when the message is not in the inbox.</summary>
    public bool AcceptGift(string messageId, TransactionFailedHandler? failed = null)
    {
        if (InboxManager.Of(m_game).GetMessageById(messageId) is not { } contents)
        {
            GameLog.error("Trying to accept a message that does not appear in inbox", Section);
            return false;
        }
        var args = ArgsOf(contents);
        if (args != null && args.ContainsKey("giftId") && args.GetValueOrDefault("grantEntity") is Dictionary<string, object?> grant)
            Grant.CreateFromData(grant).DoGrant("Gifting");
        InboxManager.Of(m_game).Remove(messageId);
        PlayerTransactions.Queue(new AcceptGiftTransaction(messageId) { FailureCallback = failed });
        return true;
    }

    /// <summary>Puts the transferred hero on the bench and tells the server; false when the message is not in the inbox.</summary>
    public GameObject? AcceptTransferredCard(string messageId, TransactionFailedHandler? failed = null)
    {
        if (InboxManager.Of(m_game).GetMessageById(messageId) is not { } contents)
        {
            GameLog.error("Trying to accept a message that does not appear in inbox", Section);
            return null;
        }
        GameObject? card = null;
        if (ArgsOf(contents)?.GetValueOrDefault("grantEntity") is Dictionary<string, object?> record
            && m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(record) is { } hero)
        {
            card = hero;
            m_game.Deck?.Bench.Add(hero);
        }
        InboxManager.Of(m_game).Remove(messageId);
        var t = new AcceptTransferTransaction(messageId) { FailureCallback = failed };
        // The server gives the received card its own id; the device takes it so later calls name the same card.
        t.SuccessCallback = _ =>
        {
            if (card != null && (t.ResultsRaw?.GetValueOrDefault("card") as Dictionary<string, object?>)?.GetValueOrDefault("id") is string id
                && card.GetComponent<KethruneGameObjectComponent>() is { } entity) entity.EntityId = id;
        };
        PlayerTransactions.Queue(t);
        return card;
    }

    /// <summary>
    /// The card leaves the roster at once; the friend finds it in his inbox. A refusal keeps it on the server, so it
    /// goes back to the bench here too rather than vanishing from the device.
    /// </summary>
    public void GiveCard(string targetUserId, GameObject card, TransactionFailedHandler? failed = null)
    {
        string id = card.GetKethruneEntityId() ?? "";
        var deck = m_game.Deck;
        deck?.RemoveCard(card, true);
        var t = new GiveCardTransaction(targetUserId, id);
        t.FailureCallback = f =>
        {
            GameLog.warn("The server kept hero " + id + ": " + (f.FailureMessage ?? "refused"), Section);
            if (deck != null && card.IsAlive && !deck.Bench.Contains(card)) deck.AddToBench(card);
            failed?.Invoke(f);
        };
        PlayerTransactions.Queue(t);
    }

    public void SendGift(string targetUserId, string giftId, double amount, string grantType, TransactionFailedHandler? failed = null) =>
        PlayerTransactions.Queue(new SendGiftTransaction(targetUserId, giftId, amount, grantType) { FailureCallback = failed });
}
