using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Services.Analytics;

namespace Kethrune.Services;

/// <summary>Analytics and notifications: the real services in place of their do-nothing defaults.</summary>
public sealed class ServicesModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.OnRootScene(static host =>
        {
            // Once per host: a restart keeps the facade, its queue and its session, and only makes the frame hook again.
            var game = GameContext.Of(host);
            var stats = StatsManager.Install(game);
            if (stats.ENABLE_DATACORTEX) DataCortexStatsManager.Of(game).EnsureBehaviour();
            if (game.Get<INotifications>() is not LocalNotifManager) game.Services.Register<INotifications>(new LocalNotifManager(game));
            if (game.Get<INotifications>() is LocalNotifManager { Platform: DesktopLocalNotifications desktop }) desktop.EnsureHook();
        });
    }
}
