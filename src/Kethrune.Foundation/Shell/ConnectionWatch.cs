namespace Kethrune.Shell;

/// <summary>
/// The connectivity watchdog as the rest of the game sees it: whether the server is out of reach, and a way to ask
/// it to look now. The root scene's controller is the one that probes.
/// </summary>
public abstract class ConnectionWatch : BaseScreenController, IConnectionProbe
{
    public const float HealthyProbeSeconds = ConnectionTimes.HealthyProbeSeconds;
    public const float LostProbeSeconds = ConnectionTimes.LostProbeSeconds;
    /// <summary>How long a restart after a reconnect waits for a write the outage held back.</summary>
    public const float HeldWriteSeconds = ConnectionTimes.HeldWriteSeconds;

    public bool connected;
    public bool restartAfterReconnect;
    public Kethrune.Engine.Routine? connectionTestRoutine;

    /// <summary>True while the lost-connection screen is up: a probe failed and none has passed since.</summary>
    public bool ConnectionLost => restartAfterReconnect;

    /// <summary>A call just failed to reach the server: the next probe goes now instead of at the end of the healthy wait.</summary>
    public abstract void ProbeNow();

    /// <summary>Starts the probing routine unless it runs already.</summary>
    public abstract void EnsureConnectionTest();
}
