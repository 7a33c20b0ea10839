using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// The player's state. It registers nothing yet: the scene manager reads the current map and each map's type from
/// the map runs' service, whose default reads the player.
/// </summary>
public sealed class PlayerModule : IGameModule
{
    public void Register(GameModuleContext context) { }
}
