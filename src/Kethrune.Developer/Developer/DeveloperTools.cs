using Kethrune.Accounts;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Developer;

/// <summary>The developer tools of a developer build; a player build never registers them.</summary>
public sealed class DeveloperTools(GameContext game) : IDeveloperTools
{
    public bool PromptForServer(IServerChoice step) => DeveloperIdentityPopup.Open(step) != null;

    public bool RequestGodMode() => DeveloperBuild.IsDeveloperBuild && game.Get<IAdminCalls>().GodMe(null);

    public bool OpenDeveloperSettings() => DevSettingsPopup.Open(game) != null;
}
