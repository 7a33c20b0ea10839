namespace Kethrune.Player;

/// <summary>What the player needs of the active-events service.</summary>
public interface IEventsManager
{
    /// <summary>Starts the service once start-up is complete; the countdowns of the events the player is in start here.</summary>
    void init();
    /// <summary>The event's times in ms ("Start", "End"), or null.</summary>
    IReadOnlyDictionary<string, double>? GetCurrentEventTimes(string eventId);
    void OpenEventEndPopup(string eventId);
}
