namespace Kethrune.Contracts;

/// <summary>The rewarded-video service as the town's watch-to-earn button reads it.</summary>
public interface IVideoAds
{
    /// <summary>The player may watch a video for gems now (the period's watches are not used up).</summary>
    bool IsEligibleForWatchToEarn();
    /// <summary>Some provider has a video ready to show.</summary>
    bool IsVideoAvailable();
    /// <summary>Videos watched in the current period.</summary>
    int WatchesThisPeriod { get; }
    /// <summary>Raised when a provider's video becomes ready or goes.</summary>
    event Action? AvailabilityChanged;
    /// <summary>Opens the watch-to-earn popup; it tells <paramref name="owner"/> "HideWatchToEarnButton" when it closes.</summary>
    void OpenWatchToEarn(Engine.GameObject owner);
    /// <summary>Plays a video with no reward attached (the developer's check); the provider's name, or "" when none played.</summary>
    string PlayVideo();
}
