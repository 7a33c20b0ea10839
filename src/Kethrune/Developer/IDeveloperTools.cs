using Kethrune.Accounts;

namespace Kethrune.Developer;

/// <summary>The developer tools of a development build: the server choice and the cheats.</summary>
public interface IDeveloperTools
{
    /// <summary>Offers the server choice; false when there is none to offer.</summary>
    bool PromptForServer(DeveloperIdentityDependencyAction step);
    /// <summary>Asks the server for god mode; false when there are no developer transactions.</summary>
    bool RequestGodMode();
    /// <summary>Opens the developer settings; false when this build has none.</summary>
    bool OpenDeveloperSettings();
}
