namespace Kethrune.Platform;

/// <summary>The advertising-tracking permission: this platform has none to ask for.</summary>
public static class TrackingAuthorization
{
    public static TrackingAuthorizationStatus Current => TrackingAuthorizationStatus.Unavailable;

    public static void RequestIfNeeded(Action<TrackingAuthorizationStatus>? answer) => answer?.Invoke(TrackingAuthorizationStatus.Unavailable);
}
