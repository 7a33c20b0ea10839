using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>The arena and other player-against-player fights: nothing of its own to register yet.</summary>
public sealed class PvpModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
