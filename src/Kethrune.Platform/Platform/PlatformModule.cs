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
        context.OnRootScene(static _ =>
        {
            if (GameServices.Get<IAppReviewManager>() is NoAppReview) GameServices.Register<IAppReviewManager>(new EditorAppReviewManager(() => GameState.Player));
            if (GameServices.Find<IChartBoostManager>() == null)
            {
                var ads = new EditorChartBoostManager();
                GameServices.Register<IChartBoostManager>(ads);
                ads.Init();
            }
        });
    }
}
