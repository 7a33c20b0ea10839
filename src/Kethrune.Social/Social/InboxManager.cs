/*
 * Holds one inbox per GameContext as a list of raw server entries, each wrapping its message in
 * "contents". The "inbox" section handler calls Setup, which starts an empty list and fills it
 * through PopulateInbox; later fetches arrive through UpdateInbox. Both add entries through Insert
 * and then request the senders' profiles, which reach the social manager when that reply comes.
 * Messages leave the list by id through Remove, whether processed here, accepted elsewhere or
 * announced as used by an event.
 */
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Social;

/// <summary>
/// The messages the server keeps for the player, newest first, as it sent them. A message arriving a second time (the
/// start-up inbox and a fetch both listing it) is kept once. Senders' profiles go to the social manager, by user id.
/// </summary>
public sealed class InboxManager
{
    /// <summary>
    /// Thirty days in milliseconds: 30 * 86,400,000.
    /// </summary>
    public const double EXPIRE_TIME_MS = 2_592_000_000;
    public const string MESSAGE_GIFT = "gift", MESSAGE_PVP = "battle", MESSAGE_FRIEND_INV = "friendInvite", MESSAGE_SPAR = "spar", MESSAGE_TRANSFER = "transfer";
    private const string Section = "Inbox";

    /// <summary>
    /// Null until Setup or UpdateInbox runs, so readers treat null as an empty inbox.
    /// </summary>
    public List<Dictionary<string, object?>>? InboxEntries;
    private IDisposable? m_used;

    private readonly GameContext m_game;

    private InboxManager(GameContext game) => m_game = game;

    private sealed class Holder { public InboxManager? Made; }

    /// <summary>The host's inbox.</summary>
    public static InboxManager Of(GameContext game) => game.State<Holder>().Made ??= new InboxManager(game);

    public static void RegisterSections(GameContext game) => PlayerServices.SectionHandlers["inbox"] = v => Of(game).Setup(v as Dictionary<string, object?>);

    public void Setup(Dictionary<string, object?>? inbox)
    {
        // Subscribes once however often Setup runs; a used message is then dropped from whichever
        // list is current.
        m_used ??= m_game.State<Kethrune.Contracts.GameEvents>().Subscribe<Kethrune.Contracts.InboxMessageUsed>(used => Remove(used.MessageId));
        InboxEntries = new List<Dictionary<string, object?>>();
        PopulateInbox(inbox);
    }

    public void PopulateInbox(Dictionary<string, object?>? inbox)
    {
        // Needs Setup or UpdateInbox first: without a list the entries are dropped, not stored.
        if (InboxEntries == null)
        {
            GameLog.debug("HAVE NOT INIT'D InboxEntries", Section);
            return;
        }
        foreach (var (_, value) in inbox ?? new Dictionary<string, object?>())
            if (value is Dictionary<string, object?> entry) Insert(entry);
        // Stable, so entries without a time keep the server's order behind the dated ones.
        var sorted = InboxEntries.OrderByDescending(SentOn).ToList();
        // Refilled in place, so code already holding this list sees the sorted order.
        InboxEntries.Clear();
        InboxEntries.AddRange(sorted);
        UpdateSocialBlobs();
    }

    /// <summary>
    /// The lowest double stands in for a missing time, which puts such entries last in the
    /// descending sort.
    /// </summary>
    private static double SentOn(Dictionary<string, object?> entry) =>
        JsonValues.ToDouble((entry.GetValueOrDefault("contents") as Dictionary<string, object?>)?.GetValueOrDefault("sentOn"), double.MinValue);

    /// <summary>
    /// Ids are compared as text, so a numeric 42 and the string "42" name the same message.
    /// </summary>
    public static string? IdOf(Dictionary<string, object?> entry) =>
        (entry.GetValueOrDefault("contents") as Dictionary<string, object?>)?.GetValueOrDefault("messageId") is { } id ? Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture) : null;

    public static Dictionary<string, object?>? BodyOf(Dictionary<string, object?> entry) =>
        (entry.GetValueOrDefault("contents") as Dictionary<string, object?>)?.GetValueOrDefault("body") as Dictionary<string, object?>;

    public static string? TypeOf(Dictionary<string, object?> entry) => BodyOf(entry)?.GetValueOrDefault("type") as string;

    // At the front; an id already held replaces the held entry instead.
    private void Insert(Dictionary<string, object?> entry)
    {
        // The held copy goes before the new one is put in front: with [A, B] held, a new B gives
        // [B, A]. An entry without an id skips this check and is simply added.
        if (IdOf(entry) is { } id && InboxEntries!.FindIndex(e => IdOf(e) == id) is >= 0 and var at) InboxEntries.RemoveAt(at);
        InboxEntries!.Insert(0, entry);
    }

    /// <summary>
    /// Merges without sorting, so the last item ends up first: [A, B] arriving on [C] gives [B, A,
    /// C].
    /// </summary>
    public void UpdateInbox(List<object?>? items)
    {
        if (items == null)
        {
            GameLog.debug("dataFromServer is null", Section);
            return;
        }
        InboxEntries ??= new List<Dictionary<string, object?>>();
        GameLog.debug("Updating Inbox", Section);
        foreach (var item in items)
            if (item is Dictionary<string, object?> entry) Insert(entry);
        UpdateSocialBlobs();
    }

    /// <summary>
    /// The callback runs only on success, after the merge, so it can rebuild a view from
    /// InboxEntries.
    /// </summary>
    public void FetchNewMessagesFromServer(Action? done = null)
    {
        var t = new GetPlayerInboxTransaction();
        t.SuccessCallback = _ =>
        {
            UpdateInbox(t.NewItems);
            done?.Invoke();
        };
        PlayerTransactions.Queue(t);
    }

    public void UpdateSocialBlobs()
    {
        var t = new GetInboxSocialDataTransaction();
        t.SuccessCallback = _ => SetPlayerSocialBlobsFromServer(t.SocialBlobs);
        PlayerTransactions.Queue(t);
    }

    /// <summary>Valid sender profiles, by the sender's user id.</summary>
    public void SetPlayerSocialBlobsFromServer(Dictionary<string, object?>? blobs)
    {
        // Profiles have nowhere to go without a social manager, so the reply is dropped.
        if (blobs == null || SocialManager.Find(m_game) is not { } social) return;
        foreach (var (id, value) in blobs)
        {
            if (id.Length == 0) continue;
            // The user id comes from the dictionary key and is set before Valid is read.
            var profile = new SocialData(value as Dictionary<string, object?>) { UserId = id };
            if (!profile.Valid)
            {
                GameLog.warn("[BAD INBOX SOCIAL DATA] " + id + " had null or invalid social data!", Section);
                continue;
            }
            social.Profiles[id] = profile;
        }
    }

    /// <summary>
    /// An entry with no "acked" key does not count as unread.
    /// </summary>
    public int GetNumUnreadMessages() => InboxEntries?.Count(e => e.TryGetValue("acked", out var a) && !JsonValues.ToBool(a)) ?? 0;

    /// <summary>
    /// Marks the entries at once without waiting for the reply, so the unread count falls to zero
    /// immediately.
    /// </summary>
    public void AckPlayerInbox()
    {
        PlayerTransactions.Queue(new AckPlayerInboxTransaction());
        foreach (var e in InboxEntries ?? new())
            if (e.TryGetValue("acked", out var a) && !JsonValues.ToBool(a)) e["acked"] = true;
    }

    /// <summary>
    /// Returns the inner "contents", not the entry that IdOf, BodyOf and TypeOf expect.
    /// </summary>
    public Dictionary<string, object?>? GetMessageById(string? id) =>
        InboxEntries?.FirstOrDefault(e => IdOf(e) == id)?.GetValueOrDefault("contents") as Dictionary<string, object?>;

    public List<Dictionary<string, object?>> GetMessagesByType(string type) => InboxEntries?.Where(e => TypeOf(e) == type).ToList() ?? new();

    public void ProcessMessage(string messageId)
    {
        PlayerTransactions.Queue(new ProcessInboxMessageTransaction(messageId));
        Remove(messageId);
    }

    /// <summary>
    /// An unknown id or a missing list is ignored, so removing the same message twice does no harm.
    /// </summary>
    public void Remove(string messageId)
    {
        int at = InboxEntries?.FindIndex(e => IdOf(e) == messageId) ?? -1;
        if (at >= 0) InboxEntries!.RemoveAt(at);
    }

    /// <summary>
    /// Measured from "receivedOn", not "sentOn": 1,000 gives 2,592,001,000. Without that key the
    /// result is -1, which callers see as long past.
    /// </summary>
    public static double GetExpireTime(Dictionary<string, object?> entry) =>
        entry.TryGetValue("receivedOn", out var at) ? JsonValues.ToDouble(at) + EXPIRE_TIME_MS : -1;
}
