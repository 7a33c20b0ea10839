using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The game's log: level filter, printed lines and the upload queue.</summary>
public static class GameLog
{
    public const int LOG_LEVEL_EVERYTHING = 0;
    public const int LOG_LEVEL_DEBUG = 1;
    public const int LOG_LEVEL_INFO = 2;
    public const int LOG_LEVEL_WARNING = 3;
    public const int LOG_LEVEL_ERROR = 4;
    public const int LOG_LEVEL_FATAL = 5;
    public const int LOG_LEVEL_DEBUG_WARNING = 97;
    public const int LOG_LEVEL_NOTHING = 100;

    public const string EVERYTHING_LABEL = "ALL";
    public const string DEBUG_LABEL = "DEBUG";
    public const string INFO_LABEL = "INFO";
    public const string WARN_LABEL = "WARN";
    public const string ERROR_LABEL = "ERROR";
    public const string FATAL_LABEL = "FATAL";
    public const string NOTHING_LABEL = "NOTHING";
    public const string UNKNOWN_LABEL = "UNKNOWN";

    public const string SEVERITY_DELIM = "#!#";
    public const string MESSAGE_DELIM = "|||";

    public const string SCRUBBED_TOKEN = "***";

    public static int m_logLevelDefault { get => S.m_logLevelDefault; set => S.m_logLevelDefault = value; }
    public static int m_logLevelOverride { get => S.m_logLevelOverride; set => S.m_logLevelOverride = value; }

    public static float LOG_UPLOAD_FREQ_SECONDS { get => S.LOG_UPLOAD_FREQ_SECONDS; set => S.LOG_UPLOAD_FREQ_SECONDS = value; }
    public static float? LAST_UPLOAD_TIME { get => S.LAST_UPLOAD_TIME; set => S.LAST_UPLOAD_TIME = value; }

    /// <summary>Receives every printed line; null prints plain and warning lines to standard output and errors to standard error.</summary>
    public static Action<LogChannel, string>? Sink { get => S.Sink; set => S.Sink = value; }

    /// <summary>Sends the upload; null uses a form post over HTTP.</summary>
    public static ILogTransport? Transport { get => S.Transport; set => S.Transport = value; }

    /// <summary>The host's clock for the upload window, handed over where it is registered; null reads the engine's.</summary>
    [AllowNull]
    public static LogClock Clock { get => S.Clock ?? LogClock.Engine; set => S.Clock = value; }

    /// <summary>Counts the uncaught exceptions: the host's analytics, handed over where it is registered; null counts nothing.</summary>
    [AllowNull]
    public static IAnalytics Analytics { get => S.Analytics ?? s_noAnalytics; set => S.Analytics = value; }

    private static readonly IAnalytics s_noAnalytics = new NoAnalytics();

    // The transport keeps no game state, so one serves every host.
    private static readonly ILogTransport s_defaultTransport = new HttpLogTransport();

    public static void debug(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_DEBUG, section);
    public static void info(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_INFO, section);
    public static void warn(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_WARNING, section);
    public static void debugWarn(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_DEBUG_WARNING, section);
    public static void error(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_ERROR, section);
    public static void fatal(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_FATAL, section);
    public static void exception(Exception ex, string? section = null) => logBySeverity(ex.Message + ": " + ex.StackTrace, LOG_LEVEL_FATAL, section);

    public static void battleDebug(string message)
    {
        if (GameLogSettings.BattleLogEnabled) logBySeverity(message, LOG_LEVEL_DEBUG, null);
    }

    public static void battleDebugVerbose(string message)
    {
        if (GameLogSettings.BattleLogVerboseEnabled) logBySeverity(message, LOG_LEVEL_DEBUG, null);
    }

    /// <summary>Writes one warning in ten in production; every one elsewhere.</summary>
    public static void warnSample(string message)
    {
        int counter = PlayerPreferences.WarnSampling;
        if (counter % 10 == 1 || GameLogSettings.Environment != "prod") warn(message);
        PlayerPreferences.WarnSampling = counter + 1;
    }

    public static void disableLogging() => m_logLevelOverride = LOG_LEVEL_NOTHING;
    public static void logEverything() => m_logLevelOverride = LOG_LEVEL_EVERYTHING;
    public static void setLogLevelForSection(string section, int level) => S.LevelsBySection[section] = level;
    public static void disableLogForSection(string section) => S.LevelsBySection[section] = LOG_LEVEL_NOTHING;

    public static bool shouldLogForSection(int level, string? section)
    {
        if (m_logLevelOverride >= 0) return level >= m_logLevelOverride;
        if (!string.IsNullOrEmpty(section) && S.LevelsBySection.TryGetValue(section, out int sectionLevel))
            return level >= sectionLevel;
        return level >= m_logLevelDefault;
    }

    public static string LabelFor(int level) => level switch
    {
        LOG_LEVEL_EVERYTHING => EVERYTHING_LABEL,
        LOG_LEVEL_DEBUG => DEBUG_LABEL,
        LOG_LEVEL_INFO => INFO_LABEL,
        LOG_LEVEL_WARNING => WARN_LABEL,
        LOG_LEVEL_ERROR => ERROR_LABEL,
        LOG_LEVEL_FATAL => FATAL_LABEL,
        LOG_LEVEL_DEBUG_WARNING => DEBUG_LABEL,
        LOG_LEVEL_NOTHING => NOTHING_LABEL,
        _ => UNKNOWN_LABEL,
    };

    public static void logBySeverity(string message, int level, string? section)
    {
        if (!GameLogSettings.LogEnabled) return;
        message = Scrub(message ?? "");
        if (string.IsNullOrEmpty(section)) section = null;
        else section = Scrub(section);

        // The developer warning is mapped whether or not the line prints, so a filtered one never reaches
        // the upload from production under its raw level.
        int effective = level == LOG_LEVEL_DEBUG_WARNING
            ? (GameLogSettings.Environment != "prod" ? LOG_LEVEL_WARNING : LOG_LEVEL_DEBUG)
            : level;

        if (shouldLogForSection(level, section))
        {
            string label = LabelFor(level);
            string line = section != null ? "[" + label + "] " + section + ": " + message : "[" + label + "] : " + message;
            var channel = effective switch
            {
                LOG_LEVEL_WARNING => LogChannel.Warning,
                LOG_LEVEL_ERROR or LOG_LEVEL_FATAL => LogChannel.Error,
                _ => LogChannel.Plain,
            };
            Print(channel, line);
        }

        if (effective >= GameLogSettings.PushLevel)
        {
            var sb = new StringBuilder();
            sb.Append(effective.ToString(CultureInfo.InvariantCulture)).Append(SEVERITY_DELIM).Append(message);
            if (section != null) sb.Append(section).Append(' ');
            sb.Append(' ').Append(MESSAGE_DELIM);
            var state = S;
            lock (state.QueueLock) state.Queue.Append(sb);
        }
    }

    /// <summary>Hides the signed-in account's token wherever it occurs in a text.</summary>
    public static string Scrub(string text)
    {
        string token = CoreServices.Authentication?.Token ?? "";
        if (token.Length == 0 || text.Length == 0) return text;
        return text.Replace(token, SCRUBBED_TOKEN, StringComparison.Ordinal);
    }

    private static void Print(LogChannel channel, string line)
    {
        var sink = Sink;
        if (sink != null)
        {
            try { sink(channel, line); } catch { /* a broken sink must not break the caller */ }
            return;
        }
        if (channel == LogChannel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }

    /// <summary>The lines waiting for upload.</summary>
    public static string QueuedText
    {
        get { var state = S; lock (state.QueueLock) return state.Queue.ToString(); }
    }

    /// <summary>Uploads the queued lines when due; called by the root object each frame.</summary>
    public static void checkBatch()
    {
        float now = Clock.Seconds();
        // A clock that went backwards (a new engine host) makes the upload due rather than never.
        if (LAST_UPLOAD_TIME.HasValue && now >= LAST_UPLOAD_TIME.Value && now - LAST_UPLOAD_TIME.Value <= LOG_UPLOAD_FREQ_SECONDS) return;
        LAST_UPLOAD_TIME = now;

        string messages;
        var state = S;
        lock (state.QueueLock)
        {
            if (state.Queue.Length == 0) return;
            messages = state.Queue.ToString();
            state.Queue = new StringBuilder();
        }

        var auth = CoreServices.Authentication;
        string screenName = string.IsNullOrEmpty(auth?.ScreenName) ? "none" : auth.ScreenName;
        string userId = string.IsNullOrEmpty(auth?.PlatformUserId) ? "none" : auth.PlatformUserId;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("messages", messages),
            new("screenname", screenName),
            new("userid", userId),
            new("clientPlatform", GameLogSettings.PlatformName),
            new("deviceId", ""),
            new("sessionId", CoreServices.SessionId ?? ""),
            new("firstSession", GameLogSettings.FirstSession ? "True" : "False"),
            new("appVersion", GameLogSettings.AppVersion),
            new("deviceModel", GameLogSettings.DeviceModel),
            new("manifestVersion", GameLogSettings.ManifestVersion),
        };
        var transport = Transport ?? s_defaultTransport;
        try
        {
            transport.Post(GameLogSettings.BaseServerUrl + "log", fields);
        }
        catch (Exception ex)
        {
            debug("log upload failed: " + ex.Message, "GameLog");
        }
    }

    /// <summary>The hook for the engine's own messages.</summary>
    public static void HandleEngineLog(string text, string stackTrace, EngineMessageType type)
    {
        switch (type)
        {
            case EngineMessageType.Log:
                return;
            case EngineMessageType.Exception:
                error("[UNCAUGHT CLIENT EXCEPTION] " + text + " \n at " + stackTrace);
                try { Analytics.CountException("SYSTEM.Exception." + text); }
                catch (Exception ex) { debug("exception count failed: " + ex.Message, "GameLog"); }
                return;
            default:
                info(text + " \n at " + stackTrace);
                return;
        }
    }

    /// <summary>
    /// Routes the engine log into <see cref="HandleEngineLog"/>. The engine reports the exceptions it caught in
    /// behaviours and routines at its error level, so those count as uncaught exceptions.
    /// </summary>
    public static void InstallEngineHook()
    {
        EngineLog.Sink = static (level, section, message) =>
        {
            var type = level switch
            {
                EngineLogLevel.Error => EngineMessageType.Exception,
                EngineLogLevel.Warn => EngineMessageType.Warning,
                _ => EngineMessageType.Log,
            };
            HandleEngineLog(section + ": " + message, "", type);
        };
    }

    /// <summary>Back to the state a new host starts with (tests).</summary>
    internal static void ResetState()
    {
        var state = S;
        lock (state.QueueLock) state.Queue = new StringBuilder();
        state.LevelsBySection.Clear();
        m_logLevelDefault = LOG_LEVEL_WARNING;
        m_logLevelOverride = -1;
        LOG_UPLOAD_FREQ_SECONDS = 10f;
        LAST_UPLOAD_TIME = null;
    }

    /// <summary>This host's log levels and upload queue.</summary>
    private sealed class HostState
    {
        // Tasks share the detached state of the flow that started them, so appends and the swap share one lock.
        public readonly object QueueLock = new();
        public StringBuilder Queue = new();
        public readonly ConcurrentDictionary<string, int> LevelsBySection = new();
        public int m_logLevelDefault = LOG_LEVEL_WARNING;
        public int m_logLevelOverride = -1;
        public float LOG_UPLOAD_FREQ_SECONDS = 10f;
        public float? LAST_UPLOAD_TIME;
        public Action<LogChannel, string>? Sink;
        public ILogTransport? Transport;
        public LogClock? Clock;
        public IAnalytics? Analytics;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}

/// <summary>Engine game time in seconds for the log's upload window; by default the running engine host's.</summary>
public sealed record LogClock(Func<float> Seconds)
{
    public static readonly LogClock Engine = new(static () => EngineHost.CurrentOrNull?.Time.Time ?? 0f);
}
