using Kethrune.App;

namespace Kethrune.Dungeon;

/// <summary>Maps and dungeon runs: the story component and the dungeon scene.</summary>
public sealed class DungeonModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(NarrativeComponent.Kind);
        context.Scene(DungeonExplorerScene.NAME, static go => go.AddComponent<DungeonExplorerScene>());
    }
}
