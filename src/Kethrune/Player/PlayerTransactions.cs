using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>
/// The one place where the player's rules hand calls to the server channels. Until a channel is attached the calls
/// are only logged, so the rules work the same on their own and in tests.
/// </summary>
public static class PlayerTransactions
{
    /// <summary>Takes each call; the transaction layer attaches here.</summary>
    public static Action<ServerCall>? Sink;

    public static void Queue(ServerCall call)
    {
        var sink = Sink;
        if (sink == null)
        {
            GameLog.debug("No channel for " + call.Service + "." + call.Method, "Player");
            return;
        }
        try { sink(call); }
        catch (Exception ex) { GameLog.error("Queueing " + call.Service + "." + call.Method + " failed: " + ex.Message, "Player"); }
    }

    public static void Queue(string service, string method, Dictionary<string, object?>? args = null, bool flushNow = false, bool readOnly = false) =>
        Queue(new ServerCall(service, method, args ?? new Dictionary<string, object?>(StringComparer.Ordinal), flushNow, readOnly));
}
