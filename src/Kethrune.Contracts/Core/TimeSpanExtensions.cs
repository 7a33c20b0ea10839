using System.Globalization;

namespace Kethrune.Core;

public static class TimeSpanExtensions
{
    /// <summary>
    /// A short duration in the player's units, as every countdown writes them: "2D 5H", "3H 12M", "1M 5S", "59S"
    /// ("2T 5Std" in German), or with milliseconds under a minute seconds and two-digit hundredths ("1.05S" for
    /// 1 s 50 ms; the hundredths are rounded down, so 1 s 5 ms gives "1.00S").
    /// </summary>
    public static string ToHumanTime(this TimeSpan span, bool useMilliseconds = false)
    {
        var c = CultureInfo.InvariantCulture;
        string d = LocalFormat.Unit('D'), h = LocalFormat.Unit('H'), m = LocalFormat.Unit('M'), s = LocalFormat.Unit('S');
        if (span.Days > 0) return span.Days.ToString(c) + d + " " + span.Hours.ToString(c) + h;
        if (span.Hours > 0) return span.Hours.ToString(c) + h + " " + span.Minutes.ToString(c) + m;
        if (span.Minutes < 1)
        {
            if (!useMilliseconds) return span.Seconds.ToString(c) + s;
            int hundredths = span.Milliseconds / 10;
            return span.Seconds.ToString(c) + "." + hundredths.ToString("00", c) + s;
        }
        return span.Minutes.ToString(c) + m + " " + span.Seconds.ToString(c) + s;
    }
}
