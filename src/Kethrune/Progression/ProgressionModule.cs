using Kethrune.App;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>Achievements: their component kind, the manager of their chains (with the menu's badge) and the showcase's screens.</summary>
public sealed class ProgressionModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(AchievementComponent.Kind);
        context.OnRootScene(static _ =>
        {
            var manager = new AchievementManager();
            GameServices.Register<IAchievementManager>(manager);
            GameServices.Register<IFeatureBadges>(manager);
        });
    }
}
