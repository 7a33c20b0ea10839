using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Arena;

// The opponent-id calls of the arena, the event and the map, the map fight's data and its report, and the guild board.
internal sealed partial class ArenaServiceHandlers
{
    public const string MapWins = "mapPvpWins", MapLosses = "mapPvpLosses", MapOffers = "mapOffers";

    private void RegisterTargets(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "getPvpTargetsFromRank", ArenaTargets);
        registry.Register(Service, "getEventPvpTargetsFromRank", EventTargets);
        registry.Register(Service, "getMapPvpTargetsFromLeaderBoard", MapTargets);
        registry.Register(Service, "getMapPvpTargetInfo", MapTargetInfo);
        registry.Register(Service, "reportMapPvpResults", (a, args, c) => Report(a, args, c, Map));
        registry.Register(Service, "getGuildLeaderBoardScores", (a, args, c) => GuildBoard.Scores(a, c, full: false));
        registry.Register(Service, "getFullGuildLeaderBoardScores", (a, args, c) => GuildBoard.Scores(a, c, full: true));
    }

    // Ids only: the candidates nearest the player's honor; the data call then reads each.
    private static JsonObject Ids(IEnumerable<ArenaEntrant> picks)
    {
        var targets = new JsonObject();
        foreach (var e in picks)
            targets[e.UserId] = new JsonObject { ["honorScore"] = ArenaStore.Int(e.Arena, ArenaStore.Honor) };
        return new JsonObject { ["targets"] = targets, ["backups"] = new JsonObject() };
    }

    private static IEnumerable<ArenaEntrant> Nearest(DevAccount account, int honor, BatchCallContext context, int count) =>
        ArenaStore.Nearest(context, account.Id, honor, count);

    private JsonObject ArenaTargets(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var arena = ArenaStore.Load(account.Id, context);
        return Ids(Nearest(account, ArenaStore.Int(arena, ArenaStore.Honor), context, SetSize));
    }

    // Event opponents only while the player's PvP event runs: the targets are the players about the player's place on
    // the event's board, the backups those nearest the player's honor. Each is offered, so its event fight may be begun.
    private JsonObject EventTargets(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        if (RunningPvpEvent(player, context.NowMs) is not { } running) return Refusal.Of("No PvP event is running for this player");
        var arena = ArenaStore.Load(account.Id, context);
        int honor = ArenaStore.Int(arena, ArenaStore.Honor);
        var board = EventBoard.Rank(context, EventBoard.FigureOf(running.Id, running.Events, 1, context.NowMs));
        int mine = board.FindIndex(r => r.AccountId == account.Id);
        if (mine < 0) mine = board.Count;
        var ranked = board.Select((row, place) => (row, place)).Where(r => r.row.AccountId != account.Id)
            .OrderBy(r => Math.Abs(r.place - mine)).ThenBy(r => r.place)
            .Select(r => ArenaStore.Entrant(context, r.row.AccountId)).OfType<ArenaEntrant>().Where(e => HasSquad(e.Deck)).Take(SetSize).ToList();
        var backups = Nearest(account, honor, context, SetSize).Where(e => ranked.All(r => r.AccountId != e.AccountId)).ToList();
        var offers = arena[ArenaStore.Offers] as JsonObject ?? new JsonObject();
        foreach (var e in ranked.Concat(backups))
            if (offers[e.UserId] is null) offers[e.UserId] = OfferFor(honor, e);
        arena[ArenaStore.Offers] = offers;
        ArenaStore.Save(account.Id, context, arena);
        var reply = Ids(ranked);
        reply["backups"] = Ids(backups)["targets"]!.DeepClone();
        return reply;
    }

    // The board's rivals for the map's PvP nodes: players ranked about the player on the all-time board.
    // The rivals named are those the map's nodes may then read and fight; no other is offered.
    private JsonObject MapTargets(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var arena = ArenaStore.Load(account.Id, context);
        var picks = Nearest(account, ArenaStore.Int(arena, ArenaStore.Honor), context, SetSize).ToList();
        var named = arena[MapCandidates] as JsonArray ?? new JsonArray();
        foreach (var e in picks)
            if (named.All(n => (string?)n != e.UserId)) named.Add(e.UserId);
        while (named.Count > MaxOffers) named.RemoveAt(0);
        arena[MapCandidates] = named;
        ArenaStore.Save(account.Id, context, arena);
        return Ids(picks);
    }

    public const string MapCandidates = "mapCandidates";

    /// <summary>A map fight pays coins, never honor: a base and more for a stronger rival.</summary>
    public static int MapCoins(int opponentHonor) => 100 + Math.Max(0, opponentHonor) / 20;

    // One map rival's record, offered for a map fight with the map's stakes (coins, no honor).
    private JsonObject MapTargetInfo(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string asked = BatchArgs.Text(args, "UserId") ?? "";
        var entrant = ArenaStore.EntrantByUserId(context, asked);
        if (asked.Length == 0 || entrant is null || entrant.AccountId == account.Id || !HasSquad(entrant.Deck))
            return new JsonObject { ["result"] = "fail", ["userId"] = asked };
        var arena = ArenaStore.Load(account.Id, context);
        // The map's rivals are offered apart from the hall's set, which they neither join nor replace.
        var offers = arena[MapOffers] as JsonObject ?? new JsonObject();
        if (offers[entrant.UserId] is not JsonObject offer || BatchArgs.Bool(offer, Map) != true)
        {
            if ((arena[MapCandidates] as JsonArray)?.Any(n => (string?)n == entrant.UserId) != true)
            {
                log.LogWarning("getMapPvpTargetInfo: account {Account} asked for {Rival}, whom the map never named.", account.Id, entrant.UserId);
                return new JsonObject { ["result"] = "fail", ["userId"] = asked };
            }
            offer = OfferFor(ArenaStore.Int(arena, ArenaStore.Honor), entrant);
            offer[Map] = true;
            offer["battleStakes"] = new JsonObject
            {
                // No honor keys: a map fight has none to win or lose, and its panel shows none.
                ["xpReward"] = 0,
                ["goldReward"] = MapCoins(ArenaStore.Int(entrant.Arena, ArenaStore.Honor)),
            };
            offers[entrant.UserId] = offer;
            while (offers.Count > MaxOffers) offers.Remove(offers.First().Key);
            arena[MapOffers] = offers;
            ArenaStore.Save(account.Id, context, arena);
        }
        var reply = OpponentObject(entrant, offer, context);
        reply["result"] = "ok";
        return reply;
    }

    // A won map fight pays its coins, once, into the server's wallet; the device's count follows the reply.
    private JsonObject SettleMapFight(DevAccount account, BatchCallContext context, JsonObject player, JsonObject fight, bool won)
    {
        var counters = PlayerStore.Section(player, "counters");
        string key = won ? MapWins : MapLosses;
        counters[key] = PlayerStore.Number(counters, key) + 1;
        var reply = new JsonObject { ["playerWon"] = won };
        if (won && BatchArgs.Int(fight["battleStakes"] as JsonObject ?? new JsonObject(), "goldReward") is int coins and > 0)
        {
            double total = PlayerStore.Wallet(player, GuildServiceHandlers.Coins) + coins;
            PlayerStore.SetWallet(player, GuildServiceHandlers.Coins, total);
            reply["goldReward"] = coins;
            reply["wallet"] = new JsonObject { [GuildServiceHandlers.Coins] = total };
        }
        players.SavePlayer(account, context, player);
        return reply;
    }
}
