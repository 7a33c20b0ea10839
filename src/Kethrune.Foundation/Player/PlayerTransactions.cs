using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>
/// The one place where the player's rules hand their calls to the server channels. A test or tool may take the
/// calls instead through <see cref="Sink"/>.
/// </summary>
public static class PlayerTransactions
{
    /// <summary>When set, takes every call instead of the channels.</summary>
    public static Action<BaseTransaction>? Sink { get => S.Sink; set => S.Sink = value; }
    public static Action<ReadOnlyTransaction>? ReadOnlySink { get => S.ReadOnlySink; set => S.ReadOnlySink = value; }

    public static void Queue(BaseTransaction transaction)
    {
        try
        {
            if (Sink != null) Sink(transaction);
            else transaction.queue();
        }
        catch (Exception ex) { GameLog.error("Queueing " + transaction.Service + "." + transaction.Method + " failed: " + ex.Message, "Player"); }
    }

    /// <summary>
    /// Queues a call whose change the device has already shown, begun with <paramref name="effect"/>: the change is
    /// kept when the server agrees and undone when it refuses.
    /// </summary>
    public static void Queue(BaseTransaction transaction, DeviceEffect effect)
    {
        transaction.DeviceEffect = effect.End();
        Queue(transaction);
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

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Action<BaseTransaction>? Sink;
        public Action<ReadOnlyTransaction>? ReadOnlySink;
    }

    private static HostState S => GameServices.State<HostState>();
}
