using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.Player;

/// <summary>
/// The one place where the player's rules hand their calls to the server channels. A test or tool may take the
/// calls instead through <see cref="Sink"/>.
/// </summary>
public static class PlayerTransactions
{
    /// <summary>When set, takes every call instead of the channels.</summary>
    public static Action<BaseTransaction>? Sink;
    public static Action<ReadOnlyTransaction>? ReadOnlySink;

    public static void Queue(BaseTransaction transaction)
    {
        try
        {
            if (Sink != null) Sink(transaction);
            else transaction.queue();
        }
        catch (Exception ex) { GameLog.error("Queueing " + transaction.Service + "." + transaction.Method + " failed: " + ex.Message, "Player"); }
    }

    public static void Queue(ReadOnlyTransaction transaction)
    {
        try
        {
            if (ReadOnlySink != null) ReadOnlySink(transaction);
            else transaction.queue();
        }
        catch (Exception ex) { GameLog.error("Queueing " + transaction.Service + "." + transaction.Method + " failed: " + ex.Message, "Player"); }
    }
}
