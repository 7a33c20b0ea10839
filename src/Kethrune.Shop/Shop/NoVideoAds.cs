using Kethrune.Contracts;

namespace Kethrune.Shop;

/// <summary>No video provider in this build: nothing is ever offered.</summary>
public class NoVideoAds : IVideoAds
{
    public virtual bool IsEligibleForWatchToEarn() => false;
    public virtual bool IsVideoAvailable() => false;
    public virtual int WatchesThisPeriod => 0;
    public virtual event Action? AvailabilityChanged { add { } remove { } }
    public virtual void OpenWatchToEarn(Engine.GameObject owner) { }
    public virtual string PlayVideo() => "";
}
