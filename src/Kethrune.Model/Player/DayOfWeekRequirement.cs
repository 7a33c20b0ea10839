using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Now against an hour of a named day in the current Sunday-to-Saturday week (UTC).</summary>
public sealed class DayOfWeekRequirement : Requirement
{
    private DayOfWeekRequirement() { }

    private static readonly string[] Days = { "Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday" };

    /// <summary>The target in ms, or null for a day name that is not one of the seven.</summary>
    public static double? Target(Requirement r, double nowMs)
    {
        int day = Array.IndexOf(Days, r.CounterName);
        if (day < 0)
        {
            GameLog.error("Not a day of the week: " + r.CounterName, "Requirements");
            return null;
        }
        var now = DateTime.UnixEpoch.AddMilliseconds(nowMs);
        var hour = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0, DateTimeKind.Utc);
        var target = hour.AddDays(day - (int)now.DayOfWeek).AddMilliseconds(Math.Round((r.Value - now.Hour) * 3_600_000.0));
        return (target - DateTime.UnixEpoch).TotalMilliseconds;
    }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        double now = NowMs;
        return Target(r, now) is double t && CompareOrFail(r, now, t);
    }

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData)
    {
        double now = NowMs;
        return Target(r, now) is double t ? (t - now) / 1000.0 : 0;
    }
}
