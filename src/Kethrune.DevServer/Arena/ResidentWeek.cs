using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// The residents' week in the arena: each has a pace, the honor it gains over a whole week, and its tally follows
/// the share of the week gone, so the weekly board moves as the week goes. Brought up to date at most once an hour.
/// </summary>
public static class ResidentWeek
{
    private const long WeekMs = 7 * 86_400_000L, HourMs = 3_600_000L;

    /// <summary>The share of the tournament week gone at <paramref name="now"/>, 0 to 1.</summary>
    public static double Gone(DateTimeOffset now)
    {
        long end = ArenaRules.SeasonEndsMs(now);
        return Math.Clamp(1 - (end - now.ToUnixTimeMilliseconds()) / (double)WeekMs, 0, 1);
    }

    /// <summary>Sets the week's tally of a resident's record from its pace; the week is the record's current one.</summary>
    public static void Pace(JsonObject arena, int pace, DateTimeOffset now)
    {
        int honor = (int)Math.Round(pace * Gone(now));
        arena[ArenaStore.WeekHonor] = honor;
        arena[ArenaStore.WeekWins] = honor / 15;
    }

    /// <summary>A new resident's arena record: its standing, its title paid, this week's tally from its pace.</summary>
    public static void Enter(long accountId, BatchCallContext context, int honor, int streak, int title, int wins, int losses, int pace)
    {
        var arena = new JsonObject
        {
            [ArenaStore.Honor] = honor, [ArenaStore.Streak] = streak, [ArenaStore.Title] = title, [ArenaStore.TitlePaid] = title,
            [ArenaStore.Wins] = wins, [ArenaStore.Losses] = losses,
        };
        ArenaStore.RollWeek(arena, context.Now);
        Pace(arena, pace, context.Now);
        ArenaStore.Save(accountId, context, arena);
    }

    /// <summary>Moves every resident on the weekly board to the hour of <paramref name="context"/>; once an hour at most.</summary>
    public static void Advance(BatchCallContext context)
    {
        long hour = context.NowMs / HourMs;
        using (var probe = context.CreateCommand("SELECT moved_hour FROM resident_world LIMIT 1;"))
        {
            object? moved;
            try { moved = probe.ExecuteScalar(); }
            catch (Microsoft.Data.Sqlite.SqliteException) { return; } // no world on this database
            if (moved is not long last || last == hour) return;
        }
        var paces = new List<(long Id, int Pace)>();
        using (var read = context.CreateCommand("SELECT account_id, week_pace FROM resident_accounts ORDER BY account_id;"))
        using (var reader = read.ExecuteReader())
            while (reader.Read()) paces.Add((reader.GetInt64(0), reader.GetInt32(1)));
        foreach (var (id, pace) in paces)
        {
            var arena = ArenaStore.Load(id, context);
            Pace(arena, pace, context.Now);
            ArenaStore.Save(id, context, arena);
        }
        using var mark = context.CreateCommand("UPDATE resident_world SET moved_hour = $h;");
        mark.Parameters.AddWithValue("$h", hour);
        mark.ExecuteNonQuery();
    }
}
