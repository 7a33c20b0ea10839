using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Kethrune.Core;

/// <summary>Number and time formatting and the packaged word tests.</summary>
public static class Util
{
    public const int SECONDS_PER_HOUR = 3600;
    public const int SECONDS_PER_DAY = 86400;
    public const int SECONDS_PER_TWO_DAYS = 172800;

    public const string OBSCENITIES_FILE = "Data/obscenities.csv";

    /// <summary>Reads a packaged text file by its path through this host's <see cref="PackagedTexts"/>; null when it is missing.</summary>
    public static string? ReadPackagedText(string path) => PackagedTexts.Read(path);

    /// <summary>The host's packaged texts, handed over where they are registered; null reads the shipped files.</summary>
    [AllowNull]
    public static PackagedTexts PackagedTexts { get => S.PackagedTexts ?? PackagedTexts.Shipped; set => S.PackagedTexts = value; }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool isPrimitive(object? value) => value is int or long or string or double or bool;

    /// <summary>Plain below 10,000, then two decimals and K, M or B.</summary>
    public static string FormatLargeNumber(float number)
    {
        if (number >= 1_000_000_000f) return (number / 1_000_000_000f).ToString("F2", Inv) + "B";
        if (number >= 1_000_000f) return (number / 1_000_000f).ToString("F2", Inv) + "M";
        if (number >= 10_000f) return (number / 1_000f).ToString("F2", Inv) + "K";
        return number.ToString(Inv);
    }

    /// <summary>The age of a chat message sent at <paramref name="timeMs"/> of projected server time.</summary>
    public static string FormatChatTime(double timeMs)
    {
        var clock = CoreServices.time ?? throw new InvalidOperationException(GameTime.TOO_EARLY_MESSAGE);
        return FormatChatTime(timeMs, clock.projectedServerTimeInMilliseconds);
    }

    public static string FormatChatTime(double timeMs, double nowMs)
    {
        double age = (nowMs - timeMs) / 1000.0;
        if (age < 60) return LocalFormat.Sheet("time_just_now", "Just Now");
        if (age < SECONDS_PER_HOUR) return Ago((long)(age / 60), "m");
        if (age < SECONDS_PER_DAY) return Ago((long)(age / SECONDS_PER_HOUR), "h");
        return Ago((long)(age / SECONDS_PER_DAY), "d");
    }

    private static string Ago(long n, string unit) => LocalFormat.Sheet(unit switch
    {
        "m" => "time_ago_minutes",
        "h" => "time_ago_hours",
        _ => "time_ago_days",
    }, "{0}" + unit + " Ago", Math.Max(1, n).ToString(Inv));

    public static string FormatTime(double seconds, bool showMinutesAndSeconds = false, bool showHoursAndMinutesAndSeconds = false)
    {
        if (seconds < 0 || double.IsNaN(seconds)) return "";
        long sec = (long)Math.Truncate(seconds % 60);
        long min = (long)Math.Truncate(seconds / 60);
        long hrs = 0, days = 0;
        if (min > 60)
        {
            hrs = min / 60;
            min %= 60;
            if (hrs > 24)
            {
                days = hrs / 24;
                hrs %= 24;
            }
        }

        string d = LocalFormat.Unit('D'), h = LocalFormat.Unit('H'), m = LocalFormat.Unit('M'), s = LocalFormat.Unit('S');
        // Parts joined by one blank: a text that goes on after the time ("ends in 4D.") has no gap before it.
        var sb = new StringBuilder();
        void Part(long n, string unit)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(n.ToString(Inv)).Append(unit);
        }
        if (days > 0)
        {
            Part(days, d);
            if (hrs > 0 || showHoursAndMinutesAndSeconds) Part(hrs, h);
            if (showHoursAndMinutesAndSeconds)
            {
                Part(min, m);
                Part(sec, s);
            }
            return sb.ToString();
        }
        if (hrs > 0)
        {
            Part(hrs, h);
            if (min > 0 || showHoursAndMinutesAndSeconds) Part(min, m);
            if (showHoursAndMinutesAndSeconds) Part(sec, s);
            return sb.ToString();
        }
        if (min > 0) Part(min, m);
        if (showMinutesAndSeconds) Part(sec, s);
        return sb.ToString();
    }

    /// <summary>True when the lower-cased text contains an entry of the packaged obscenity list.</summary>
    public static bool IsStringProfane(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        string? list;
        try { list = ReadPackagedText(OBSCENITIES_FILE); }
        catch (Exception ex)
        {
            GameLog.error("cannot read " + OBSCENITIES_FILE + ": " + ex.Message, "Util");
            return false;
        }
        if (list == null)
        {
            GameLog.error(OBSCENITIES_FILE + " is missing", "Util");
            return false;
        }
        string lower = text.ToLowerInvariant();
        foreach (var raw in list.Split(','))
        {
            // An empty entry (a trailing comma, a blank line) would match every name.
            string entry = raw.Trim();
            if (entry.Length > 0 && lower.Contains(entry, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static readonly (int Value, string Numeral)[] s_roman =
    {
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    };

    public static string ToRoman(int number)
    {
        if (number == 0) return "";
        if (number < 1 || number > 3999) throw new ArgumentOutOfRangeException(nameof(number), "insert value betwheen 1 and 3999");
        var sb = new StringBuilder();
        foreach (var (value, numeral) in s_roman)
            while (number >= value)
            {
                sb.Append(numeral);
                number -= value;
            }
        return sb.ToString();
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public PackagedTexts? PackagedTexts;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}

/// <summary>Reads a packaged text file by its path; null when it is missing.</summary>
public sealed record PackagedTexts(Func<string, string?> Read)
{
    // The packaged files are the ones the content build ships beside the program.
    public static readonly PackagedTexts Shipped = new(BuiltInResources.ReadText);
}
