using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Guilds;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// The guild leaderboard: guilds ranked by the honor their members hold, summed in one grouped query. Rows are
/// [name, score, rank]; the full board adds the caller's guild and its neighbours, and is only for a member.
/// </summary>
internal static class GuildBoard
{
    public const int Size = 50;

    private sealed record Row(long Id, long Score);

    private static List<Row> Ranked(BatchCallContext context)
    {
        // The tables are made on first use; a server without guilds or arena records has an empty board.
        GuildDirectory.GuildIdOf(0, context);
        ArenaStore.Load(0, context);
        using var command = context.CreateCommand("""
            SELECT g.id, COALESCE(SUM(json_extract(p.arena_json, '$.honor')), 0) AS score FROM guilds g
            LEFT JOIN guild_members m ON m.guild_id = g.id
            LEFT JOIN arena_players p ON p.account_id = m.account_id
            GROUP BY g.id ORDER BY score DESC, g.id;
            """);
        using var reader = command.ExecuteReader();
        var rows = new List<Row>();
        while (reader.Read()) rows.Add(new Row(reader.GetInt64(0), reader.GetInt64(1)));
        return rows;
    }

    public static JsonObject Scores(DevAccount account, BatchCallContext context, bool full)
    {
        long? mine = GuildDirectory.GuildIdOf(account.Id, context);
        if (full && mine is null) return new JsonObject { ["result"] = "NotInGuild" };
        var ranked = Ranked(context);
        var digests = new JsonObject();
        JsonArray? RowAt(int i)
        {
            if (GuildDirectory.Digest(ranked[i].Id, context) is not { } digest) return null;
            string name = (string?)digest["name"] ?? "";
            digests[name] = digest;
            return new JsonArray(name, ranked[i].Score, i + 1);
        }
        var targets = new JsonArray();
        for (int i = 0; i < Math.Min(Size, ranked.Count); i++)
            if (RowAt(i) is { } row) targets.Add(row);
        var neighbors = new JsonArray();
        int at = mine is long id ? ranked.FindIndex(r => r.Id == id) : -1;
        if (full && at >= 0)
            for (int i = Math.Max(0, at - 2); i <= Math.Min(ranked.Count - 1, at + 2); i++)
                if (RowAt(i) is { } row) neighbors.Add(row);
        return new JsonObject
        {
            ["result"] = "OK", ["targets"] = targets, ["neighbors"] = neighbors, ["guildDigests"] = digests,
            ["myGuildRank"] = at >= 0 ? at + 1 : 0,
            ["season"] = ArenaRules.Season(context.Now), ["seasonEnds"] = ArenaRules.SeasonEndsMs(context.Now).ToString(CultureInfo.InvariantCulture),
        };
    }
}
