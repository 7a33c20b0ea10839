using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// The first step after the services: the engine's log hook, the display size class and quality, the asset
/// platform and address, the disk-cache cap, the screen size and the crash-safe marker.
/// </summary>
public sealed class EngineInitDependencyAction : StartupStep
{

    public override string Name => "EngineInitDependencyAction";
    public override string FriendlyName => "Preparing Engine";
    public override List<string> Dependencies => new() { "ServiceLocatorDependencyAction" };

    public override void Execute()
    {
        GameLog.InstallEngineHook();
        var device = DeviceFacts.Current;
        var prefs = ServiceLocator.DevicePreferences;

        string sizeClass = DisplayQuality.SizeClass(device.ScreenWidth, device.ScreenHeight);
        GameConstants.ASSET_PLATFORM = sizeClass;

        GameConstants.IS_LOW_MEM_DEVICE = DisplayQuality.IsLowMemory(device.SystemMemoryMB, device.IsApple,
            device.ScreenWidth, device.ScreenHeight, GameConstants.IS_LOW_MEM_DEVICE);

        // A start that finds the crash-safe marker set follows one that did not finish: the player's quality
        // choice may be what broke it, so it is ignored this time.
        string quality = GameConstants.IS_LOW_MEM_DEVICE ? DisplayQuality.FASTEST : DisplayQuality.GOOD;
        string chosen = prefs.GetString(DisplayQuality.HD_OVERRIDE_KEY, "");
        if (chosen.Length > 0 && prefs.GetInt(DisplayQuality.SAFE_MODE_KEY, 0) == 0) quality = chosen;
        if (quality == DisplayQuality.FASTEST) GameConstants.ASSET_PLATFORM = "Hx";
        DisplayQuality.Apply(quality);

        string cap = PlayerPreferences.MaxStorage;
        if (!PlayerPreferences.IsValidMaxStorage(cap))
            cap = DisplayQuality.DefaultMaxStorage(GameConstants.IS_LOW_MEM_DEVICE, GameConstants.ASSET_PLATFORM);
        PlayerPreferences.MaxStorage = cap;

        GameConstants.BUILD_PLATFORM = device.IsApple ? "iPhone" : device.IsAndroid ? "Android" : DesktopPlatform();
        GameConstants.TARGET_ASSET_PLATFORM = GameConstants.BUILD_PLATFORM + "/" + GameConstants.ASSET_PLATFORM;
        GameConstants.ASSET_URL = GameConstants.ENGINE6_CONTENT_BASE_URL + "prod/" + (device.IsApple ? "iPhone/" : "Android/");
        GameLog.info("Engine 6 content candidate: " + GameConstants.ENGINE6_CONTENT_CANDIDATE);

        // Every screen lays out on the design area; the window scales it.
        GameConstants.SCREEN_WIDTH = GameConstants.DESIGN_WIDTH;
        GameConstants.SCREEN_HEIGHT = GameConstants.DESIGN_HEIGHT;

        prefs.SetInt(DisplayQuality.SAFE_MODE_KEY, 1);
        prefs.Save();
        Complete();
    }

    private static string? DesktopPlatform()
    {
        if (OperatingSystem.IsMacOS()) return "StandaloneOSXIntel";
        if (OperatingSystem.IsWindows()) return "StandaloneWindows";
        if (OperatingSystem.IsLinux()) return "StandaloneLinux64";
        return GameConstants.BUILD_PLATFORM;
    }
}
