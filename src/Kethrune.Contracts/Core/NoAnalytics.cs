/*
 * Implements the whole analytics interface with empty bodies, so callers can report counts,
 * purchases and session events without checking whether analytics exists. Nothing is stored and no
 * argument is read, so null or empty values pass without effect. The methods are virtual, so a
 * subclass can override just those it needs.
 */
namespace Kethrune.Core;

/// <summary>No analytics: every call is dropped.</summary>
public class NoAnalytics : IAnalytics
{
    public virtual void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) { }
    public virtual void AttributionEvent(string token) { }
    public virtual void CountSample(string eventName, string kingdom) { }
    public virtual void CurrencyGiven(string resourceId, int amount) { }
    public virtual void Purchase(string item, string currency, int amount, int quantity) { }
    public virtual void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes) { }
    public virtual void TutorialComplete() { }
    public virtual void TrackDAU() { }
    public virtual void TrackInstall() { }
    public virtual void HasInstalled() { }
    public virtual void CountException(string eventName) { }
    /// <summary>
    /// The second phylum argument is required here, so a call with two strings binds to the shorter
    /// overload.
    /// </summary>
    public virtual void CountSample(string eventName, string? kingdom, string? phylum, string? order = null) { }
    public virtual void BuyIn(int rewardAmount, double localCost, string localCurrency, string paymentProvider) { }
    public virtual void TrackOpen() { }
    public virtual void TrackSuspend() { }
    public virtual void TrackClose() { }
    public virtual void MarkUninit() { }
}
