using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>One account as the arena sees it: its name, its arena record and its stored squad.</summary>
public sealed record ArenaEntrant(long AccountId, string UserId, string ScreenName, JsonObject Arena, JsonObject? Deck);

/// <summary>
/// Each account's arena record: honor, title, streak, the week's tally, the opponents offered, the fight begun and the
/// fights its squad defended. Unlike the player records, the arena reads every account, since a fight changes both.
/// </summary>
public static class ArenaStore
{
    public const string Honor = "honor", Streak = "streak", Title = "title", Wins = "wins", Losses = "losses";
    public const string Season = "season", WeekHonor = "weekHonor", WeekWins = "weekWins", History = "history";
    public const string Offers = "offers", Fight = "fight", Inbox = "inbox", TitlePaid = "titlePaid";

    private static void Ensure(BatchCallContext context)
    {
        using var command = context.CreateCommand("""
            CREATE TABLE IF NOT EXISTS arena_players (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                arena_json TEXT NOT NULL,
                updated_at INTEGER NOT NULL
            );
            """);
        command.ExecuteNonQuery();
    }

    /// <summary>The account's record, a new one at the starting honor when it has none; the week rolled over when it has changed.</summary>
    public static JsonObject Load(long accountId, BatchCallContext context)
    {
        Ensure(context);
        using var command = context.CreateCommand("SELECT arena_json FROM arena_players WHERE account_id = $account;");
        command.Parameters.AddWithValue("$account", accountId);
        var arena = command.ExecuteScalar() is string stored ? JsonNode.Parse(stored) as JsonObject : null;
        arena ??= new JsonObject { [Honor] = ArenaRules.StartingHonor, [Streak] = 0, [Title] = 0, [Wins] = 0, [Losses] = 0 };
        RollWeek(arena, context.Now);
        return arena;
    }

    public static void Save(long accountId, BatchCallContext context, JsonObject arena)
    {
        Ensure(context);
        using var command = context.CreateCommand("""
            INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($account, $json, $at)
            ON CONFLICT(account_id) DO UPDATE SET arena_json = excluded.arena_json, updated_at = excluded.updated_at;
            """);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$json", arena.ToJsonString());
        command.Parameters.AddWithValue("$at", context.NowMs);
        command.ExecuteNonQuery();
    }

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

    /// <summary>Every account with a squad to fight, with its arena record (the stored one or a fresh one).</summary>
    public static List<ArenaEntrant> Entrants(BatchCallContext context)
    {
        Ensure(context);
        using var command = context.CreateCommand("""
            SELECT a.id, a.platform_user_id, a.screen_name, p.arena_json, d.deck_json FROM accounts a
            LEFT JOIN arena_players p ON p.account_id = a.id
            LEFT JOIN deck_state d ON d.account_id = a.id
            ORDER BY a.id;
            """);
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
