using Kethrune.App;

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
    }
}
