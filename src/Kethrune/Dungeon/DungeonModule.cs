using Kethrune.App;

namespace Kethrune.Dungeon;

/// <summary>Maps and dungeon runs: nothing of its own to register yet.</summary>
public sealed class DungeonModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
