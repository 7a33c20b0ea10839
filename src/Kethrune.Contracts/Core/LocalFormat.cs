using System.Globalization;

namespace Kethrune.Core;

/// <summary>
/// Numbers, dates and durations as the player's language writes them. The program runs with the invariant culture
/// only (no culture data is shipped), so each shipped language's separators and day and month names are kept here,
/// and the duration units come from the localisation sheets.
/// </summary>
public static class LocalFormat
{
    private static readonly Dictionary<LanguageCode, NumberFormatInfo> ByLanguage = new();

    /// <summary>
    /// How the language writes numbers: its thousands separator ("12.345" in German, "12 345" in French and
    /// Russian, "12,345" in English and Japanese) and its decimal mark.
    /// </summary>
    public static NumberFormatInfo Numbers(LanguageCode language)
    {
        lock (ByLanguage)
        {
            if (ByLanguage.TryGetValue(language, out var known)) return known;
            var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
            (format.NumberGroupSeparator, format.NumberDecimalSeparator) = language switch
            {
                LanguageCode.DE or LanguageCode.ES or LanguageCode.IT or LanguageCode.PT or LanguageCode.TR => (".", ","),
                LanguageCode.FR or LanguageCode.RU => (" ", ","),
                _ => (",", "."),
            };
            format.NegativeSign = "-";
            ByLanguage[language] = format = NumberFormatInfo.ReadOnly(format);
            return format;
        }
    }

    /// <summary>The player's language's number format.</summary>
    public static NumberFormatInfo Current => Numbers(Language.currentLanguage);

    /// <summary>A whole number with the language's thousands separator: "5,000" / "5.000".</summary>
    public static string Number(long value) => value.ToString("N0", Current);

    /// <summary>A number with a fixed count of decimals in the language's marks.</summary>
    public static string Number(double value, int decimals = 0) =>
        double.IsFinite(value) ? value.ToString("N" + Math.Clamp(decimals, 0, 6).ToString(CultureInfo.InvariantCulture), Current) : "";

    /// <summary>
    /// A price in the player's language: "$9.99" in English and Japanese, "$9,99" in Turkish, "9,99 $" in the other
    /// shipped languages, always with two decimals.
    /// </summary>
    public static string Price(double amount, string symbol) => Price(amount, symbol, Language.currentLanguage);

    public static string Price(double amount, string symbol, LanguageCode language)
    {
        if (!double.IsFinite(amount)) return "";
        string number = amount.ToString("N2", Numbers(language));
        return language switch
        {
            LanguageCode.EN or LanguageCode.JA or LanguageCode.TR or LanguageCode.N => symbol + number,
            _ when Numbers(language).NumberDecimalSeparator == "," => number + " " + symbol,
            _ => symbol + number,
        };
    }

    // Day names from Sunday, month names from January; the long date's pattern with {0} weekday, {1} day, {2} month, {3} year.
    private sealed record Calendar(string[] Days, string[] Months, string LongDate);

    private static readonly Calendar English = new(
        ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"],
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"],
        "{0}, {1} {2} {3}");

    private static Calendar CalendarOf(LanguageCode language) => language switch
    {
        LanguageCode.DE => new(["Sonntag", "Montag", "Dienstag", "Mittwoch", "Donnerstag", "Freitag", "Samstag"],
            ["Januar", "Februar", "März", "April", "Mai", "Juni", "Juli", "August", "September", "Oktober", "November", "Dezember"],
            "{0}, {1}. {2} {3}"),
        LanguageCode.FR => new(["dimanche", "lundi", "mardi", "mercredi", "jeudi", "vendredi", "samedi"],
            ["janvier", "février", "mars", "avril", "mai", "juin", "juillet", "août", "septembre", "octobre", "novembre", "décembre"],
            "{0} {1} {2} {3}"),
        LanguageCode.ES => new(["domingo", "lunes", "martes", "miércoles", "jueves", "viernes", "sábado"],
            ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre"],
            "{0}, {1} de {2} de {3}"),
        LanguageCode.IT => new(["domenica", "lunedì", "martedì", "mercoledì", "giovedì", "venerdì", "sabato"],
            ["gennaio", "febbraio", "marzo", "aprile", "maggio", "giugno", "luglio", "agosto", "settembre", "ottobre", "novembre", "dicembre"],
            "{0} {1} {2} {3}"),
        LanguageCode.PT => new(["domingo", "segunda-feira", "terça-feira", "quarta-feira", "quinta-feira", "sexta-feira", "sábado"],
            ["janeiro", "fevereiro", "março", "abril", "maio", "junho", "julho", "agosto", "setembro", "outubro", "novembro", "dezembro"],
            "{0}, {1} de {2} de {3}"),
        LanguageCode.RU => new(["воскресенье", "понедельник", "вторник", "среда", "четверг", "пятница", "суббота"],
            ["января", "февраля", "марта", "апреля", "мая", "июня", "июля", "августа", "сентября", "октября", "ноября", "декабря"],
            "{0}, {1} {2} {3} г."),
        LanguageCode.TR => new(["Pazar", "Pazartesi", "Salı", "Çarşamba", "Perşembe", "Cuma", "Cumartesi"],
            ["Ocak", "Şubat", "Mart", "Nisan", "Mayıs", "Haziran", "Temmuz", "Ağustos", "Eylül", "Ekim", "Kasım", "Aralık"],
            "{1} {2} {3} {0}"),
        LanguageCode.JA => new(["日曜日", "月曜日", "火曜日", "水曜日", "木曜日", "金曜日", "土曜日"],
            ["1月", "2月", "3月", "4月", "5月", "6月", "7月", "8月", "9月", "10月", "11月", "12月"],
            "{3}年{2}{1}日 {0}"),
        _ => English,
    };

    /// <summary>The language's name of a weekday (0 Sunday) and of a month (1 January).</summary>
    public static string DayName(DayOfWeek day, LanguageCode language) => CalendarOf(language).Days[(int)day];
    public static string MonthName(int month, LanguageCode language) => CalendarOf(language).Months[Math.Clamp(month, 1, 12) - 1];

    /// <summary>A date written out in the player's language: "Saturday, 10 January 2026" / "Samstag, 10. Januar 2026".</summary>
    public static string LongDate(DateTime date) => LongDate(date, Language.currentLanguage);

    public static string LongDate(DateTime date, LanguageCode language)
    {
        var c = CalendarOf(language);
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, c.LongDate, c.Days[(int)date.DayOfWeek], date.Day.ToString(inv), c.Months[date.Month - 1], date.Year.ToString(inv));
    }

    /// <summary>A duration unit's letters in the player's language ("D", "H", "M", "S" in English), from the General sheet.</summary>
    public static string Unit(char unit) => Sheet(unit switch
    {
        'D' => "time_unit_days",
        'H' => "time_unit_hours",
        'M' => "time_unit_minutes",
        _ => "time_unit_seconds",
    }, unit.ToString());

    /// <summary>A sheet's text with its "{0}" filled, or the English fallback while the sheets are not loaded.</summary>
    public static string Sheet(string key, string fallback, string? value = null)
    {
        string text = fallback;
        if (Language.HasKey(key, LangConstants.GENERAL_SHEET) && Language.Get(key, LangConstants.GENERAL_SHEET) is { Length: > 0 } t) text = t;
        return value == null ? text : text.Replace("{0}", value, StringComparison.Ordinal);
    }
}
