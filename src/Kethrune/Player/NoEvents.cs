namespace Kethrune.Player;

/// <summary>No events service: no event times, no end popup.</summary>
public class NoEvents : IEventsManager
{
    public virtual IReadOnlyDictionary<string, double>? GetCurrentEventTimes(string eventId) => null;
    public virtual void OpenEventEndPopup(string eventId) { }
}
