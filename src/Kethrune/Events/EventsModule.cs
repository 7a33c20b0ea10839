using Kethrune.Shell;
using Kethrune.Battle.Engine;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>Timed events: the event, script and threshold table kinds, the active events service, the battle's boost source and the horde's screens.</summary>
public sealed class EventsModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(EventsComponent.Kind);
        context.ComponentKind(EventScriptComponent.Kind);
        context.ComponentKind(MissionScriptComponent.Kind);
        context.ComponentKind(RaidScriptComponent.Kind);
        context.ComponentKind(StreakRewardsComponent.Kind);
        context.ComponentKind(Horde.HordeBonusBuffComponent.Kind);
        context.OnRootScene(static _ =>
        {
            GameServices.Register<IEventsManager>(new EventsManager());
            GameServices.Register<IBattleBoostSource>(new GameBattleBoosts());
            GameServices.Register<Horde.IHordeScreens>(new HordeScreens.HordeScreenService());
        });
    }
}
