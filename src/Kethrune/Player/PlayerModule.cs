using Kethrune.App;

namespace Kethrune.Player;

/// <summary>The player's state: tells the scene manager the current map and each map's type.</summary>
public sealed class PlayerModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        // The scene manager picks the explorer or the crypt from the run's map; a later dungeon layer may fill these first.
        context.OnRootScene(static _ =>
        {
            SceneManager.CurrentMapName ??= static () => GameState.Player?.CurrentMap?.MapName;
            SceneManager.MapTypeLookup ??= static name => MapTemplateFacts.Lookup(name)?.MapType;
        });
    }
}
