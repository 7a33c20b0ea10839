using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Player;

namespace Kethrune.Tests.Core;

/// <summary>Puts the static state the core tests touch back to its start values.</summary>
internal static class CoreTestState
{
    public static void Reset(string? resourceRoot = null)
    {
        ServiceLocator.MainGame = null;
        ServiceLocator.SceneManager = null;
        ServiceLocator.CoroutineEngine = null;
        ServiceLocator.time = null;
        ServiceLocator.UpdateQueue = null;
        ServiceLocator.ExternalInterface = null;
        ServiceLocator.RootScreen = null;
        ServiceLocator.LoadingScreen = null;
        ServiceLocator.currentScreen = null;
        ServiceLocator.HUDCamera = null;
        ServiceLocator.GameboardCamera = null;
        ServiceLocator.DialogCamera = null;
        ServiceLocator.Dialog2Camera = null;
        ServiceLocator.Dialog3Camera = null;
        ServiceLocator.ToasterCamera = null;
        ServiceLocator.SpotlightCamera = null;
        ServiceLocator.SlideOutCamera = null;
        ServiceLocator.SlideOutMaskCamera = null;
        ServiceLocator.LoadingScreenCamera = null;
        ServiceLocator.TOPCamera = null;
        ServiceLocator.persistence = null;
        ServiceLocator.Popups = null;
        ServiceLocator.SoundManager = null;
        ServiceLocator.Color = null;
        ServiceLocator.TimerManager = null;
        ServiceLocator.ExternalPersistence = null;
        ServiceLocator.WriteChannel = null;
        ServiceLocator.DevicePreferences = new InMemoryDevicePreferences();

        GameLog.ResetState();
        GameLog.Transport = null;

        GameState.SessionId = "";
        GameState.Authentication = new Authentication();
        GameState.CrossSceneState = new CrossSceneState();
        GameState.Session = new Session();
        GameState.Alpha = new AlphaState();

        GameConstants.ENVIRONMENT = "prod";
        GameConstants.APP_VERSION = "dev";
        GameConstants.IS_KINDLE = false;
        GameConstants.PANIC_COUNTER = 0;
        GameConstants.PANIC_COUNTER_MAX = 5;
        GameConstants.SCREEN_WIDTH = 0;
        GameConstants.SCREEN_HEIGHT = 0;
        GameConstants.BASE_SERVER_URL = GameConstants.DEFAULT_BASE_SERVER_URL;
        GameConstants.BASE_SERVER_URL_OVERRIDE = null;
        GameConstants.BASE_STATIC_URL = "http://127.0.0.1:8080/content/";
        GameConstants.LOCAL_MAPS = false;
        GameConstants.ENABLE_DEVELOPER_CALLS = false;
        GameConstants.RARURIRS_EMBERS = null!;
        GameConstants.PHOTO_API_KEY = null!;

        GameEnvironment.Apply(null);

        if (resourceRoot != null) BuiltInResources.Root = resourceRoot;
        else BuiltInResources.ResetRoot();
        GameSettingsFile.Reload();

        Kethrune.UI.Language.Reset();
        Kethrune.UI.LocalizationPackages.Reset();
        Kethrune.UI.GameTextMesh.FlushLoadedFonts();
        GameConstants.LOCALIZATION_LOADED = false;
        GameConstants.CurrentLanguage = GameConstants.LANGUAGE_EN;
        RootScreenController.Probe = new FakeProbe();

        GameState.Clear();
        ServerGet.Reset();
        ServiceLocator.userIdManager = null;
    }

    /// <summary>A resource folder of its own, with the given files (path → text).</summary>
    public static string MakeResourceRoot(params (string path, string text)[] files)
    {
        string root = Path.Combine(Path.GetTempPath(), "kethrune-core-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }
}
