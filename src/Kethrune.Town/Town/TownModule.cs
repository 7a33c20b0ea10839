/*
 * Plugs the town into the game shell: it registers the scene, the component kinds, the mine timer
 * service, the popup templates and the showcase stages. Work that needs a live host is handed over
 * as callbacks for the root scene, each of which finds its game context from the host it receives.
 * The navigation routes set up there answer true or false to tell whether the request was taken.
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
        context.Scene(TownScene.NAME, static (go, services) => go.AddComponent(new TownScene(GameContext.Of(services))));
        context.ComponentKind(DailyBonusComponent.Kind);
        context.ComponentKind(HarvestComponent.Kind);
        context.Service<IMineTimers>(static host => new MineTimers(GameContext.Of(host)));
        context.ComponentKind(ResearchComponent.Kind);
        context.ComponentKind(BuildingComponent.Kind);
        context.Template(DailyBonusPopup.TEMPLATE_NAME, DailyBonusPopup.Build);
        context.Template(HarvestPopup.TEMPLATE_NAME, HarvestPopup.Build);
        context.OnRootScene(static host => DailyBonusManager.RegisterSections(GameContext.Of(host)));
        context.OnRootScene(static host => TownRecord.RegisterSection(GameContext.Of(host)));
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            game.Get<INavigation>().Route(ScreenNames.ResearchPopup, _ =>
            {
                // The popup is opened through the town scene itself, so the route refuses while
                // another scene is active.
                if (game.SceneManager?.getActiveScene() is not TownScene town) return false;
                town.OpenResearchPopup();
                return true;
            });
            game.Get<INavigation>().Route(ResearchManagementPopup.NAME, _ =>
            {
                // Unlike the research route, this one works outside the town: the parent is then
                // null and the route still answers true.
                var town = game.SceneManager?.getActiveScene() as TownScene;
                ResearchManagementPopup.Open(game, town?.TownElements?.gameObject);
                return true;
            });
        });
        context.OnRootScene(static host => GameContext.Of(host).Get<INavigation>().Route(ScreenNames.ResearchRequiredPopup, request =>
        {
            if (request is not ResearchRequiredRequest r) return false;
            return ResearchRequiredPopup.Open(GameContext.Of(host), r.ResearchId, r.Text).IsAlive;
        }));
        context.OnRootScene(static host =>
        {
            // The new screens wrap the ones registered before. The type check keeps a second run
            // from wrapping the wrapper.
            if (GameServices.Get<ITutorialScreens>() is not TownTutorialScreens)
                GameServices.Register<ITutorialScreens>(new TownTutorialScreens(GameServices.Get<ITutorialScreens>(), GameContext.Of(host)));
        });
        TownShowcase.Register(context);
    }
}
