/*
 * Registers the rate popup's layout at once, and leaves the services for the root scene callback,
 * which fills the host's registry.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Platform;

/// <summary>The host platform's services: the review prompt and the ad network's log-only event service.</summary>
public sealed class PlatformModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.Template(RateAppPopup.LAYOUT, RateAppPopup.BuildLayout);
        context.OnRootScene(static host =>
        {
            var services = host.Items.Get<ServiceRegistry>();
            // Replaces only the do-nothing manager, so any other review manager already registered
            // stays. The player is passed as a lambda, so it is read at call time.
            if (services.Get<IAppReviewManager>() is NoAppReview) services.Register<IAppReviewManager>(new EditorAppReviewManager(() => GameState.Player, services));
            if (services.Find<IChartBoostManager>() == null)
            {
                var ads = new EditorChartBoostManager();
                services.Register<IChartBoostManager>(ads);
                ads.Init();
            }
        });
    }
}
