using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The countdown of a timed run, kept on the server's own clock: the time left and when it was last brought up to
/// date, and since when the countdown stands still for a battle. The client's figures never lengthen it.
/// </summary>
internal static class MapRunClock
{
    public const string TimedMapType = "freeroam";
    // Below this the time is up, as the client counts it.
    public const double TimeUpSeconds = 0.1;

    public static bool IsTimed(JsonObject run) => run["timeLeft"] is not null && run["timeCheckedOn"] is not null;

    /// <summary>Starts the countdown of a new timed run at the map's duration.</summary>
    public static void Start(JsonObject run, double durationSeconds, long nowMs)
    {
        run["timeLeft"] = Math.Max(0, durationSeconds);
        run["timeCheckedOn"] = nowMs;
        run.Remove("pausedSince");
    }

    /// <summary>Runs the countdown down to now (not while it stands still) and returns the seconds left.</summary>
    public static double Apply(JsonObject run, long nowMs)
    {
        double left = BatchArgs.Number(run, "timeLeft") ?? 0;
        long checkedOn = (long)(BatchArgs.Number(run, "timeCheckedOn") ?? nowMs);
        if (run["pausedSince"] is null && nowMs > checkedOn) left = Math.Max(0, left - (nowMs - checkedOn) / 1000.0);
        run["timeLeft"] = left;
        run["timeCheckedOn"] = Math.Max(nowMs, checkedOn);
        return left;
    }

    /// <summary>A time boost walked onto adds its seconds to what is left now; nothing on an untimed run or for no seconds.</summary>
    public static double AddBonus(JsonObject run, double seconds, long nowMs)
    {
        if (!IsTimed(run) || !(seconds > 0)) return IsTimed(run) ? Apply(run, nowMs) : 0;
        double left = Apply(run, nowMs) + Math.Min(seconds, MaxBonusSeconds);
        run["timeLeft"] = left;
        return left;
    }

    /// <summary>The most one time boost may add.</summary>
    public const double MaxBonusSeconds = 600;

    /// <summary>A battle begins: the countdown stands still until the client reports the pause over.</summary>
    public static void Pause(JsonObject run, long nowMs)
    {
        Apply(run, nowMs);
        run["pausedSince"] = nowMs;
    }

    /// <summary>The pause is over: the countdown runs again from now; the time credited is the server's own.</summary>
    public static double Resume(JsonObject run, long nowMs)
    {
        double left = Apply(run, nowMs);
        run.Remove("pausedSince");
        return left;
    }

    public static bool IsUp(double left) => left < TimeUpSeconds;
}
