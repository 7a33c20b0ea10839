using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Arena;

/// <summary>The arena's part in a session start: the ended weeks' prizes, and the player's tournament history.</summary>
internal sealed class ArenaSessionStart : ISessionStart
{
    // Ended weeks are ranked across the accounts before this account's prizes are paid.
    public bool Settle(DevAccount account, JsonObject player, JsonObject deck, BatchCallContext context)
    {
        ArenaTournament.RankEndedWeeks(context);
        return ArenaTournament.PayPrizes(account.Id, player, context);
    }

    public void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context) =>
        player["tournamentHistory"] = ArenaTournament.History(account.Id, context);
}
