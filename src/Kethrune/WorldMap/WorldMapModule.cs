using Kethrune.App;

namespace Kethrune.WorldMap;

/// <summary>The world map between the town and the dungeons: nothing of its own to register yet.</summary>
public sealed class WorldMapModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
