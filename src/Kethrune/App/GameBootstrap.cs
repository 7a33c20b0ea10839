using Kethrune.Engine;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Where the program hands over to the game: what the program tells the game (server addresses, the data folder)
/// and what it reads back (the active scene, panics).
/// </summary>
public static class GameBootstrap
{
    public const string Title = "Kethrune";

    /// <summary>The scene the player is in; the program's --until-scene waits for it.</summary>
    public static string ActiveSceneName => RootScene.ActiveSceneName;

    /// <summary>Panics since the host started; a headless run that saw any exits with 1.</summary>
    public static int PanicCount
    {
        get => GameConstants.PANIC_COUNTER;
        set => GameConstants.PANIC_COUNTER = value;
    }

    /// <summary>
    /// Points the game at its servers and its data folder and says whether this is the developer build; called once
    /// before the first frame.
    /// </summary>
    public static void Configure(string apiUrl, string contentUrl, string dataDir, bool developer = false)
    {
        CultureSetup.Pin();
        DeveloperBuild.IsDeveloperBuild = developer;
        ProgramSettings.Use(apiUrl, contentUrl, dataDir);
        if (apiUrl.Length > 0) GameConstants.BASE_SERVER_URL_OVERRIDE = apiUrl;
        if (contentUrl.Length > 0)
        {
            GameConstants.BASE_STATIC_URL = contentUrl;
            GameConstants.CONTENT_HOST = contentUrl.TrimEnd('/');
        }
        if (dataDir.Length > 0)
            DeviceStore.Current = new PreferenceStoreDevicePreferences(new PreferenceStore(dataDir));
    }

    /// <summary>
    /// The least time the preloader's logo stays up; null: two seconds in a window, none headless, where no one
    /// looks at it.
    /// </summary>
    public static double? PreloaderHoldSeconds { get => S.PreloaderHoldSeconds; set => S.PreloaderHoldSeconds = value; }

    /// <summary>The shipped packages the title shows and plays in its first frames, opened ahead of them.</summary>
    public static void OpenTitlePackagesAhead() => ShippedPackages.OpenAhead([UI.EmbeddedFonts.Package, .. UI.GameSounds.Packages]);

    /// <summary>
    /// The program's scenes: the preloader first, which loads the root scene (the root screen controller, which
    /// creates the root object and starts the game); a restart builds the root scene again directly.
    /// </summary>
    public static void BuildRootScene(EngineHost host)
    {
        UI.EmbeddedFonts.Ensure(host);
        if (host.RootSceneLoads > 1)
        {
            RootScene.Build(host);
            return;
        }
        double hold = PreloaderHoldSeconds ?? (host.Backend.IsHeadless ? 0 : PreloaderScreen.DefaultHoldSeconds);
        PreloaderScreen.Build(host, hold);
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public double? PreloaderHoldSeconds;
    }

    private static HostState S => GameServices.State<HostState>();
}
