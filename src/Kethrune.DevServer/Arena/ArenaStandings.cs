using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Arena;

/// <summary>What the other features read of an account's arena record.</summary>
internal static class ArenaStandings
{
    /// <summary>The account's honor: the arena's own figure, not a wallet currency; 0 without a record.</summary>
    public static int Honor(long accountId, BatchCallContext context) => ArenaStore.Int(ArenaStore.Load(accountId, context), ArenaStore.Honor);
}
