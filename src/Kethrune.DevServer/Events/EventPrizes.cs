using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Events;

/// <summary>
/// The prizes of an event run the player took part in, paid once the run is over: for each of the event's boards, the
/// first tier of its prize table ("rewards1", "rewards2", each a "LeaderboardRewards" template, best tier first) whose
/// standings hold the player's final rank on that board, granted from the server's content and held in the player's
/// "escrowGrants" for the town to show. The rank is the one the board gives the account among every account of this
/// server that took part in the run, by the figure the board ranks; a player with none of it is not on the board.
/// </summary>
public static class EventPrizes
{
    public const string PrizeTable = "rewards1", SecondPrizeTable = "rewards2";
    public const string EscrowKey = "escrowGrants";
    /// <summary>The escrow key of a run's prize: the event and the board it ranks.</summary>
    /// <summary>The player's results of each event's last settled run, for the results screen, apart from the escrow the town clears.</summary>
    public const string ResultsKey = "eventResults";
    public static string ResultsScore(int board) => board == 1 ? "total" : "bestRun";
    public static string ResultsRank(int board) => board == 1 ? "rank1" : "rank2";
    public static string ResultsPrizes(int board) => board == 1 ? "prizes1" : "prizes2";
    public static string KeyFor(string eventId, int board = 1) => eventId + (board == 1 ? "_total_currency_rank" : "_best_run_rank");

    /// <summary>A board's place of an account: its rank and the board's size; (0, 0) when it is not on the board.</summary>
    public delegate (int Rank, int Total) Placing(EventBoard.Figure figure);

    /// <summary>
    /// Pays every run the player joined that is no longer running (over, gone, or replaced by a later run) and marks
    /// its record over; returns the events paid. The cards made and the resources granted are added to
    /// <paramref name="made"/> when given, for a reply to carry. The caller saves player and deck.
    /// </summary>
    public static List<string> SettleEnded(DevGameContent content, JsonObject player, JsonObject deck,
        IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> events, long nowMs, Placing? placing = null,
        (List<JsonObject> Cards, HashSet<string> Resources)? made = null)
    {
        var paid = new List<string>();
        if (player["events"] is not JsonObject records) return paid;
        var economy = new ServerEconomy(content);
        foreach (var (id, definition) in events)
        {
            if (records[id] is not JsonObject record || (string?)record["status"] != "active") continue;
            long started = (long)PlayerStore.Number(record, "time_started");
            var run = DevEventSchedule.Current(definition, nowMs);
            bool running = run is { } r && !r.IsOver(nowMs) && !(started < r.StartMs);
            if (running) continue;
            record["status"] = "over";
            bool any = false;
            // What the results screen shows of the run: each board's figure and rank, and the prize it paid.
            var results = new JsonObject { ["runStart"] = started };
            foreach (int board in new[] { 1, 2 })
            {
                // The board of the run the record was joined in, even when a later run is listed now.
                if (EventBoard.FigureOf(id, definition, board, started) is not { } figure) continue;
                double score = EventBoard.ScoreOf(player, figure) ?? 0;
                // The results' second row is the best single run's earnings; a board 2 that ranks another figure (the
                // horde's best wave) gives that row only its rank.
                if (board == 1 || figure.Field == EventBoard.BestRun) results[ResultsScore(board)] = score;
                // Only a player on the board ranks: one who has some of the figure it ranks, on a board the event names.
                if (score <= 0 || DevEventSchedule.Text(definition, board == 1 ? "leaderboard1" : "leaderboard2") is null) continue;
                var (rank, total) = placing?.Invoke(figure) ?? (1, 1);
                results[ResultsRank(board)] = rank;
                var grants = TierFor(content, definition, board, rank, total);
                if (grants.Count == 0) continue;
                var cards = economy.ApplyGrants(player, deck, grants);
                made?.Cards.AddRange(cards);
                if (player[EscrowKey] is not JsonObject escrow) player[EscrowKey] = escrow = new JsonObject();
                var shown = new JsonArray();
                foreach (var grant in grants.OfType<JsonObject>())
                {
                    var values = grant["Params"] as JsonObject ?? grant;
                    if (BatchArgs.Text(grant, "GrantType") != "CardGrant" && BatchArgs.Text(values, "EntityTemplateId") is { } resource) made?.Resources.Add(resource);
                    shown.Add(new JsonObject
                    {
                        ["EntityTemplateId"] = BatchArgs.Text(values, "EntityTemplateId"),
                        ["GrantType"] = BatchArgs.Text(grant, "GrantType"),
                        ["Quantity"] = BatchArgs.Number(values, "Quantity") ?? 1,
                    });
                }
                escrow[KeyFor(id, board)] = new JsonArray(shown);
                results[ResultsPrizes(board)] = shown.DeepClone();
                any = true;
            }
            // An event without boards still shows what its player holds of its currency; a guild's currency is the guild's.
            if (!results.ContainsKey(ResultsScore(1)) && DevEventSchedule.Text(definition, "eventType") != "guild" && DevEventSchedule.Text(definition, "eventCurrency") is { } currency)
                results[ResultsScore(1)] = PlayerStore.Wallet(player, currency) + Inventory.Count(player, currency);
            // Without a board of its own the run's best single figure still shows, when the record holds one.
            if (!results.ContainsKey(ResultsScore(2)) && record["extraData"] is JsonObject extra && extra[EventBoard.BestRun] is not null)
                results[ResultsScore(2)] = PlayerStore.Number(extra, EventBoard.BestRun);
            if (player[ResultsKey] is not JsonObject kept) player[ResultsKey] = kept = new JsonObject();
            kept[id] = results;
            if (any) paid.Add(id);
        }
        return paid;
    }

    /// <summary>The account's place on the ended run's board of <paramref name="figure"/>, as the run ended.</summary>
    public static (int Rank, int Total) PlaceOf(BatchCallContext context, EventBoard.Figure figure, long accountId)
        => EventRunStandings.PlaceOf(context, figure, accountId);

    /// <summary>
    /// The grants of the first tier of a board's prize table whose standings hold the rank, by the rule the device
    /// shows; none for a rank no tier holds.
    /// </summary>
    public static JsonArray TierFor(DevGameContent content, Dictionary<string, JsonNode?> definition, int board, int rank, int total)
    {
        if (DevEventSchedule.Text(definition, board == 1 ? PrizeTable : SecondPrizeTable) is not { } table || !content.Templates.ContainsKey(table)) return new JsonArray();
        if (content.Component(table, "LeaderboardRewards").GetValueOrDefault("Rewards") is not JsonArray tiers) return new JsonArray();
        var list = tiers.OfType<JsonObject>().ToList();
        int i = Kethrune.Rules.PrizeStanding.TierOf(list,
            t => (BatchArgs.Text(t, "standingType"), BatchArgs.Number(t, "standingStart") ?? 0, BatchArgs.Number(t, "standingEnd") ?? 0), rank, total);
        return i < 0 ? new JsonArray() : list[i]["RewardGrants"]?.DeepClone() as JsonArray ?? new JsonArray();
    }
}
