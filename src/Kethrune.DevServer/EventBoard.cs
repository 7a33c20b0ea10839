using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// An event board over every account of this server: the accounts holding some of the board's currency, best score
/// first; equal scores share a rank and the older account is listed first.
/// </summary>
public static class EventBoard
{
    public const int TopCount = 50;

    public sealed record Row(long AccountId, string Name, double Score, int Rank);

    public static List<Row> Rank(BatchCallContext context, string? currency)
    {
        var rows = new List<(long Id, string Name, double Score)>();
        if (string.IsNullOrEmpty(currency)) return new List<Row>();
        using var command = context.CreateCommand(
            "SELECT a.id, a.screen_name, p.state_json FROM player_state p JOIN accounts a ON a.id = p.account_id ORDER BY a.id;");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            JsonObject? player;
            try { player = JsonNode.Parse(reader.GetString(2)) as JsonObject; }
            catch (System.Text.Json.JsonException) { player = null; }
            // A damaged record is left off the board rather than failing every player's board.
            if (player == null) continue;
            double score = PlayerStore.Wallet(player, currency) + Inventory.Count(player, currency);
            if (score <= 0) continue;
            long id = reader.GetInt64(0);
            string name = reader.GetString(1);
            rows.Add((id, PlayerNames.Shown(id, name), score));
        }
        var ordered = rows.OrderByDescending(r => r.Score).ThenBy(r => r.Id).ToList();
        var result = new List<Row>(ordered.Count);
        for (int i = 0; i < ordered.Count; i++)
        {
            int rank = i > 0 && ordered[i].Score == ordered[i - 1].Score ? result[i - 1].Rank : i + 1;
            result.Add(new Row(ordered[i].Id, ordered[i].Name, ordered[i].Score, rank));
        }
        return result;
    }

    /// <summary>The account's rank on the board of <paramref name="currency"/>, 0 when it is not on it.</summary>
    public static int RankOf(BatchCallContext context, string currency, long accountId) =>
        Rank(context, currency).FirstOrDefault(r => r.AccountId == accountId)?.Rank ?? 0;
}
