using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>Guilds: the raid templates' component and the guild hall the town's door opens.</summary>
public sealed class GuildModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(RaidComponent.Kind);
        context.OnRootScene(static _ =>
            GameServices.Get<INavigation>().Route(GuildManagementTabPopup.NAME, static _ =>
            {
                GuildManagementTabPopup.Open();
                return true;
            }));
    }
}
