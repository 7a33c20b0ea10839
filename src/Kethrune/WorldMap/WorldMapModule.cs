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
        context.Scene(WorldMapScene.NAME, static go => go.AddComponent<WorldMapScene>());
        WorldMapShowcase.Register(context);
        // Over whatever screens the modules before registered, once per host.
        context.OnRootScene(static _ =>
        {
            if (GameServices.Get<ITutorialScreens>() is not WorldMapTutorialScreens)
                GameServices.Register<ITutorialScreens>(new WorldMapTutorialScreens(GameServices.Get<ITutorialScreens>()));
        });
    }
}
