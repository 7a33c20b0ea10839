using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>Guilds: the raid templates' component.</summary>
public sealed class GuildModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(RaidComponent.Kind);
    }
}
