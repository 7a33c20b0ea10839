using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>What the program told the game before the first frame: the servers' addresses and the data folder; each host has its own.</summary>
public static class ProgramSettings
{
    /// <summary>The game server's address, ending in '/'.</summary>
    public static string ApiUrl { get => S.ApiUrl; internal set => S.ApiUrl = value; }

    /// <summary>The content host's address, ending in '/'.</summary>
    public static string ContentUrl { get => S.ContentUrl; internal set => S.ContentUrl = value; }

    /// <summary>The user data folder the program chose (--data-dir or the platform default).</summary>
    public static string DataDir { get => S.DataDir; internal set => S.DataDir = value; }

    private sealed class HostState
    {
        public string ApiUrl = "";
        public string ContentUrl = "";
        public string DataDir = "";
    }

    private static HostState S => GameServices.State<HostState>();
}
