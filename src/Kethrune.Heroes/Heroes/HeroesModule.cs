/*
 * Registers the heroes feature with the game: component kinds, templates and scenes at once, popup
 * routes and the figure service once a root scene exists. Register only hands over builders and
 * callbacks for these. Each callback gets its GameContext from the host or services passed to it,
 * so the module keeps no state of its own.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Heroes;

/// <summary>Heroes and squads: the squad configuration and figure component kinds, and commander selection.</summary>
public sealed class HeroesModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(SquadConfigurationComponent.Kind);
        context.ComponentKind(Squads.ArmorySlotCostsComponent.Kind);
        context.ComponentKind(AnimationComponent.Kind);
        context.ComponentKind(LevelUpComponent.Kind);
        context.ComponentKind(TrainingComponent.Kind);
        // The ritual tables the roster's rituals read.
        context.ComponentKind(Rituals.FortifyEvolveCostComponent.Kind);
        context.ComponentKind(Rituals.EvolveComponent.Kind);
        context.Template(Kethrune.UI.HUDBehaviorScript.CareerXPTemplate, Widgets.CareerXPHUDElementBehavior.Build);
        context.Template(Widgets.RigXPBar.TEMPLATE_NAME, Widgets.RigXPBar.Build);
        context.Template(Widgets.CardPreviewChiclet.ResourceName, Widgets.CardPreviewChiclet.BuildTemplate);
        // The factory is static and captures nothing; the scene's context comes from the services
        // given when it is built.
        context.Scene(SelectHeroScene.NAME, static (go, services) => go.AddComponent(new SelectHeroScene(GameContext.Of(services))));
        context.Scene(Rituals.HeroManagementScene.NAME, static (go, services) => go.AddComponent(new Rituals.HeroManagementScene(GameContext.Of(services))));
        context.Scene(Squads.ArmoryScene.NAME, static (go, services) => go.AddComponent(new Squads.ArmoryScene(GameContext.Of(services))));
        context.OnRootScene(static host =>
        {
            // Looked up inside the callback because both the context and the navigation depend on
            // the root scene's host; the route handlers below capture this game.
            var game = GameContext.Of(host);
            var navigation = game.Get<INavigation>();
            // A route ties a screen name to its opener, so a caller needs only INavigation and the
            // name, as TrainHeroPopup does for the research screen. The request is passed on to
            // OpenFor unchanged.
            navigation.Route(ScreenNames.HeroDetailsPopup, request => Details.HeroDetailsPopup.OpenFor(game, request));
            navigation.Route(ScreenNames.HeroRevealPopup, request => Reveal.HeroRevealPopup.OpenFor(game, request));
            navigation.Route(ScreenNames.Codex, request => Squads.VellumCodex.OpenFor(game, request));
            navigation.Route(ScreenNames.CardCollectionPopup, request => Reveal.CardCollectionPopup.OpenFor(game, request));
            navigation.Route(ScreenNames.SquadViewPopup, request => Squads.SquadViewPopup.OpenFor(game, request));
            // Routed under the popup's own NAME, not a ScreenNames entry, so callers must open it
            // by that constant.
            navigation.Route(Squads.HeroSelectPopup.NAME, request => Squads.HeroSelectPopup.OpenFor(game, request));
        });
        // Other features' screens show a hero's figure through this.
        context.OnRootScene(static host => GameServices.Register<IHeroFigures>(new Widgets.HeroFigures(GameContext.Of(host))));
        Widgets.HeroCardsShowcase.Register(context);
    }
}
