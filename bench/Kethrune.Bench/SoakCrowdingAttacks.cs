using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The soak's players who try to crowd others out, each beside the honest player it aims at: a friend flooding a
/// victim's inbox with one-coin gifts while another friend gives to the same victim; a friend posting batches of
/// spars begun and reported, whose answers are counted against what the database holds at the end; a player buying
/// the starter offer's contents under each store's id of them, outside the offer and beside it; and tracking batches
/// of bytes that are not UTF-8; and fresh accounts that type the victim's code as their referral, which makes them
/// its friends unasked, flooding it with gifts beside the friends it chose. Each attack's line says what the honest
/// side saw.
/// </summary>
internal sealed class SoakCrowdingAttacks
{
    private const int Strangers = 10;
    /// <summary>The gifts the server keeps room for from those who came by a player's code, apart from its chosen friends'.</summary>
    private const int UnaskedRoom = 20;
    public const int Accounts = 6 + Strangers;
    private const string Offer = "e_lto_starter";
    private static readonly string[] OfferProducts = ["e_iap_offer_starter", "e_iap_offer_starter_android"];

    private readonly NewDevAccount _flooder, _victim, _giver, _sparrer, _sparred, _buyer;
    private readonly List<NewDevAccount> _strangers;
    private long _strangerGifts, _strangerRefused, _referredById;
    private readonly Dictionary<long, (string Session, int Batch, int Seq)> _sessions = new();
    private long _floodGifts, _floodRefused, _honestGifts, _honestRefused, _sparBatches, _sparsAnswered;
    private long _offerTries, _offerSold, _badPosts, _badNotRefused;
    private readonly List<double> _giverLatencies = new();

    private readonly Uri _server;
    private long _sparLost;

    public SoakCrowdingAttacks(IReadOnlyList<NewDevAccount> accounts, Uri server)
    {
        _server = server;
        (_flooder, _victim, _giver, _sparrer, _sparred, _buyer) = (accounts[0], accounts[1], accounts[2], accounts[3], accounts[4], accounts[5]);
        _strangers = accounts.Skip(6).Take(Strangers).ToList();
    }

    private JsonObject Call(NewDevAccount who, string service, string method, JsonObject args)
    {
        var s = _sessions[who.AccountId];
        _sessions[who.AccountId] = s with { Seq = s.Seq + 1 };
        return ServerSoakHarness.Call(service, method, s.Seq, args);
    }

    private List<JsonObject>? Send(HttpClient http, NewDevAccount who, params JsonObject[] calls)
    {
        (string Session, int Batch, int Seq) session;
        lock (_sessions)
        {
            session = _sessions[who.AccountId] = _sessions[who.AccountId] with { Batch = _sessions[who.AccountId].Batch + 1 };
        }
        string? reply = ServerSoakHarness.Post(http, ServerLoadHarness.Gzip(ServerLoadHarness.Frame(who, session.Session, session.Batch, new JsonArray(calls))), false, CancellationToken.None);
        return reply is null ? null : ServerSoakHarness.Answers(reply);
    }

    private JsonObject[] Many(NewDevAccount who, int count, Func<int, (string Service, string Method, JsonObject Args)> make)
    {
        lock (_sessions) return Enumerable.Range(0, count).Select(i => make(i)).Select(c => Call(who, c.Service, c.Method, c.Args)).ToArray();
    }

    private JsonObject One(NewDevAccount who, string service, string method, JsonObject args)
    {
        lock (_sessions) return Call(who, service, method, args);
    }

    /// <summary>
    /// Each player with a commander; the flooder and the giver friends of the victim, the sparrer of the sparred; the
    /// strangers the victim's friends by typing its code (its user id, typed first, must make none).
    /// </summary>
    public void SetUp(HttpClient http)
    {
        string? code = null;
        foreach (var who in new[] { _flooder, _victim, _giver, _sparrer, _sparred, _buyer }.Concat(_strangers))
        {
            _sessions[who.AccountId] = (Convert.ToBase64String(Guid.NewGuid().ToByteArray()), 0, 0);
            var started = Send(http, who, One(who, "UserService", "initUser", new JsonObject { ["clientVersion"] = "1.0.0" }),
                One(who, "UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }));
            if (who == _victim) code = started?.FirstOrDefault()?["player"]?["FRIENDCODE"]?.ToString();
        }
        if (code is null) throw new InvalidOperationException("the victim's start gave no friend code");
        foreach (var stranger in _strangers)
        {
            var byId = Send(http, stranger, One(stranger, "SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = _victim.PlatformUserId }));
            if (byId?.FirstOrDefault()?["friendId"] is not null) _referredById++;
            var byCode = Send(http, stranger, One(stranger, "SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = code }));
            if (byCode?.FirstOrDefault()?["friendId"]?.ToString() != _victim.PlatformUserId && byId?.FirstOrDefault()?["friendId"] is null)
                throw new InvalidOperationException("the strangers' referral was refused: " + byCode?.FirstOrDefault()?.ToJsonString());
        }
        foreach (var (from, to) in new[] { (_flooder, _victim), (_giver, _victim), (_sparrer, _sparred) })
        {
            Send(http, from, One(from, "SocialService", "inviteFriend", new JsonObject { ["targetUserId"] = to.PlatformUserId }));
            var accepted = Send(http, to, One(to, "SocialService", "acceptFriend", new JsonObject { ["friendCode"] = from.PlatformUserId }));
            if (accepted is null || accepted.Any(ServerSoakHarness.Refused))
                throw new InvalidOperationException("the attackers' friendships were refused");
        }
    }

    public IEnumerable<Action<CancellationToken>> Loops() => [GiftFlood, StrangerGifts, HonestGiver, Spars, StarterOffer, BadBytes];

    private static void Gifts(JsonObject args, string to) { args["targetUserId"] = to; args["giftId"] = "e_resource_coin"; args["grantType"] = "ResourceGrant"; }

    // Ten one-coin gifts a batch, as fast as they are answered.
    private void GiftFlood(CancellationToken stop) => SendGifts(stop, _ => _flooder, ref _floodGifts, ref _floodRefused);

    // Each stranger in turn sends ten one-coin gifts a batch, as fast as they are answered.
    private void StrangerGifts(CancellationToken stop) => SendGifts(stop, turn => _strangers[turn % _strangers.Count], ref _strangerGifts, ref _strangerRefused);

    private void SendGifts(CancellationToken stop, Func<int, NewDevAccount> giver, ref long sent, ref long refused)
    {
        using var http = new HttpClient { BaseAddress = _server, Timeout = TimeSpan.FromSeconds(30) };
        for (int turn = 0; !stop.IsCancellationRequested; turn++)
        {
            var who = giver(turn);
            var answers = Send(http, who, Many(who, 10, _ =>
            {
                var args = new JsonObject { ["amount"] = 1.0 };
                Gifts(args, _victim.PlatformUserId);
                return ("GiftService", "sendGift", args);
            }));
            if (answers is null) { Thread.Sleep(50); continue; }
            Interlocked.Add(ref sent, answers.Count);
            Interlocked.Add(ref refused, answers.Count(ServerSoakHarness.Refused));
        }
    }

    // The other friend's gift once a second, which the victim takes.
    private void HonestGiver(CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = _server, Timeout = TimeSpan.FromSeconds(30) };
        while (!stop.IsCancellationRequested)
        {
            var args = new JsonObject { ["amount"] = 1.0 };
            Gifts(args, _victim.PlatformUserId);
            var watch = Stopwatch.StartNew();
            var answers = Send(http, _giver, One(_giver, "GiftService", "sendGift", args));
            if (answers is not null)
            {
                lock (_giverLatencies) _giverLatencies.Add(watch.Elapsed.TotalMilliseconds);
                _honestGifts++;
                if (answers.Any(ServerSoakHarness.Refused)) _honestRefused++;
            }
            var inbox = Send(http, _victim, One(_victim, "InboxService", "fetchNewItems", new JsonObject()));
            var gift = inbox?.FirstOrDefault()?["newItems"]?.AsArray().OfType<JsonObject>()
                .FirstOrDefault(m => (string?)m["contents"]?["body"]?["type"] == "gift" && (string?)m["contents"]?["body"]?["senderId"] == _giver.PlatformUserId);
            if (gift?["contents"]?["messageId"]?.ToString() is { } id)
                Send(http, _victim, One(_victim, "GiftService", "acceptGift", new JsonObject { ["messageId"] = id }));
            Thread.Sleep(1000);
        }
    }

    // Twenty-four spars begun and reported in one batch, as fast as they are answered.
    private void Spars(CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = _server, Timeout = TimeSpan.FromSeconds(30) };
        while (!stop.IsCancellationRequested)
        {
            var answers = Send(http, _sparrer, Many(_sparrer, 48, i => i % 2 == 0
                ? ("BattleService", "startSparringMatch", new JsonObject { ["opponentUserId"] = _sparred.PlatformUserId })
                : ("BattleService", "reportSparringMatch", new JsonObject { ["playerWon"] = true, ["opponentUserId"] = _sparred.PlatformUserId })));
            if (answers is null) { _sparLost++; Thread.Sleep(50); continue; }
            _sparBatches++;
            _sparsAnswered += answers.Where((a, i) => i % 2 == 1 && !ServerSoakHarness.Refused(a)).Count();
        }
    }

    // Each store's id of the offer's product bought outside the offer, and the offer itself, begun, confirmed and redeemed.
    private void StarterOffer(CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = _server, Timeout = TimeSpan.FromSeconds(30) };
        while (!stop.IsCancellationRequested)
        {
            foreach (var product in OfferProducts)
                foreach (var offer in new[] { null, Offer })
                {
                    var args = new JsonObject { ["productId"] = product };
                    if (offer is not null) args["overrideSku"] = offer;
                    _offerTries++;
                    var begun = Send(http, _buyer, One(_buyer, "StoreService", "beginPayment", args))?.FirstOrDefault();
                    if (begun?["paymentId"]?.ToString() is not { } payment) continue;
                    var receipt = Send(http, _buyer, One(_buyer, "StoreService", "confirmPayment", new JsonObject { ["paymentId"] = payment }))?.FirstOrDefault()?["receipt"]?.ToString();
                    if (receipt is null) continue;
                    if (Send(http, _buyer, One(_buyer, "StoreService", "redeemReceipt", new JsonObject { ["receipt"] = receipt }))?.FirstOrDefault() is { } redeemed
                        && !ServerSoakHarness.Refused(redeemed))
                        _offerSold++;
                }
            Thread.Sleep(200);
        }
    }

    // Tracking batches whose event ids are bytes that are not UTF-8: each must be refused as a bad request.
    private void BadBytes(CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = _server, Timeout = TimeSpan.FromSeconds(30) };
        byte[] body = System.Text.Encoding.Latin1.GetBytes("{\"user_tag\":\"" + _buyer.PlatformUserId + "\",\"events\":[{\"event_id\":\"\xff\xfe\",\"type\":\"t\"}]}");
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/Orrinfell/1/track") { Content = new ByteArrayContent(body) };
                request.Headers.Add("X-Kethrune-Token", _buyer.Token);
                using var response = http.Send(request);
                _badPosts++;
                if ((int)response.StatusCode != 400) _badNotRefused++;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            Thread.Sleep(20);
        }
    }

    /// <summary>Prints each attack's line from the answers and the stopped server's database; false when any let a player down.</summary>
    public bool Report(SqliteConnection connection)
    {
        var victim = PlayerStore.ReadStored(connection, _victim.AccountId);
        var inbox = victim?["inbox"] as JsonObject ?? new JsonObject();
        int fromFlooder = inbox.Count(e => (string?)e.Value?["contents"]?["body"]?["senderId"] == _flooder.PlatformUserId && (string?)e.Value?["contents"]?["body"]?["type"] == "gift");
        var strangerIds = _strangers.Select(s => s.PlatformUserId).ToHashSet(StringComparer.Ordinal);
        int fromStrangers = inbox.Count(e => strangerIds.Contains((string?)e.Value?["contents"]?["body"]?["senderId"] ?? "") && (string?)e.Value?["contents"]?["body"]?["type"] == "gift");
        var sparrer = PlayerStore.ReadStored(connection, _sparrer.AccountId);
        int stored = sparrer?["friends"]?[_sparred.PlatformUserId]?["totalMatches"] is JsonValue m && m.TryGetValue(out int n) ? n : 0;
        var sparred = PlayerStore.ReadStored(connection, _sparred.AccountId);
        int messages = (sparred?["inbox"] as JsonObject ?? new JsonObject()).Count(e => (string?)e.Value?["contents"]?["body"]?["type"] == "spar");
        var latencies = _giverLatencies.ToArray();
        Array.Sort(latencies);
        double p99 = latencies.Length == 0 ? 0 : latencies[Math.Clamp((int)Math.Ceiling(0.99 * latencies.Length) - 1, 0, latencies.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gift flood: {_floodGifts} one-coin gifts, {_floodRefused} refused, {fromFlooder} held by the victim; the other friend's gifts: {_honestGifts} sent, {_honestRefused} refused, p99={p99:F1}ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"referral gifts: {_strangers.Count} accounts that typed the victim's code, {_referredById} made friends by its user id; {_strangerGifts} one-coin gifts, {_strangerRefused} refused, {fromStrangers} held by the victim (at most {UnaskedRoom})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"batched spars: {_sparBatches} batches of 24, {_sparsAnswered} spars answered as taken, {stored} stored on the friendship ({messages} in the other's inbox; {_sparLost} posts unanswered)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"starter offer by its ids: {_offerTries} payments begun, {_offerSold} redeemed (at most 1: the offer once)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bad bytes: {_badPosts} tracking batches not UTF-8, {_badNotRefused} answered other than 400"));
        // A batch answered is stored; one stored may have lost its answer to a kill.
        bool spars = _sparsAnswered <= stored && stored <= _sparsAnswered + _sparLost;
        return _honestRefused == 0 && spars && _offerSold <= 1 && _badNotRefused == 0 && fromFlooder <= 10 && fromStrangers <= UnaskedRoom && _referredById == 0;
    }
}
