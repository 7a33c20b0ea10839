namespace Kethrune.Core;

/// <summary>
/// A countdown's <see cref="Util.FormatTime"/> text, made again only when the unit it shows changes (the second
/// under an hour, the minute above, the hour above a day) or the language does: refreshed every second, it then
/// allocates nothing while its text stays the same.
/// </summary>
public sealed class CountdownText
{
    private const long Uncached = -2;
    private long m_shown = long.MinValue;
    private object? m_sheets;
    private string m_text = "";

    /// <summary>The same text as <see cref="Util.FormatTime"/> with these arguments.</summary>
    public string Format(double seconds, bool showMinutesAndSeconds = false, bool showHoursAndMinutesAndSeconds = false)
    {
        long shown = ShownUnits(seconds, showMinutesAndSeconds, showHoursAndMinutesAndSeconds);
        var sheets = Language.currentEntrySheets;
        if (shown == Uncached) return Util.FormatTime(seconds, showMinutesAndSeconds, showHoursAndMinutesAndSeconds);
        if (shown == m_shown && ReferenceEquals(sheets, m_sheets)) return m_text;
        m_shown = shown;
        m_sheets = sheets;
        m_text = Util.FormatTime(seconds, showMinutesAndSeconds, showHoursAndMinutesAndSeconds);
        return m_text;
    }

    /// <summary>Forgets the last text, so the next call formats again.</summary>
    public void Reset()
    {
        m_shown = long.MinValue;
        m_sheets = null;
    }

    /// <summary>
    /// What the text is made of, as one number: two seconds with the same number print the same. The unit's size is
    /// in the low two bits so that numbers of different units never meet.
    /// </summary>
    public static long ShownUnits(double seconds, bool showMinutesAndSeconds, bool showHoursAndMinutesAndSeconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) return -1;
        if (seconds >= 1e15) return Uncached;
        long whole = (long)Math.Truncate(seconds);
        long min = whole / 60, hrs = min > 60 ? min / 60 : 0;
        int unit;
        long size;
        if (showHoursAndMinutesAndSeconds) (unit, size) = (0, 1);
        else if (hrs > 24) (unit, size) = (2, 3600);
        else if (hrs > 0) (unit, size) = (1, 60);
        else if (showMinutesAndSeconds) (unit, size) = (0, 1);
        else (unit, size) = (1, 60);
        return (whole / size) * 4 + unit;
    }
}
