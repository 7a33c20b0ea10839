/*
 * Registers the achievement component kind, the reward popup's route, the achievement manager and
 * the showcase scenes. The route and the manager are set up by callbacks on the root scene, since
 * both need its host.
 */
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
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            game.Get<INavigation>().Route(ScreenNames.RewardPopup, request =>
            {
                // Returning false tells the navigation that a request of another type was not
                // handled here.
                if (request is not GrantsShown shown) return false;
                GenericRewardPopup.Open(game, shown.Title, shown.ContextLine, shown.Grants);
                return true;
            });
        });
        context.OnRootScene(static host =>
        {
            var manager = new AchievementManager(GameContext.Of(host));
            // One manager serves both interfaces, so the badges are computed from the same state
            // as the achievements.
            GameServices.Register<IAchievementManager>(manager);
            GameServices.Register<IFeatureBadges>(manager);
        });
        ProgressionShowcase.Register(context);
    }
}
