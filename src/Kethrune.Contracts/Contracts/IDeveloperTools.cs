namespace Kethrune.Contracts;

/// <summary>The developer tools of a development build: the server choice and the cheats.</summary>
public interface IDeveloperTools
{
    /// <summary>Offers the server choice; false when there is none to offer.</summary>
    bool PromptForServer(IServerChoice step);
    /// <summary>Asks the server for god mode; false when there are no developer transactions.</summary>
    bool RequestGodMode();
    /// <summary>Opens the developer settings; false when this build has none.</summary>
    bool OpenDeveloperSettings();
}

/// <summary>The start-up step waiting for the developer's server choice.</summary>
public interface IServerChoice
{
    /// <summary>Goes on with the default server.</summary>
    void Skip();
    /// <summary>Goes on with the server at that address.</summary>
    void UseOverride(string url);
}
