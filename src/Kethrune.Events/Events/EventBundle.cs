namespace Kethrune.Events;

/// <summary>One further asset package of an event and its role ("Promo", ...).</summary>
public sealed class EventBundle
{
    public string? BundleId;
    public string? BundleType;
}
