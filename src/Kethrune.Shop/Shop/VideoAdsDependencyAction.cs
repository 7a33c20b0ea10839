/*
 * Startup step that names the user-state step as its dependency, finds or registers the
 * rewarded-video manager, initialises it if needed and then reports itself complete.
 */
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>Starts rewarded video: the records are restored and, with the live switch on, the providers start.</summary>
public sealed class VideoAdsDependencyAction(GameContext game) : StartupStep
{
    public override string Name => "InitializeWatchToEarn";
    public override string FriendlyName => "Initializing WatchToEarn";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    public override void Execute()
    {
        if (VideoAdsManager.Find(game) is not { } ads)
        {
            ads = new VideoAdsManager(game);
            GameServices.Register<Contracts.IVideoAds>(ads);
        }
        // init adds to Providers without clearing the list, so running it again on the same
        // manager would add each provider twice.
        if (!ads.Initialised) ads.init();
        GameLog.debug(ads.Providers.Count == 0 ? "Rewarded videos are off" : "Rewarded videos from " + string.Join(", ", ads.Providers.Select(p => p.Name)), Name);
        Complete();
    }
}
