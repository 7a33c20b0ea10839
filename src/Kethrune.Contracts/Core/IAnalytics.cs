namespace Kethrune.Core;

/// <summary>The analytics calls of every subsystem: counts, samples, purchases, user attributes, installs and daily users.</summary>
public interface IAnalytics
{
    /// <summary>Counts an event with up to four taxonomy levels.</summary>
    void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null);
    /// <summary>A sampled count: event name and one taxonomy level.</summary>
    void CountSample(string eventName, string kingdom);
    /// <summary>A sampled count with up to three taxonomy levels.</summary>
    void CountSample(string eventName, string? kingdom, string? phylum, string? order = null);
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
    /// <summary>A real-money purchase: premium currency granted, list price, its currency and the store.</summary>
    void BuyIn(int rewardAmount, double localCost, string localCurrency, string paymentProvider);
    /// <summary>Start, pause and end of a play session.</summary>
    void TrackOpen();
    void TrackSuspend();
    void TrackClose();
    /// <summary>The game restarts: the hosted services stay silent from here on.</summary>
    void MarkUninit();

    /// <summary>One tracked event of the install-attribution service, by its token, without parameters.</summary>
    void AttributionEvent(string token) { }
}
