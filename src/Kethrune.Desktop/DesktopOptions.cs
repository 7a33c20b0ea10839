namespace Kethrune.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Base address of a game server to use, ending in '/'; null starts the dev server in-process.</summary>
    public string? ServerUrl { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? UntilScene { get; init; }
    /// <summary>User data folder; null means the platform default.</summary>
    public string? DataDir { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>The developer build; without it the run is the player's, whatever the packaged environment says.</summary>
    public bool Developer { get; init; }
    /// <summary>Other game servers (label, API base address) the developer build's start-up offers to switch to.</summary>
    public IReadOnlyList<(string Label, string Address)> ServerChoices { get; init; } = [];
    /// <summary>A link from a mail to open once the game is up (a password reset); null: none.</summary>
    public string? OpenLink { get; init; }

    /// <summary>$XDG_DATA_HOME/Kethrune, else ~/.local/share/Kethrune.</summary>
    public static string DefaultDataDir(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Kethrune");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "Kethrune");
    }
}
