using Kethrune.Core;
using Kethrune.Engine;
namespace Kethrune.Shell;

/// <summary>
/// Whether this run may offer the developer tools. The program chooses it at start (the desktop's --developer);
/// a run nobody chose it for is the player's. Nothing the device stores, no packaged file and nothing a server
/// answers can change it.
/// </summary>
public static class DeveloperBuild
{
    /// <summary>Read every frame by the keys and screens, so it is a plain per-host value, set once by the program.</summary>
    public static bool IsDeveloperBuild
    {
        get => S.Chosen;
        set => S.Chosen = value;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public bool Chosen;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
