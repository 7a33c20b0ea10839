using System.Diagnostics;
using System.Globalization;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Client time and projected server time in milliseconds.</summary>
public sealed class GameTime
{
    public const string TOO_EARLY_MESSAGE = "Server time not set yet, trying to access timers too early!";

    private static readonly Stopwatch s_processClock = Stopwatch.StartNew();

    private readonly Func<long> _utcMilliseconds;
    private readonly Func<double> _realSeconds;

    private double m_timeSinceAppStartInSeconds;
    private double m_timeSinceAppStartInMilliseconds;
    private double m_clientTimeInMilliseconds;
    private double m_clientTimeInSeconds;
    private double m_serverAbsoluteTimeInMilliseconds = -1;
    private double m_SyncTime;
    private double m_projectedServerTimeInMilliseconds = -1;

    /// <param name="utcMilliseconds">Device UTC milliseconds since 1970; null reads the system clock.</param>
    /// <param name="realSeconds">Real seconds since the application started; null reads the running engine host.</param>
    public GameTime(Func<long>? utcMilliseconds = null, Func<double>? realSeconds = null)
    {
        _utcMilliseconds = utcMilliseconds ?? SystemUtcMilliseconds;
        _realSeconds = realSeconds ?? DefaultRealSeconds;
        updateTimers();
    }

    public static long SystemUtcMilliseconds() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    private static double DefaultRealSeconds() =>
        EngineHost.CurrentOrNull?.Time.RealtimeSinceStartupDouble ?? s_processClock.Elapsed.TotalSeconds;

    public void updateTimers()
    {
        m_timeSinceAppStartInSeconds = _realSeconds();
        m_timeSinceAppStartInMilliseconds = m_timeSinceAppStartInSeconds * 1000.0;
        m_clientTimeInMilliseconds = _utcMilliseconds();
        m_clientTimeInSeconds = Math.Floor(m_clientTimeInMilliseconds / 1000.0);
        if (m_serverAbsoluteTimeInMilliseconds > 0)
            m_projectedServerTimeInMilliseconds = m_serverAbsoluteTimeInMilliseconds + (m_clientTimeInMilliseconds - m_SyncTime);
    }

    /// <summary>True once a server time has started the projection.</summary>
    public bool HasServerTime => m_projectedServerTimeInMilliseconds >= 0;

    public double serverAbsoluteTimeInMilliseconds
    {
        get
        {
            if (m_serverAbsoluteTimeInMilliseconds < 0) throw new InvalidOperationException(TOO_EARLY_MESSAGE);
            return m_serverAbsoluteTimeInMilliseconds;
        }
        set
        {
            m_serverAbsoluteTimeInMilliseconds = value;
            m_SyncTime = m_clientTimeInMilliseconds;
        }
    }

    public double projectedServerTimeInMilliseconds
    {
        get
        {
            if (m_projectedServerTimeInMilliseconds < 0) throw new InvalidOperationException(TOO_EARLY_MESSAGE);
            return m_projectedServerTimeInMilliseconds;
        }
    }

    public double gameTime => projectedServerTimeInMilliseconds;

    public double timeSinceAppStartInSeconds => m_timeSinceAppStartInSeconds;
    public double timeSinceAppStartInMilliseconds => m_timeSinceAppStartInMilliseconds;
    public double clientAbsoluteTimeInSeconds => m_clientTimeInSeconds;
    public double clientAbsoluteTimeInMilliseconds => m_clientTimeInMilliseconds;

    public static double minutesToMilliseconds(double minutes) => minutes * 60_000.0;

    /// <summary>Whole seconds from the player's install to now; negative for a date in the future.</summary>
    public static int SecondsSincePlayerInstall(IAccountDates dates) => SecondsSince(dates.InstallDate(), DateTime.UtcNow);

    public static int SecondsSincePlayerLastLogin(IAccountDates dates) => SecondsSince(dates.LastLoginDate(), DateTime.UtcNow);

    public static int SecondsSincePlayerInstall(double installDateMs, DateTime utcNow) => SecondsSince(installDateMs, utcNow);

    public static int SecondsSincePlayerLastLogin(double lastLoginDateMs, DateTime utcNow) => SecondsSince(lastLoginDateMs, utcNow);

    // Double precision: a single-precision count of seconds since 1970 only moves in steps of about two minutes.
    private static int SecondsSince(double dateMs, DateTime utcNow)
    {
        double seconds = Math.Floor(DateTimeToUnixTimestamp(utcNow) - dateMs / 1000.0);
        if (double.IsNaN(seconds)) return 0;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>Seconds, with fraction, from 1970-01-01 00:00:00 UTC to the date (an unspecified kind counts as UTC).</summary>
    public static double DateTimeToUnixTimestamp(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : date;
        return (utc.Ticks - DateTime.UnixEpoch.Ticks) / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>
    /// Reads "hour:minute:second month/day/year" as a UTC date; null for any other shape, for a part that is not a
    /// whole number, or for a moment that does not exist.
    /// </summary>
    public static DateTime? DateStringToDateTime(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var halves = text.Split(' ');
        if (halves.Length != 2) return null;
        var time = halves[0].Split(':');
        var date = halves[1].Split('/');
        if (date.Length != 3 || time.Length != 3) return null;
        if (!TryInt(date[0], out int month) || !TryInt(date[1], out int day) || !TryInt(date[2], out int year)) return null;
        if (!TryInt(time[0], out int hour) || !TryInt(time[1], out int minute) || !TryInt(time[2], out int second)) return null;
        try
        {
            return new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
