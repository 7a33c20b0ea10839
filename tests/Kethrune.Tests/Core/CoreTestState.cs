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

        GameState.SessionId = "";
        GameState.Authentication = new Authentication();
        GameState.CrossSceneState = new CrossSceneState();
        GameState.Session = new Session();
        GameState.Alpha = new AlphaState();

        if (resourceRoot != null)
        {
            BuiltInResources.Root = resourceRoot;
            // A test may switch folders within one host; the settings read from the old one go.
            GameSettingsFile.Reload();
        }

        RootScreenController.Probe = new FakeProbe();

        GameState.Clear();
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
