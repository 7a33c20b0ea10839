using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Contracts;

namespace Kethrune.Player;

/// <summary>
/// No events service: no event times, no end popup. It still starts the countdowns of the events the player's
/// records show, so a countdown exists for every joined event even before the service lands.
/// </summary>
public class NoEvents : IEventsManager
{
    public virtual void init()
    {
        var player = GameState.Player;
        if (player != null) CoreServices.TimerManager?.InitializeEventTimers(player.Events);
        OnEventsLoaded?.Invoke();
    }

    public virtual IReadOnlyDictionary<string, double>? GetCurrentEventTimes(string eventId) => null;
    public virtual void OpenEventEndPopup(string eventId) { }
    public virtual bool HasLoadedEvents => false;
    public event Action? OnEventsLoaded;
}
