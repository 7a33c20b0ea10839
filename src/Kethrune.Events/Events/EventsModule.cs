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
        context.ComponentKind(LeaderboardRewardsComponent.Kind);
        context.ComponentKind(Horde.HordeBonusBuffComponent.Kind);
        context.StartupStep(StartupOrder.EventCheck, static () => new EventCheckDependencyAction());
        context.Service<IEventsManager>(static _ => new EventsManager());
        context.Service<IBattleBoostSource>(static _ => new GameBattleBoosts());
        context.Service<Horde.IHordeScreens>(static _ => new HordeScreens.HordeScreenService());
        context.Service<IEventRunHud>(static _ => new Runs.EventRunHud());
        context.Service<IHordeRunStarter>(static _ => new HordeRunStarter());
        HordeScreens.HordeScreenLayouts.Register(context);
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(Screens.EventsTabPopup.NAME, Screens.EventsTabPopup.OpenFor));
        // The single event's page, its end and its rules (request: the event id).
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(Screens.EventsPopup.NAME, Screens.EventsPopup.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(Screens.EventsEndPopup.NAME, static request => request is string id && Screens.EventsEndPopup.Open(id) != null));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(Screens.EventRulesPopup.NAME, static request => request is string id && Screens.EventRulesPopup.Open(id) != null));
        // A horde event's page, as its event buttons open it (request: the event id, or a HordeInfoRequest).
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.HordeInfoPopup, static request => request switch
        {
            string id => HordeScreens.HordeInfoPopup.Show(id, false) != null,
            HordeInfoRequest r => HordeScreens.HordeInfoPopup.Show(r.EventId, r.OnWorldMap) != null,
            _ => false,
        }));
        // The run pages of bounty, mission, rampage and resistance events, and the reports that close their runs.
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.EventRunPage, Runs.EventRunPage.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.BountyEndSequence, Runs.BountyEndSequence.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.GenericEventEndSequence, Runs.GenericEventEndSequence.OpenFor));
    }
}
