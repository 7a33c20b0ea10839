namespace Kethrune.Shell;

/// <summary>The root object as the model and the start-up steps reach it: the panics and restarts a reply or a failed step asks for.</summary>
public interface IRootObject
{
    bool IsAlive { get; }
    void Panic(string reason);
    void PanicExplicit(string reason, string title, string body);
    void VersionPanic();
    void ManifestVersionPanic();
    void DisplaySuspension();
    void SignedOutElsewhere();
    void ResetSleepTimeout();
    /// <summary>Whether a panic popup is up; nothing else is shown over it.</summary>
    bool Panicked { get; }
    bool IsKindle { get; }
    /// <summary>The listener object, whose low-pass filter muffles the music under a popup.</summary>
    Kethrune.Engine.GameObject? Ears { get; }
    void Restart();
    void Quit();
}

/// <summary>The connectivity watchdog as the model reaches it.</summary>
public interface IConnectionProbe
{
    bool IsAlive { get; }
    /// <summary>Whether the connection was lost and the game restarts once it is back.</summary>
    bool ConnectionLost { get; }
    void ProbeNow();
}

/// <summary>How long the watchdog waits between probes; the batch channels retry on the same beat.</summary>
public static class ConnectionTimes
{
    public const float HealthyProbeSeconds = 60f;
    public const float LostProbeSeconds = 4f;
    public const float HeldWriteSeconds = 10f;
}

/// <summary>Tells the player something the model cannot otherwise show: an alert the caller does not keep.</summary>
public interface IPlayerAlerts
{
    void Tell(string title, string message);
}
