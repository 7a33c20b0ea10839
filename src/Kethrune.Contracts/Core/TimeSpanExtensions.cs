using System.Globalization;

namespace Kethrune.Core;

public static class TimeSpanExtensions
{
    /// <summary>
    /// A short duration: "2d 5h", "3h 12m", "1m 5s", "59s", or with milliseconds under a minute seconds and
    /// two-digit hundredths ("1.05s" for 1 s 50 ms; the hundredths are rounded down, so 1 s 5 ms gives "1.00s").
    /// </summary>
    public static string ToHumanTime(this TimeSpan span, bool useMilliseconds = false)
    {
        var c = CultureInfo.InvariantCulture;
        if (span.Days > 0) return span.Days.ToString(c) + "d " + span.Hours.ToString(c) + "h";
        if (span.Hours > 0) return span.Hours.ToString(c) + "h " + span.Minutes.ToString(c) + "m";
        if (span.Minutes < 1)
        {
            if (!useMilliseconds) return span.Seconds.ToString(c) + "s";
            int hundredths = span.Milliseconds / 10;
            return span.Seconds.ToString(c) + "." + hundredths.ToString("00", c) + "s";
        }
        return span.Minutes.ToString(c) + "m " + span.Seconds.ToString(c) + "s";
    }
}
