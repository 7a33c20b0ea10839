using Kethrune.Shell;
using Kethrune.Rules;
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
        context.StartupStep(StartupOrder.EventCheck, static () => new EventCheckDependencyAction(GameContext.Of(GameServices.Registry)));
        context.Service<IEventsManager>(static host => new EventsManager(GameContext.Of(host)));
        context.Service<IBattleBoostSource>(static host => new GameBattleBoosts(GameContext.Of(host)));
        context.Service<Horde.IHordeScreens>(static host => new HordeScreens.HordeScreenService(GameContext.Of(host)));
        context.Service<IEventRunHud>(static host => new Runs.EventRunHud(GameContext.Of(host)));
        context.Service<IHordeRunStarter>(static host => new HordeRunStarter(GameContext.Of(host)));
        HordeScreens.HordeScreenLayouts.Register(context);
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            var navigation = GameServices.Get<INavigation>();
            navigation.Route(Screens.EventsTabPopup.NAME, request => Screens.EventsTabPopup.OpenFor(game, request));
            // The single event's page, its end and its rules (request: the event id).
            navigation.Route(Screens.EventsPopup.NAME, request => Screens.EventsPopup.OpenFor(game, request));
            navigation.Route(Screens.EventsEndPopup.NAME, request => request is string id && Screens.EventsEndPopup.Open(game, id) != null);
            navigation.Route(Screens.EventRulesPopup.NAME, request => request is string id && Screens.EventRulesPopup.Open(game, id) != null);
            // A horde event's page, as its event buttons open it (request: the event id, or a HordeInfoRequest).
            navigation.Route(ScreenNames.HordeInfoPopup, request => request switch
            {
                string id => HordeScreens.HordeInfoPopup.Show(game, id, false) != null,
                HordeInfoRequest r => HordeScreens.HordeInfoPopup.Show(game, r.EventId, r.OnWorldMap) != null,
                _ => false,
            });
            // The run pages of bounty, mission, rampage and resistance events, and the reports that close their runs.
            navigation.Route(ScreenNames.EventRunPage, request => Runs.EventRunPage.OpenFor(game, request));
            navigation.Route(ScreenNames.EventPackInfoPopup, request =>
                request is string id && EventPackages.Of(game, id) is { } ev && Screens.EventPackInfoPopupBase.OpenFor(game, ev, id) != null);
            navigation.Route(ScreenNames.BountyEndSequence, request => Runs.BountyEndSequence.OpenFor(game, request));
            navigation.Route(ScreenNames.GenericEventEndSequence, request => Runs.GenericEventEndSequence.OpenFor(game, request));
        });
    }
}
