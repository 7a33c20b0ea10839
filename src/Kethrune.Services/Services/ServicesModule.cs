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
            var stats = StatsManager.Install();
            if (stats.ENABLE_DATACORTEX) DataCortexStatsManager.GetInstance().EnsureBehaviour();
            if (GameServices.Get<INotifications>() is not LocalNotifManager) GameServices.Register<INotifications>(new LocalNotifManager(GameContext.Of(host)));
            if (GameServices.Get<INotifications>() is LocalNotifManager { Platform: DesktopLocalNotifications desktop }) desktop.EnsureHook();
        });
    }
}
