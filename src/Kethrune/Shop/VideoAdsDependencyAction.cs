using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>Starts rewarded video. Stand-in until the video-ad service exists: no videos are offered.</summary>
public sealed class VideoAdsDependencyAction : StartupStep
{
    public override string Name => "InitializeWatchToEarn";
    public override string FriendlyName => "Initializing WatchToEarn";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    public override void Execute()
    {
        GameLog.debug("No video-ad service yet; no videos are offered", Name);
        Complete();
    }
}
