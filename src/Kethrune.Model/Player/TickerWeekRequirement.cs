namespace Kethrune.Player;

/// <summary>The ISO week of now against the week of a player ticker; the year is not compared.</summary>
public sealed class TickerWeekRequirement : Requirement
{
    private TickerWeekRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        if (TickerRequirement.ReadCreating(r) is not double t) return false;
        if (t == 0) return TickerRequirement.ZeroRule(r);
        return CompareOrFail(r, IsoWeek(NowMs), IsoWeek(t));
    }

    /// <summary>The ISO 8601 week number of a UTC time in ms.</summary>
    public static int IsoWeek(double ms)
    {
        var date = DateTime.UnixEpoch.AddMilliseconds(ms).Date;
        int weekday = (int)date.DayOfWeek;
        var thursday = date.AddDays(3 - (weekday + 6) % 7);
        int days = (thursday - new DateTime(thursday.Year, 1, 1, 0, 0, 0, DateTimeKind.Utc)).Days;
        return days / 7 + 1;
    }
}
