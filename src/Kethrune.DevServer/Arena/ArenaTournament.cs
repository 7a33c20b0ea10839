using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// The weekly tournament's wrap-up. Once a week has ended, every account that fought in it is ranked by the honor
/// it gained (then by wins, then the older account), and each account's prize for its place is put among its
/// claimable rewards on its next session, once: the week's record keeps that it was paid.
/// </summary>
internal static class ArenaTournament
{
    public const string RewardPrefix = "weeklyLeaderboard_";
    public const string Rank = "rank", Rewarded = "rewarded";

    /// <summary>
    /// Ranks the ended weeks that have no ranks yet, across every account: once a week, the first time it is asked in
    /// a new week. Every account that fought in an ended week has it ranked then, so later calls of the week skip it.
    /// </summary>
    public static void RankEndedWeeks(BatchCallContext context)
    {
        string now = ArenaRules.Season(context.Now);
        using (var done = context.CreateCommand("SELECT 1 FROM arena_rankings WHERE season = $season;"))
        {
            done.Parameters.AddWithValue("$season", now);
            if (done.ExecuteScalar() is not null) return;
        }
        using (var mark = context.CreateCommand("INSERT INTO arena_rankings (season, ranked_at) VALUES ($season, $at);"))
        {
            mark.Parameters.AddWithValue("$season", now);
            mark.Parameters.AddWithValue("$at", context.NowMs);
            mark.ExecuteNonQuery();
        }
        var entrants = ArenaStore.Entrants(context);
        var open = entrants.SelectMany(e => (e.Arena[ArenaStore.History] as JsonObject)?
                .Where(kv => kv.Value is JsonObject week && week[Rank] is null).Select(kv => kv.Key) ?? [])
            .Distinct().ToList();
        if (open.Count == 0) return;
        var touched = new HashSet<ArenaEntrant>();
        foreach (string season in open)
        {
            var standing = entrants
                .Select(e => (Entrant: e, Week: (e.Arena[ArenaStore.History] as JsonObject)?[season] as JsonObject))
                .Where(x => x.Week is not null)
                .OrderByDescending(x => BatchArgs.Int(x.Week!, "honorDelta") ?? 0)
                .ThenByDescending(x => BatchArgs.Int(x.Week!, "battlesWon") ?? 0)
                .ThenBy(x => x.Entrant.AccountId).ToList();
            for (int i = 0; i < standing.Count; i++)
            {
                standing[i].Week![Rank] = i + 1;
                touched.Add(standing[i].Entrant);
            }
        }
        foreach (var e in touched) ArenaStore.Save(e.AccountId, context, e.Arena);
    }

    /// <summary>Puts the prizes of the account's ranked, unpaid weeks among the player's claimable rewards; true when any was added.</summary>
    public static bool PayPrizes(long accountId, JsonObject player, BatchCallContext context)
    {
        var arena = ArenaStore.Load(accountId, context);
        if (arena[ArenaStore.History] is not JsonObject history) return false;
        bool paid = false;
        foreach (var (season, node) in history)
        {
            if (node is not JsonObject week || BatchArgs.Int(week, Rank) is not int rank || week[Rewarded] is not null) continue;
            week[Rewarded] = true;
            paid = true;
            if (ArenaRules.TournamentPrize(rank) is not { } prize || SeasonNumber(season) is not int number) continue;
            var rewards = player["claimableRewards"] as JsonObject ?? new JsonObject();
            player["claimableRewards"] = rewards;
            rewards[RewardPrefix + number.ToString(CultureInfo.InvariantCulture)] =
                new JsonArray(new JsonObject { ["rewardName"] = prize.Resource, ["rewardAmount"] = prize.Quantity });
        }
        if (paid) ArenaStore.Save(accountId, context, arena);
        return paid;
    }

    /// <summary>The account's ended weeks as the device reads them: season number → battlesWon, honorDelta, rank.</summary>
    public static JsonObject History(long accountId, BatchCallContext context)
    {
        var arena = ArenaStore.Load(accountId, context);
        var list = new JsonObject();
        if (arena[ArenaStore.History] is JsonObject history)
            foreach (var (season, node) in history)
            {
                if (node is not JsonObject week || SeasonNumber(season) is not int number) continue;
                var record = new JsonObject
                {
                    ["battlesWon"] = BatchArgs.Int(week, "battlesWon") ?? 0,
                    ["honorDelta"] = BatchArgs.Int(week, "honorDelta") ?? 0,
                };
                if (BatchArgs.Int(week, Rank) is int rank) record[Rank] = rank;
                list[number.ToString(CultureInfo.InvariantCulture)] = record;
            }
        return list;
    }

    /// <summary>The number of a stored week ("2026-W52"), or null for a key that is not one.</summary>
    public static int? SeasonNumber(string key)
    {
        int w = key.IndexOf("-W", StringComparison.Ordinal);
        if (w <= 0 || !int.TryParse(key.AsSpan(0, w), NumberStyles.None, CultureInfo.InvariantCulture, out int year)
            || !int.TryParse(key.AsSpan(w + 2), NumberStyles.None, CultureInfo.InvariantCulture, out int week)
            || week < 1 || week > ISOWeek.GetWeeksInYear(year))
            return null;
        return ArenaRules.SeasonNumber(new DateTimeOffset(ISOWeek.ToDateTime(year, week, DayOfWeek.Monday), TimeSpan.Zero));
    }
}
