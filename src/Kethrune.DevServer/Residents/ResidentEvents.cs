using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Residents;

/// <summary>
/// The residents' part in the running events, as in the arena: most of them play each run, each at its own pace,
/// and their figures grow with the share of the run gone, so an event's boards hold a ranked world. Guild events
/// are the guilds'. Brought up to date at most once an hour.
/// </summary>
public static class ResidentEvents
{
    private const long HourMs = 3_600_000L;
    /// <summary>Of every hundred residents, how many play a run.</summary>
    private const int Playing = 70;
    /// <summary>A run's figure when its threshold table names none: the best resident ends about here.</summary>
    private const double DefaultTop = 500;

    /// <summary>
    /// Brings the figures up to date outside any call: drawn on a reader, so the writer is held only to store the
    /// records that moved, in a turn that gives way to any request (<see cref="DevDatabase.WriteAside"/>), and a
    /// record changed meanwhile is left for the next hour.
    /// </summary>
    public static void AdvanceNow(DevDatabase database, DevGameContent content, DateTimeOffset now, CancellationToken cancel = default)
    {
        var events = EventsServiceHandlers.EventTemplatesOf(content);
        Moves? moves;
        using (var connection = database.OpenConnection())
        using (var snapshot = connection.BeginTransaction(deferred: true))
            moves = Draw(new BatchCallContext(BatchChannels.ReadOnly, "residents", 0, 0, "", "", now, connection, snapshot), content, events);
        if (moves is null) return;
        database.WriteAside((write, transaction, giveWay) =>
            Apply(new BatchCallContext(BatchChannels.Write, "residents", 0, 0, "", "", now, write.Connection, transaction), moves, unlessChanged: true, giveWay), cancel);
    }

    /// <param name="giveWay">Called between residents by work that gives its turn up to a request (<see cref="DevDatabase.WriteAside"/>).</param>
    public static void Advance(BatchCallContext context, DevGameContent content, IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> events, Action? giveWay = null)
    {
        if (Draw(context, content, events, giveWay) is { } moves) Apply(context, moves, unlessChanged: false, giveWay);
    }

    /// <summary>The hour's moves: the ended runs whose boards are kept, then each resident's new record.</summary>
    private sealed record Moves(long Hour, List<(string EventId, Dictionary<string, JsonNode?> Definition, long Started)> Closes,
        List<(long Id, string Was, string Now)> Records);

    // Reads only: null when there is no world or this hour was drawn already.
    private static Moves? Draw(BatchCallContext context, DevGameContent content, IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> events, Action? giveWay = null)
    {
        long now = context.NowMs, hour = now / HourMs;
        using (var world = context.CreateCommand("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'resident_accounts';"))
            if ((long)world.ExecuteScalar()! == 0) return null;
        if (Drawn(context, hour)) return null;
        var running = events.Where(e => DevEventSchedule.Text(e.Events, "eventType") != "guild" && DevEventSchedule.Text(e.Events, "leaderboard1") is not null
                && EventBoard.BoardFieldOf(e.Events, 1) is not null)
            .Select(e => (e.Id, e.Events, Run: DevEventSchedule.Current(e.Events, now)))
            .Where(e => e.Run is { } r && !r.IsOver(now))
            .Select(e => (e.Id, e.Events, Run: e.Run!.Value, Top: TopOf(content, e.Events)))
            .ToList();
        var residents = new List<(long Id, string State)>();
        using (var read = context.CreateCommand("""
            SELECT p.account_id, p.state_json FROM player_state p JOIN resident_accounts r ON r.account_id = p.account_id
            WHERE json_valid(p.state_json) ORDER BY p.account_id;
            """))
        using (var reader = read.ExecuteReader())
            while (reader.Read()) residents.Add((reader.GetInt64(0), reader.GetString(1)));
        var moves = new Moves(hour, [], []);
        var closed = new HashSet<(string, long)>();
        foreach (var (id, state) in residents)
        {
            if (JsonNode.Parse(state) is not JsonObject player) continue;
            if (player["events"] is not JsonObject records) player["events"] = records = new JsonObject();
            bool changed = false;
            foreach (var (eventId, definition, run, top) in running)
            {
                ulong h = Hash(id, eventId, run.StartMs);
                if (h % 100 >= Playing) continue;
                // Few stand high, as on any live board.
                double skill = Math.Pow((h >> 8) % 1000 / 1000.0, 1.6);
                double gone = Math.Clamp((now - run.StartMs) / (double)Math.Max(1, run.EndMs - run.StartMs), 0, 1);
                double score = Math.Round(top * 1.2 * skill * gone);
                if (score <= 0) continue;
                var record = records[eventId] as JsonObject;
                if (record is null || PlayerStore.Number(record, "time_started") < run.StartMs)
                {
                    // The ended run's board is kept as it ended before the resident's record moves on.
                    if (record is not null && closed.Add((eventId, (long)PlayerStore.Number(record, "time_started"))))
                        moves.Closes.Add((eventId, definition, (long)PlayerStore.Number(record, "time_started")));
                    long joined = Math.Min(now, run.StartMs + (long)(h % (ulong)HourMs));
                    records[eventId] = record = new JsonObject { ["status"] = "active", ["time_started"] = joined, ["extraData"] = new JsonObject() };
                    if (DevEventSchedule.Text(definition, "eventCurrency") is { } old) PlayerStore.SetWallet(player, old, 0);
                }
                if (record["extraData"] is not JsonObject extra) record["extraData"] = extra = new JsonObject();
                bool horde = DevEventSchedule.Text(definition, "eventType") == "horde";
                if (horde)
                {
                    extra[EventBoard.TotalEarned] = score;
                    extra[EventBoard.BestWave] = 1 + (int)(score * 10 / Math.Max(1, top));
                }
                else
                {
                    if (DevEventSchedule.Text(definition, "eventCurrency") is { } currency) PlayerStore.SetWallet(player, currency, score);
                    extra[EventRunPrizes.StreakLevel] = score;
                    extra[EventBoard.BestRun] = Math.Round(score * (0.35 + (h >> 20) % 30 / 100.0));
                }
                changed = true;
            }
            if (changed) moves.Records.Add((id, state, player.ToJsonString()));
            giveWay?.Invoke();
        }
        return moves;
    }

    private static bool Drawn(BatchCallContext context, long hour)
    {
        using (var table = context.CreateCommand("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'resident_event_hour';"))
            if ((long)table.ExecuteScalar()! == 0) return false;
        using var probe = context.CreateCommand("SELECT hour FROM resident_event_hour LIMIT 1;");
        return probe.ExecuteScalar() is long last && last == hour;
    }

    private static void Apply(BatchCallContext context, Moves moves, bool unlessChanged, Action? giveWay = null)
    {
        // Drawn beside the writer, another may have stored this hour first.
        if (unlessChanged && Drawn(context, moves.Hour)) return;
        using (var ensure = context.CreateCommand("CREATE TABLE IF NOT EXISTS resident_event_hour (hour INTEGER NOT NULL);"))
            ensure.ExecuteNonQuery();
        foreach (var (eventId, definition, started) in moves.Closes)
            Close(context, eventId, definition, started);
        using (var write = context.CreateCommand(unlessChanged
            ? "UPDATE player_state SET state_json = $j WHERE account_id = $a AND state_json = $was;"
            : "UPDATE player_state SET state_json = $j WHERE account_id = $a;"))
        {
            var json = write.Parameters.Add("$j", Microsoft.Data.Sqlite.SqliteType.Text);
            var account = write.Parameters.Add("$a", Microsoft.Data.Sqlite.SqliteType.Integer);
            var was = unlessChanged ? write.Parameters.Add("$was", Microsoft.Data.Sqlite.SqliteType.Text) : null;
            foreach (var (id, before, after) in moves.Records)
            {
                json.Value = after;
                account.Value = id;
                if (was is not null) was.Value = before;
                write.ExecuteNonQuery();
                giveWay?.Invoke();
            }
        }
        using var mark = context.CreateCommand("DELETE FROM resident_event_hour; INSERT INTO resident_event_hour (hour) VALUES ($h);");
        mark.Parameters.AddWithValue("$h", moves.Hour);
        mark.ExecuteNonQuery();
    }

    private static void Close(BatchCallContext context, string eventId, Dictionary<string, JsonNode?> definition, long started)
    {
        foreach (int board in new[] { 1, 2 })
            if (EventBoard.FigureOf(eventId, definition, board, started) is { } figure)
                EventRunStandings.Close(context, figure);
    }

    // The top threshold of the run's prize table: the best residents reach a little past it by the run's end.
    private static double TopOf(DevGameContent content, Dictionary<string, JsonNode?> definition)
    {
        var table = EventRunPrizes.Table(content, DevEventSchedule.Text(definition, "currencyTotalRewards"));
        return table.Count > 0 ? table[^1].Threshold : DefaultTop;
    }

    // Stable across restarts (string hashes are not), so a resident's pace in a run does not jump.
    private static ulong Hash(long account, string eventId, long runStart)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v)
        {
            for (int i = 0; i < 8; i++)
            {
                h ^= (v >> (8 * i)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        Mix((ulong)account);
        foreach (char c in eventId) Mix(c);
        Mix((ulong)runStart);
        // The low bits of this hash mix poorly; fold the high ones in.
        return h ^ (h >> 29);
    }
}
