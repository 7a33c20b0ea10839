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
        context.Scene(SelectHeroScene.NAME, static go => go.AddComponent<SelectHeroScene>());
        context.Scene(Rituals.HeroManagementScene.NAME, static go => go.AddComponent<Rituals.HeroManagementScene>());
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.HeroDetailsPopup, Details.HeroDetailsPopup.OpenFor));
        context.Scene(Squads.ArmoryScene.NAME, static go => go.AddComponent<Squads.ArmoryScene>());
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.HeroRevealPopup, Reveal.HeroRevealPopup.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.Codex, Squads.VellumCodex.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.CardCollectionPopup, Reveal.CardCollectionPopup.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.SquadViewPopup, Squads.SquadViewPopup.OpenFor));
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(Squads.HeroSelectPopup.NAME, Squads.HeroSelectPopup.OpenFor));
        // Other features' screens show a hero's figure through this.
        context.OnRootScene(static _ => GameServices.Register<IHeroFigures>(new Widgets.HeroFigures()));
        Widgets.HeroCardsShowcase.Register(context);
    }
}
