using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The build and live values the log reads, kept in the build constants.</summary>
public static class GameLogSettings
{
    public static bool LogEnabled { get => GameConstants.LOG_ENABLED; set => GameConstants.LOG_ENABLED = value; }
    public static int PushLevel { get => GameConstants.LOG_PUSH_LEVEL; set => GameConstants.LOG_PUSH_LEVEL = value; }
    public static bool BattleLogEnabled { get => GameConstants.BATTLE_LOG_ENABLED; set => GameConstants.BATTLE_LOG_ENABLED = value; }
    public static bool BattleLogVerboseEnabled { get => GameConstants.BATTLE_LOG_VERBOSE_ENABLED; set => GameConstants.BATTLE_LOG_VERBOSE_ENABLED = value; }
    /// <summary>"prod", "staging" or "dev".</summary>
    public static string Environment { get => GameConstants.ENVIRONMENT; set => GameConstants.ENVIRONMENT = value; }
    /// <summary>The game server's base address, ending in "/".</summary>
    public static string BaseServerUrl { get => GameConstants.BASE_SERVER_URL; set => GameConstants.BASE_SERVER_URL = value; }
    public static bool FirstSession { get => GameConstants.FIRST_SESSION; set => GameConstants.FIRST_SESSION = value; }
    public static string AppVersion { get => GameConstants.APP_VERSION; set => GameConstants.APP_VERSION = value; }
    public static string ManifestVersion { get => GameConstants.MANIFEST_VERSION; set => GameConstants.MANIFEST_VERSION = value; }
    public static string DeviceModel { get => S.DeviceModel; set => S.DeviceModel = value; }
    /// <summary>The engine's name of the running platform.</summary>
    public static string PlatformName { get => S.PlatformName; set => S.PlatformName = value; }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public string DeviceModel = PlatformFacts.DeviceModel;
        public string PlatformName = PlatformFacts.PlatformName;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
