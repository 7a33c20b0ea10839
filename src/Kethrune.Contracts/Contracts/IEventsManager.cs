namespace Kethrune.Contracts;

/// <summary>What the player needs of the active-events service.</summary>
public interface IEventsManager
{
    /// <summary>Asks the server for the active events; their reply joins, rejoins and cleans up the player's records.</summary>
    void init();
    /// <summary>The event's times in ms ("Start", "End", "ResultsTime"), all 0 for an event not active.</summary>
    IReadOnlyDictionary<string, double>? GetCurrentEventTimes(string eventId);
    /// <summary>The event's "End" in ms without a dictionary made, for a countdown asking every second; 0 when not known.</summary>
    double EventEndMilliseconds(string eventId) => GetCurrentEventTimes(eventId)?.GetValueOrDefault("End") ?? 0;
    void OpenEventEndPopup(string eventId);
    /// <summary>An active-events reply was handled since the last <see cref="init"/>.</summary>
    bool HasLoadedEvents { get; }
    /// <summary>Raised first thing for every handled active-events reply.</summary>
    event Action? OnEventsLoaded;
}
