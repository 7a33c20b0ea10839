using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// The guild leaderboard: guilds ranked by the honor their members hold, read from the guild scores the database keeps
/// by index as honor and membership change, so a call reads the rows it shows and counts the caller's place, whatever
/// the number of guilds. Rows are [name, score, rank]; the full board adds the caller's guild and its neighbours, and
/// is only for a member.
/// </summary>
internal static class GuildBoard
{
    public const int Size = 50;

    private sealed record Row(long Id, long Score);

    internal const string TopSql = "SELECT guild_id, score FROM guild_scores ORDER BY score DESC, guild_id LIMIT $limit OFFSET $offset;";
    internal const string PlaceSql = """
        SELECT (SELECT COUNT(*) FROM guild_scores WHERE score > s.score)
             + (SELECT COUNT(*) FROM guild_scores WHERE score = s.score AND guild_id < s.guild_id), s.score
        FROM guild_scores s WHERE s.guild_id = $g;
        """;

    private static List<Row> Rows(BatchCallContext context, int offset, int limit)
    {
        using var command = context.CreateCommand(TopSql);
        command.Parameters.AddWithValue("$limit", limit);
        command.Parameters.AddWithValue("$offset", offset);
        using var reader = command.ExecuteReader();
        var rows = new List<Row>();
        while (reader.Read()) rows.Add(new Row(reader.GetInt64(0), reader.GetInt64(1)));
        return rows;
    }

    // The guild's place counted from 0, or -1 when it has no score.
    private static int Place(BatchCallContext context, long guildId)
    {
        using var command = context.CreateCommand(PlaceSql);
        command.Parameters.AddWithValue("$g", guildId);
        return command.ExecuteScalar() is long place ? (int)place : -1;
    }

    public static JsonObject Scores(DevAccount account, BatchCallContext context, bool full)
    {
        long? mine = GuildDirectory.GuildIdOf(account.Id, context);
        if (full && mine is null) return new JsonObject { ["result"] = "NotInGuild" };
        var digests = new JsonObject();
        JsonArray? RowOf(Row row, int index)
        {
            if (GuildDirectory.Digest(row.Id, context) is not { } digest) return null;
            string name = (string?)digest["name"] ?? "";
            digests[name] = digest;
            return new JsonArray(name, row.Score, index + 1);
        }
        var targets = new JsonArray();
        var top = Rows(context, 0, Size);
        for (int i = 0; i < top.Count; i++)
            if (RowOf(top[i], i) is { } row) targets.Add(row);
        var neighbors = new JsonArray();
        int at = mine is long id ? Place(context, id) : -1;
        if (full && at >= 0)
        {
            int first = Math.Max(0, at - ArenaServiceHandlers.BoardBeside);
            var near = Rows(context, first, at - first + ArenaServiceHandlers.BoardBeside + 1);
            for (int i = 0; i < near.Count; i++)
                if (RowOf(near[i], first + i) is { } row) neighbors.Add(row);
        }
        return new JsonObject
        {
            ["result"] = "OK", ["targets"] = targets, ["neighbors"] = neighbors, ["guildDigests"] = digests,
            ["myGuildRank"] = at >= 0 ? at + 1 : 0,
            ["season"] = ArenaRules.Season(context.Now), ["seasonEnds"] = ArenaRules.SeasonEndsMs(context.Now).ToString(CultureInfo.InvariantCulture),
        };
    }
}
