using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Shell;

/// <summary>What the program told the game before the first frame: the servers' addresses and the data folder; each host has its own.</summary>
public static class ProgramSettings
{
    /// <summary>The game server's address, ending in '/'.</summary>
    public static string ApiUrl => S.ApiUrl;

    /// <summary>The content host's address, ending in '/'.</summary>
    public static string ContentUrl => S.ContentUrl;

    /// <summary>The user data folder the program chose (--data-dir or the platform default).</summary>
    public static string DataDir => S.DataDir;

    /// <summary>Set once by the program's hand-over, before the first frame.</summary>
    public static void Use(string apiUrl, string contentUrl, string dataDir)
    {
        S.ApiUrl = apiUrl;
        S.ContentUrl = contentUrl;
        S.DataDir = dataDir;
    }

    private sealed class HostState
    {
        public string ApiUrl = "";
        public string ContentUrl = "";
        public string DataDir = "";
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
