using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>Achievements: their component kind, and the manager of the chains (with the menu's badge).</summary>
public sealed class ProgressionModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(AchievementComponent.Kind);
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.RewardPopup, static request =>
        {
            if (request is not GrantsShown shown) return false;
            GenericRewardPopup.Open(shown.Title, shown.ContextLine, shown.Grants);
            return true;
        }));
        context.OnRootScene(static _ =>
        {
            var manager = new AchievementManager();
            GameServices.Register<IAchievementManager>(manager);
            GameServices.Register<IFeatureBadges>(manager);
        });
        ProgressionShowcase.Register(context);
    }
}
