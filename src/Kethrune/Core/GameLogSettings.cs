using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// The build and live values the log reads. Start-up copies the build constants here; until then the
/// defaults are those of a production build.
/// </summary>
public static class GameLogSettings
{
    public static bool LogEnabled = true;
    public static int PushLevel = GameLog.LOG_LEVEL_WARNING;
    public static bool BattleLogEnabled;
    public static bool BattleLogVerboseEnabled;
    /// <summary>"prod", "staging" or "dev".</summary>
    public static string Environment = "prod";
    /// <summary>The game server's base address, ending in "/".</summary>
    public static string BaseServerUrl = "";
    public static bool FirstSession;
    public static string AppVersion = "";
    public static string ManifestVersion = "";
    public static string DeviceModel = PlatformFacts.DeviceModel;
    /// <summary>The engine's name of the running platform.</summary>
    public static string PlatformName = PlatformFacts.PlatformName;
}
