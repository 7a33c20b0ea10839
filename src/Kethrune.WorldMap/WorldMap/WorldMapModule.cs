using Kethrune.Content;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>The world map between the town and the dungeons: the mission and map templates and the scene.</summary>
public sealed class WorldMapModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(MissionComponent.Kind);
        context.ComponentKind(MapComponent.Kind);
        context.ComponentKind(SkirmishComponent.Kind);
        context.Scene(WorldMapScene.NAME, static (go, services) => go.AddComponent(new WorldMapScene(GameContext.Of(services))));
        WorldMapShowcase.Register(context);
        // A run's end hands the board what it completed and unlocked.
        context.OnFact<WorldMapHandOver>(static handOver =>
            (GameContext.Of(GameServices.Registry).SceneManager?.getScene(WorldMapScene.NAME) as WorldMapScene)?.ApplyHandOver(handOver));
        // Over whatever screens the modules before registered, once per host.
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            // A story by its template id, told over whatever screen asks.
            game.Get<INavigation>().Route(ScreenNames.NarrativePopup, id => id is string narrative && NarrativeContainerPopup.Show(game, narrative, null) != null);
            if (GameServices.Get<ITutorialScreens>() is not WorldMapTutorialScreens)
                GameServices.Register<ITutorialScreens>(new WorldMapTutorialScreens(game, GameServices.Get<ITutorialScreens>()));
        });
    }
}
