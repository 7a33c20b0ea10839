/*
 * Checks how LocalFormat writes grouped numbers, prices, long dates and duration letters. The
 * theories pass the language code in and compare the exact string that comes back, so they change
 * no shared state. The last test is different: it empties the static entry sheets to reach the
 * English fallbacks, then puts them back.
 */
using Kethrune.Core;

namespace Kethrune.Tests.Core;

/// <summary>Numbers and dates as each shipped language writes them, without any culture data in the process.</summary>
public class LocalFormatTests
{
    [Theory]
    [InlineData(LanguageCode.EN, 5000L, "5,000")]
    [InlineData(LanguageCode.DE, 5000L, "5.000")]
    [InlineData(LanguageCode.DE, 1234567L, "1.234.567")]
    [InlineData(LanguageCode.FR, 1500L, "1 500")]
    [InlineData(LanguageCode.JA, 1500L, "1,500")]
    [InlineData(LanguageCode.DE, -250L, "-250")]
    public void GroupedNumbersTakeTheLanguagesSeparator(LanguageCode language, long value, string expected) =>
        Assert.Equal(expected, value.ToString("N0", LocalFormat.Numbers(language)));

    /// <summary>
    /// Symbol position and decimal mark vary separately: German and French put the symbol last
    /// after a space, while Turkish keeps it in front but still writes a decimal comma. NaN gives
    /// an empty string, not a formatted price.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, 9.99, "$9.99")]
    [InlineData(LanguageCode.DE, 9.99, "9,99 $")]
    [InlineData(LanguageCode.DE, 1299.5, "1.299,50 $")]
    [InlineData(LanguageCode.FR, 4.99, "4,99 $")]
    [InlineData(LanguageCode.TR, 4.99, "$4,99")]
    [InlineData(LanguageCode.JA, 99.99, "$99.99")]
    [InlineData(LanguageCode.KO, 0.99, "$0.99")]
    [InlineData(LanguageCode.DE, double.NaN, "")]
    public void APriceIsWrittenAsTheLanguageWritesOne(LanguageCode language, double amount, string expected) =>
        Assert.Equal(expected, LocalFormat.Price(amount, "$", language));

    /// <summary>
    /// Korean is expected to give the same text as English.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, "Saturday, 10 January 2026")]
    [InlineData(LanguageCode.DE, "Samstag, 10. Januar 2026")]
    [InlineData(LanguageCode.FR, "samedi 10 janvier 2026")]
    [InlineData(LanguageCode.ES, "sábado, 10 de enero de 2026")]
    [InlineData(LanguageCode.RU, "суббота, 10 января 2026 г.")]
    [InlineData(LanguageCode.JA, "2026年1月10日 土曜日")]
    [InlineData(LanguageCode.KO, "Saturday, 10 January 2026")]
    public void ALongDateIsWrittenInTheLanguage(LanguageCode language, string expected) =>
        Assert.Equal(expected, LocalFormat.LongDate(new DateTime(2026, 1, 10), language));

    [Fact]
    public void WithoutTheSheetsADurationKeepsItsEnglishLetters()
    {
        // The sheets are static, so the finally block must restore them or later tests would run
        // without translations.
        var saved = Language.currentEntrySheets;
        try
        {
            Language.currentEntrySheets = null;
            Assert.Equal("D", LocalFormat.Unit('D'));
            Assert.Equal("S", LocalFormat.Unit('S'));
            Assert.Equal("x", LocalFormat.Sheet("no_such_key", "{0}", "x"));
        }
        finally { Language.currentEntrySheets = saved; }
    }
}
