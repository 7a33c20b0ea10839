using Kethrune.App;

namespace Kethrune.Guild;

/// <summary>Guilds: nothing of its own to register yet.</summary>
public sealed class GuildModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
