/*
 * Keeps the profiles of other players in one store keyed by user id, and queues the transactions
 * that change friendships. Server replies flow from a transaction's callback through
 * UpdateFriendsFromServer to Keep, which writes Profiles; Friends, CurrentFriendCount and
 * GetFriendBlob read them back. Who counts as a friend is decided by the player's own Friends, so
 * a profile alone makes nobody a friend. Reward ladders are read from content tables by Ladder.
 * SocialModule creates the instance, calls init and registers it as ISocial, and Find then reaches
 * it from the game context.
 */
using Kethrune.Content;
using System.Globalization;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Social;

/// <summary>
/// Friends and the public profiles of other players. Every profile the device learns (a friend's, an inbox sender's)
/// is kept here once, by user id: screen names change and repeat, ids do not.
/// </summary>
public sealed class SocialManager : ISocial
{
    /// <summary>
    /// Player, Deck and EntityTemplates are read from here on each call and may be null, so the
    /// methods check them rather than cache them.
    /// </summary>
    private readonly GameContext m_game;

    public SocialManager(GameContext game) => m_game = game;

    public const int FRIEND_CAP = 50;
    /// <summary>
    /// Keys into PackageTemplates, to be passed to Ladder.
    /// </summary>
    public const string FriendTable = "e_buddies_total_friends_threshold_rewards", ReferralTable = "e_buddies_total_referrals_threshold_rewards";

    /// <summary>Profiles by user id; friends and inbox senders alike.</summary>
    public readonly Dictionary<string, SocialData> Profiles = new(StringComparer.Ordinal);

    /// <summary>
    /// The cast gives null when the registered ISocial is another implementation, so callers must
    /// handle null.
    /// </summary>
    public static SocialManager? Find(GameContext game) => game.Get<ISocial>() as SocialManager;

    public void init() => Profiles.Clear();

    /// <summary>The friends the server listed, with a profile.</summary>
    public int CurrentFriendCount => m_game.Player is { } p ? p.Friends.Keys.Count(Profiles.ContainsKey) : 0;

    public SocialData? GetFriendBlob(string? userId) => userId != null && Profiles.TryGetValue(userId, out var p) ? p : null;

    public void Keep(string userId, Dictionary<string, object?> profile)
    {
        // An empty id would file unrelated profiles under one key, so it is ignored. A known id
        // has its whole profile replaced.
        if (string.IsNullOrEmpty(userId)) return;
        Profiles[userId] = SocialData.FromProfile(userId, profile);
    }

    public void UpdateFriendsFromServer(Dictionary<string, object?>? blobs)
    {
        // Null leaves the store as it is. Otherwise the blobs are merged in: profiles missing from
        // the reply stay, and values that are not dictionaries are skipped.
        if (blobs == null) return;
        foreach (var (id, value) in blobs)
            if (value is Dictionary<string, object?> profile) Keep(id, profile);
    }

    public void PlayerHasNewFriends()
    {
        if (m_game.Player is { } p) p.HasNewFriends = true;
    }

    public void RequestFriendData() => GetFriendDataFromServer();

    public void GetFriendDataFromServer()
    {
        var t = new GetFriendsDataTransaction();
        // The lambda reads FriendBlobs from the transaction itself, so it sees what the reply
        // filled in, not what was there when queued.
        t.SuccessCallback = _ => UpdateFriendsFromServer(t.FriendBlobs);
        PlayerTransactions.Queue(t);
    }

    public void SendFriendInvite(string targetUserId, TransactionFailedHandler? failed = null) =>
        PlayerTransactions.Queue(new SendFriendInviteTransaction(targetUserId) { FailureCallback = failed });

    public AcceptFriendInviteTransaction AcceptFriendInvite(string friendCode, Action<AcceptFriendInviteTransaction>? done = null)
    {
        var t = new AcceptFriendInviteTransaction(m_game, friendCode);
        t.SuccessCallback = _ =>
        {
            // Profiles are stored before done runs, so the caller can look up the new friend at
            // once.
            UpdateFriendsFromServer(t.SocialData);
            done?.Invoke(t);
        };
        PlayerTransactions.Queue(t);
        return t;
    }

    public void GetLatestFriends(Action? done)
    {
        var t = new GetLatestFriendsTransaction(m_game);
        t.TransactionCompleteCallback = () =>
        {
            // SocialData may be null here, which UpdateFriendsFromServer accepts; done still runs.
            UpdateFriendsFromServer(t.SocialData);
            done?.Invoke();
        };
        PlayerTransactions.Queue(t);
    }

    /// <summary>Drops the friend here and on the server; false when he was no friend.</summary>
    public bool RemoveFriend(string userId)
    {
        var player = m_game.Player;
        // Remove doubles as the membership test: for someone who is no friend nothing else changes
        // and no transaction is queued.
        if (player == null || !player.Friends.Remove(userId)) return false;
        // FriendsSocialData is a second list of the same friends and has to be kept in step with
        // Friends. The entry in Profiles stays, since that store is not limited to friends.
        player.FriendsSocialData.RemoveAll(f => f.UserId == userId);
        GameLog.warn("Removing Friend " + userId, "Social");
        PlayerTransactions.Queue(new RemoveFriendTransaction(userId));
        return true;
    }

    /// <summary>The friends' profiles, in the friend list's order; friends without one are left out.</summary>
    public List<SocialData> Friends()
    {
        var list = new List<SocialData>();
        if (m_game.Player is not { } p) return list;
        foreach (var id in p.Friends.Keys)
            if (GetFriendBlob(id) is { } profile) list.Add(profile);
        return list;
    }

    /// <summary>Higher commander level first, then higher honor, then screen name.</summary>
    public static int CompareForList(SocialData a, SocialData b)
    {
        // The operands are swapped to sort downwards: for levels 10 and 7, 7.CompareTo(10) is
        // negative, so the level 10 friend comes first.
        int c = b.ChampionLevel.CompareTo(a.ChampionLevel);
        if (c != 0) return c;
        c = b.HonorScore.CompareTo(a.HonorScore);
        return c != 0 ? c : string.Compare(a.ScreenName, b.ScreenName, CultureInfo.CurrentCulture, CompareOptions.None);
    }

    public IReadOnlyList<int> ReferralThresholds() => Ladder(m_game.EntityTemplates, ReferralTable).Select(r => r.threshold).ToList();

    /// <summary>A ladder's thresholds, ascending, each with its reward; empty when the content has no such table.</summary>
    public static List<(int threshold, Dictionary<string, object?> grant)> Ladder(EntityTemplateManager? templates, string table)
    {
        var list = new List<(int, Dictionary<string, object?>)>();
        var raw = templates?.PackageTemplates.GetValueOrDefault(table);
        // The rows sit under components, StreakRewards, Rewards. A missing or differently typed
        // step anywhere on that path gives the empty list instead of an exception.
        if ((raw?.GetValueOrDefault("components") as Dictionary<string, object?>)?.GetValueOrDefault("StreakRewards") is not Dictionary<string, object?> streak
            || streak.GetValueOrDefault("Rewards") is not Dictionary<string, object?> rows) return list;
        // The threshold is the row's key, so a row whose key is not an integer, or which has no
        // Grant dictionary, is skipped.
        foreach (var (key, row) in rows)
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) && (row as Dictionary<string, object?>)?.GetValueOrDefault("Grant") is Dictionary<string, object?> grant)
                list.Add((t, grant));
        // Sorted as numbers, because dictionary order is no guarantee and text order would put
        // "10" before "5".
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    public bool HasFriends() => Friends().Count > 0;

    public void GiveCard(string targetUserId, GameObject card) => GiftManager.Of(m_game).GiveCard(targetUserId, card);

    public bool TakeReferralRewardCard(Dictionary<string, object?> card)
    {
        // Both the hero and the deck must be there before anything is changed, so false means the
        // bench was not touched.
        if (m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(card) is not { } hero || m_game.Deck is not { } deck) return false;
        // The reset comes before the hero joins the bench, so the deck never holds it at the level
        // the card came with.
        m_game.Get<IHeroCardRules>().ResetToLevelOne(hero);
        deck.Bench.Add(hero);
        return true;
    }

    /// <summary>Shows ABCDEFG as "ABC - DEFG".</summary>
    public static string FormatCode(string? code) => code is { Length: 7 } ? code[..3] + " - " + code[3..] : code ?? "";
}
