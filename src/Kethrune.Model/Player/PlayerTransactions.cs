using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>
/// The one place where the player's rules hand their calls to the server channels. A test or tool may take the
/// calls instead by registering its own <see cref="PlayerCalls"/>.
/// </summary>
public static class PlayerTransactions
{
    public static void Queue(BaseTransaction transaction)
    {
        try
        {
            GameServices.Get<PlayerCalls>().Write(transaction);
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
            GameServices.Get<PlayerCalls>().Read(transaction);
        }
        catch (Exception ex) { GameLog.error("Queueing " + transaction.Service + "." + transaction.Method + " failed: " + ex.Message, "Player"); }
    }
}

/// <summary>Takes the player's write and read-only calls; by default each goes to its server channel.</summary>
public sealed record PlayerCalls(Action<BaseTransaction> Write, Action<ReadOnlyTransaction> Read)
{
    public static readonly PlayerCalls Channels = new(static t => t.queue(), static t => t.queue());
}
