using Kethrune.Engine;

namespace Kethrune.Services.Analytics;

/// <summary>The tracking client's per-frame hook on the main thread; it keeps the undelivered events when it goes.</summary>
public sealed class DataCortexEngineBehaviour : Behaviour
{
    public DataCortexStatsManager? Instance;

    protected override void Update() => Instance?.Tick(Host.Time.RealtimeSinceStartupDouble);

    protected override void OnDestroy()
    {
        var client = Instance;
        if (client == null) return;
        if (Host.QuitRequested || Host.Backend.CloseRequested)
        {
            client.TrackClose();
            client.IsQuitting = true;
        }
        client.SavePending();
    }
}
