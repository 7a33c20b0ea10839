/*
 * Registers the town with the game: its scene, the kinds of component it uses, its popup
 * templates, and callbacks that run for a root scene to register data sections and the research
 * route.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Town;

/// <summary>The town, the home screen.</summary>
public sealed class TownModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.Scene(TownScene.NAME, static go => go.AddComponent<TownScene>());
        context.ComponentKind(DailyBonusComponent.Kind);
        context.ComponentKind(HarvestComponent.Kind);
        context.ComponentKind(ResearchComponent.Kind);
        context.ComponentKind(BuildingComponent.Kind);
        context.Template(DailyBonusPopup.TEMPLATE_NAME, DailyBonusPopup.Build);
        context.Template(HarvestPopup.TEMPLATE_NAME, HarvestPopup.Build);
        context.OnRootScene(static _ => DailyBonusManager.RegisterSections());
        context.OnRootScene(static _ => TownRecord.RegisterSection());
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.ResearchPopup, static _ =>
        {
            // The popup is opened through the live TownScene, so with any other scene active the
            // route returns false and opens nothing.
            if (ServiceLocator.SceneManager?.getActiveScene() is not TownScene town) return false;
            town.OpenResearchPopup();
            return true;
        }));
        TownShowcase.Register(context);
    }
}
