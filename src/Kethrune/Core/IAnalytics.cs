namespace Kethrune.Core;

/// <summary>The analytics calls of every subsystem: counts, samples, purchases, user attributes, installs and daily users.</summary>
public interface IAnalytics
{
    /// <summary>Counts an event with up to four taxonomy levels.</summary>
    void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null);
    /// <summary>A sampled count: event name and one taxonomy level.</summary>
    void CountSample(string eventName, string kingdom);
    void CurrencyGiven(string resourceId, int amount);
    void Purchase(string item, string currency, int amount, int quantity);
    void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes);
    void TutorialComplete();
    /// <summary>A daily active user ("newDAU" in the init reply).</summary>
    void TrackDAU();
    /// <summary>The server saw a new install; <see cref="HasInstalled"/> is told otherwise.</summary>
    void TrackInstall();
    void HasInstalled();
    /// <summary>Counts a logged exception ("SYSTEM.Exception." and its text).</summary>
    void CountException(string eventName);
}
