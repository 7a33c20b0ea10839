using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>
/// The one place where the player's rules hand their calls to the server channels. A test or tool may take the
/// calls instead by putting its own <see cref="PlayerCalls"/> in <see cref="Calls"/>, for the running host only.
/// </summary>
public static class PlayerTransactions
{
    /// <summary>Who takes this host's calls: the server channels unless a test or tool takes them.</summary>
    public static PlayerCalls Calls { get => S.Calls; set => S.Calls = value; }

    private sealed class HostState
    {
        public PlayerCalls Calls = PlayerCalls.Channels;
    }

    private static HostState S => HostItems.Current.Get<HostState>();

    public static void Queue(BaseTransaction transaction)
    {
        try
        {
            S.Calls.Write(transaction);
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
            S.Calls.Read(transaction);
        }
        catch (Exception ex) { GameLog.error("Queueing " + transaction.Service + "." + transaction.Method + " failed: " + ex.Message, "Player"); }
    }
}

/// <summary>Takes the player's write and read-only calls; by default each goes to its server channel.</summary>
public sealed record PlayerCalls(Action<BaseTransaction> Write, Action<ReadOnlyTransaction> Read)
{
    public static readonly PlayerCalls Channels = new(static t => t.queue(), static t => t.queue());
}
