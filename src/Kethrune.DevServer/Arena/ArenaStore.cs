using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Arena;

/// <summary>One account as the arena sees it: its name, its arena record and its stored squad.</summary>
public sealed record ArenaEntrant(long AccountId, string UserId, string ScreenName, JsonObject Arena, JsonObject? Deck);

/// <summary>
/// Each account's arena record: honor, title, streak, the week's tally, the opponents offered, the fight begun and the
/// fights its squad defended. A fight changes both sides' records. The ladder (honor, the week's tally, whether the
/// account has a squad to fight) is an index the database's triggers keep beside the records and the decks, so
/// opponents and boards are found by it whoever wrote the record.
/// </summary>
public static class ArenaStore
{
    public const string Honor = "honor", Streak = "streak", Title = "title", Wins = "wins", Losses = "losses";
    public const string Season = "season", WeekHonor = "weekHonor", WeekWins = "weekWins", History = "history";
    public const string Offers = "offers", Fight = "fight", Inbox = "inbox", TitlePaid = "titlePaid";

    /// <summary>The account's record, a new one at the starting honor when it has none; the week rolled over when it has changed.</summary>
    public static JsonObject Load(long accountId, BatchCallContext context)
    {
        var arena = PlayerStore.Row(context, accountId, PlayerStore.ArenaRow) is string stored ? JsonNode.Parse(stored) as JsonObject : null;
        arena ??= new JsonObject { [Honor] = ArenaRules.StartingHonor, [Streak] = 0, [Title] = 0, [Wins] = 0, [Losses] = 0 };
        RollWeek(arena, context.Now);
        return arena;
    }

    public static void Save(long accountId, BatchCallContext context, JsonObject arena)
    {
        PlayerStore.Write(context, accountId, PlayerStore.ArenaRow, arena.ToJsonString());
    }

    /// <summary>Whether a stored deck has a squad to fight: slots and cards.</summary>
    public static bool HasSquad(JsonObject? deck) => deck?["squad"]?["slots"] is JsonArray { Count: > 0 } && deck["squad"]?["cards"] is JsonArray { Count: > 0 };

    /// <summary>A new week keeps the last one's result in the history and starts its tally at nothing.</summary>
    public static void RollWeek(JsonObject arena, DateTimeOffset now)
    {
        string season = ArenaRules.Season(now);
        string? had = (string?)arena[Season];
        if (had == season) return;
        if (had is not null && (BatchArgs.Int(arena, WeekWins) ?? 0) + Math.Abs(BatchArgs.Int(arena, WeekHonor) ?? 0) > 0)
        {
            var history = arena[History] as JsonObject ?? new JsonObject();
            history[had] = new JsonObject { ["battlesWon"] = BatchArgs.Int(arena, WeekWins) ?? 0, ["honorDelta"] = BatchArgs.Int(arena, WeekHonor) ?? 0 };
            arena[History] = history;
        }
        arena[Season] = season;
        arena[WeekHonor] = 0;
        arena[WeekWins] = 0;
    }

    public static int Int(JsonObject arena, string key) => BatchArgs.Int(arena, key) ?? 0;

    private const string EntrantColumns = """
        SELECT a.id, a.platform_user_id, a.screen_name, p.arena_json, d.deck_json FROM accounts a
        LEFT JOIN arena_players p ON p.account_id = a.id
        LEFT JOIN deck_state d ON d.account_id = a.id
        """;

    /// <summary>Every account with its arena record (tools and tests: a call finds entrants by the ladder).</summary>
    public static List<ArenaEntrant> Entrants(BatchCallContext context) => Read(context, EntrantColumns + " ORDER BY a.id;", _ => { });

    /// <summary>The entrant of one account, null when there is no such account.</summary>
    public static ArenaEntrant? Entrant(BatchCallContext context, long accountId) =>
        Read(context, EntrantColumns + " WHERE a.id = $id;", c => c.Parameters.AddWithValue("$id", accountId)).FirstOrDefault();

    /// <summary>The entrant of a user id, null when there is no such account.</summary>
    public static ArenaEntrant? EntrantByUserId(BatchCallContext context, string userId) =>
        userId.Length == 0 ? null : Read(context, EntrantColumns + " WHERE a.platform_user_id = $v;", c => c.Parameters.AddWithValue("$v", userId)).FirstOrDefault();

    /// <summary>The entrant of a user id, else of a screen name (any case), null when neither is known.</summary>
    public static ArenaEntrant? EntrantByUserIdOrName(BatchCallContext context, string asked)
    {
        if (asked.Length == 0) return null;
        return EntrantByUserId(context, asked) ?? Read(context, EntrantColumns + " WHERE a.screen_name = $v COLLATE NOCASE AND a.screen_name <> '' ORDER BY a.id;",
                c => c.Parameters.AddWithValue("$v", asked))
            .FirstOrDefault(e => string.Equals(e.ScreenName, asked, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The <paramref name="count"/> other accounts with a squad whose honor is nearest <paramref name="honor"/>, the
    /// older first among equals: the nearest above and below, read from the ladder's index.
    /// </summary>
    public static List<ArenaEntrant> Nearest(BatchCallContext context, long accountId, int honor, int count)
    {
        var near = new List<(long Id, int Honor)>();
        foreach (var sql in new[]
                 {
                     "SELECT account_id, honor FROM arena_ladder WHERE has_squad = 1 AND honor >= $h AND account_id <> $me ORDER BY honor, account_id LIMIT $n;",
                     "SELECT account_id, honor FROM arena_ladder WHERE has_squad = 1 AND honor < $h AND account_id <> $me ORDER BY honor DESC, account_id LIMIT $n;",
                 })
        {
            using var command = context.CreateCommand(sql);
            command.Parameters.AddWithValue("$h", honor);
            command.Parameters.AddWithValue("$me", accountId);
            command.Parameters.AddWithValue("$n", count);
            using var reader = command.ExecuteReader();
            while (reader.Read()) near.Add((reader.GetInt64(0), reader.GetInt32(1)));
        }
        return near.OrderBy(n => Math.Abs(n.Honor - honor)).ThenBy(n => n.Id).Take(count)
            .Select(n => Entrant(context, n.Id)).OfType<ArenaEntrant>().Where(e => HasSquad(e.Deck)).ToList();
    }

    /// <summary>One row of a ladder board: the account, its name and its score there.</summary>
    public sealed record LadderRow(long AccountId, string Name, int Score, int Honor);

    /// <summary>
    /// A ladder board: the best <paramref name="count"/> by honor (or by the week's honor, among this week's
    /// fighters and the caller), the caller's place (0-based, -1 when it has no place) and the rows beside it.
    /// </summary>
    public static (List<LadderRow> Top, int Mine, List<LadderRow> Around) Board(BatchCallContext context, long accountId, bool weekly, int count, int beside)
    {
        string season = ArenaRules.Season(context.Now);
        string score = weekly ? "l.week_honor" : "l.honor";
        string others = (weekly ? "l.season = $season AND l.week_active = 1" : "1 = 1") + " AND l.account_id <> $me";
        string select = "SELECT l.account_id, a.screen_name, a.platform_user_id, " + score + ", l.honor, l.season FROM arena_ladder l JOIN accounts a ON a.id = l.account_id";
        int mine = 0;
        List<LadderRow> Rows(string sql)
        {
            using var command = context.CreateCommand(sql);
            command.Parameters.AddWithValue("$season", season);
            command.Parameters.AddWithValue("$me", accountId);
            command.Parameters.AddWithValue("$mine", mine);
            command.Parameters.AddWithValue("$n", count);
            command.Parameters.AddWithValue("$b", beside);
            using var reader = command.ExecuteReader();
            var rows = new List<LadderRow>();
            while (reader.Read())
            {
                string name = PlayerNames.Shown(reader.GetInt64(0), reader.GetString(1));
                // A week not fought yet is a week at nothing.
                int value = weekly && (reader.IsDBNull(5) || reader.GetString(5) != season) ? 0 : reader.GetInt32(3);
                rows.Add(new LadderRow(reader.GetInt64(0), name, value, reader.GetInt32(4)));
            }
            return rows;
        }
        // The week's board holds the player only once they have fought in this week's tournament.
        var own = Rows(select + " WHERE l.account_id = $me" + (weekly ? " AND l.season = $season AND l.week_active = 1;" : ";"));
        var top = Rows(select + " WHERE " + others + " ORDER BY " + score + " DESC, l.account_id LIMIT $n;");
        if (own.Count == 0) return (top, -1, []);
        mine = own[0].Score;
        // The higher scores, then the equal ones of older accounts. The all-time board counts the higher ones by honor
        // (one row per honor value, kept by triggers); the week's board by a range of its index.
        int at = 0;
        var ranges = weekly
            ? new[] { "SELECT COUNT(*) FROM arena_ladder l WHERE " + others + " AND " + score + " > $mine;" }
            : ["SELECT COALESCE(SUM(entries), 0) FROM arena_honor_counts WHERE honor > $mine;"];
        foreach (string range in ranges.Append("SELECT COUNT(*) FROM arena_ladder l WHERE " + others + " AND " + score + " = $mine AND l.account_id < $me;"))
        {
            using var place = context.CreateCommand(range);
            place.Parameters.AddWithValue("$season", season);
            place.Parameters.AddWithValue("$me", accountId);
            place.Parameters.AddWithValue("$mine", mine);
            at += Convert.ToInt32(place.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (at < count)
        {
            top.Insert(at, own[0]);
            if (top.Count > count) top.RemoveAt(top.Count - 1);
        }
        var above = Rows(select + " WHERE " + others + " AND " + score + " = $mine AND l.account_id < $me ORDER BY l.account_id DESC LIMIT $b;");
        above.AddRange(Rows(select + " WHERE " + others + " AND " + score + " > $mine ORDER BY " + score + ", l.account_id DESC LIMIT $b;"));
        var below = Rows(select + " WHERE " + others + " AND " + score + " = $mine AND l.account_id > $me ORDER BY l.account_id LIMIT $b;");
        below.AddRange(Rows(select + " WHERE " + others + " AND " + score + " < $mine ORDER BY " + score + " DESC, l.account_id LIMIT $b;"));
        above = above.Take(beside).Reverse().ToList();
        below = below.Take(beside).ToList();
        return (top, at, [.. above, own[0], .. below]);
    }

    private static List<ArenaEntrant> Read(BatchCallContext context, string sql, Action<SqliteCommand> bind)
    {
        using var command = context.CreateCommand(sql);
        bind(command);
        using var reader = command.ExecuteReader();
        var list = new List<ArenaEntrant>();
        while (reader.Read())
        {
            var arena = (reader.IsDBNull(3) ? null : JsonNode.Parse(reader.GetString(3)) as JsonObject)
                        ?? new JsonObject { [Honor] = ArenaRules.StartingHonor, [Streak] = 0, [Title] = 0 };
            RollWeek(arena, context.Now);
            var deck = reader.IsDBNull(4) ? null : JsonNode.Parse(reader.GetString(4)) as JsonObject;
            list.Add(new ArenaEntrant(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), arena, deck));
        }
        return list;
    }
}
