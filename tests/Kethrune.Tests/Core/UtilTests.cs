/*
 * Checks the text helpers with tables of inputs and expected strings: durations, large numbers,
 * chat ages, Roman numerals, type and profanity checks, e-mail addresses and generated names. Most
 * tests make one static call and need no setup. The others depend on shared state such as the
 * current language, ServiceLocator.time, the registered PackagedTexts and the GameRandom source.
 * The clock test and the packaged-list test save that state first and put it back in a finally
 * block, so a failed assertion cannot leak it into another test.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class UtilTests
{
    /// <summary>
    /// The columns are the default form, the form with seconds below an hour, and the form that
    /// writes each smaller unit. Fractions are dropped, so 125.9 reads as 125. A larger unit starts
    /// only past its full size: 3600 is still 60M and 86400 still 24H, while 90000 becomes 1D 1H.
    /// Negative input gives an empty string in all three.
    /// </summary>
    [Theory]
    [InlineData(45, "", "45S", "")]
    [InlineData(125, "2M", "2M 5S", "2M")]
    [InlineData(125.9, "2M", "2M 5S", "2M")]
    [InlineData(3600, "60M", "60M 0S", "60M")]
    [InlineData(3660, "1H 1M", "1H 1M", "1H 1M 0S")]
    [InlineData(7200, "2H", "2H", "2H 0M 0S")]
    [InlineData(86400, "24H", "24H", "24H 0M 0S")]
    [InlineData(90000, "1D 1H", "1D 1H", "1D 1H 0M 0S")]
    [InlineData(172800, "2D", "2D", "2D 0H 0M 0S")]
    [InlineData(-1, "", "", "")]
    public void FormatTimeTable(double seconds, string plain, string minSec, string hms)
    {
        Assert.Equal(plain, Util.FormatTime(seconds));
        Assert.Equal(minSec, Util.FormatTime(seconds, showMinutesAndSeconds: true));
        Assert.Equal(hms, Util.FormatTime(seconds, showHoursAndMinutesAndSeconds: true));
    }

    [Theory]
    [InlineData(LanguageCode.EN, "29D 23H", "2M 57S", "4D")]
    [InlineData(LanguageCode.DE, "29T 23Std", "2Min 57Sek", "4T")]
    public void EveryDurationIsWrittenInTheSheetsUnits(LanguageCode language, string gift, string crypt, string days)
    {
        using var state = new Kethrune.Tests.Player.PlayerTestState();
        // The language's package goes through Language.LoadBundle before the switch, so the unit
        // names are there when the durations are written.
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(language), Language.LoadBundle);
        Language.SwitchLanguage(language);
        // This is 29 days, 23 hours and 2 minutes; only the two largest units are written, so the
        // 2 minutes disappear.
        Assert.Equal(gift, Util.FormatTime((29 * 24 + 23) * 3600 + 120));
        Assert.Equal(gift, new TimeSpan(29, 23, 2, 0).ToHumanTime());
        Assert.Equal(crypt, TimeSpan.FromSeconds(177).ToHumanTime());
        // Four days and 30 seconds: the hours are zero, so the days stand alone.
        Assert.Equal(days, Util.FormatTime(4 * 86400 + 30));
    }

    /// <summary>
    /// Values below 10000 are written as they are. The unit is chosen before rounding, so 999999
    /// becomes 999.999 thousand and is written 1000.00K, not 1.00M.
    /// </summary>
    [Theory]
    [InlineData(9999f, "9999")]
    [InlineData(12.5f, "12.5")]
    [InlineData(10000f, "10.00K")]
    [InlineData(12500f, "12.50K")]
    [InlineData(999999f, "1000.00K")]
    [InlineData(3000000f, "3.00M")]
    [InlineData(1500000000f, "1.50B")]
    public void FormatLargeNumberTable(float n, string expected) => Assert.Equal(expected, Util.FormatLargeNumber(n));

    /// <summary>
    /// Ages are cut down to whole units: 119 seconds is 1m and 7300 seconds is 2h. A message dated
    /// in the future counts as just sent.
    /// </summary>
    [Theory]
    [InlineData(59, "Just Now")]
    [InlineData(60, "1m Ago")]
    [InlineData(119, "1m Ago")]
    [InlineData(120, "2m Ago")]
    [InlineData(3600, "1h Ago")]
    [InlineData(7300, "2h Ago")]
    [InlineData(86400, "1d Ago")]
    [InlineData(3 * 86400 + 5, "3d Ago")]
    [InlineData(-30, "Just Now")]
    public void FormatChatTimeTable(double ageSeconds, string expected)
    {
        const double now = 1_700_000_000_000;
        Assert.Equal(expected, Util.FormatChatTime(now - ageSeconds * 1000, now));
    }

    [Fact]
    public void FormatChatTimeReadsTheProjectedServerClock()
    {
        var saved = ServiceLocator.time;
        try
        {
            var t = new GameTime(() => 10_000, () => 0);
            t.serverAbsoluteTimeInMilliseconds = 5_000_000;
            // The server time set above is taken in by this update, so it has to come before the
            // clock is read.
            t.updateTimers();
            ServiceLocator.time = t;
            // No current time is passed, so it comes from ServiceLocator.time; 150,000 ms is 2.5
            // minutes, cut to 2m.
            Assert.Equal("2m Ago", Util.FormatChatTime(5_000_000 - 150_000));
        }
        finally { ServiceLocator.time = saved; }
    }

    [Theory]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(4, "IV")]
    [InlineData(0, "")]
    public void ToRoman(int n, string expected) => Assert.Equal(expected, Util.ToRoman(n));

    [Theory]
    [InlineData(4000)]
    [InlineData(-1)]
    public void ToRomanOutOfRange(int n)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Util.ToRoman(n));
        // Only the start is compared, because .NET can append the parameter name and value to the
        // message.
        Assert.StartsWith("insert value betwheen 1 and 3999", ex.Message);
    }

    [Fact]
    public void IsPrimitive()
    {
        Assert.True(Util.isPrimitive(1));
        Assert.True(Util.isPrimitive(1L));
        Assert.True(Util.isPrimitive("s"));
        Assert.True(Util.isPrimitive(1.5));
        Assert.True(Util.isPrimitive(false));
        Assert.False(Util.isPrimitive(null));
        Assert.False(Util.isPrimitive(1.5f));
        Assert.False(Util.isPrimitive(new List<object?>()));
    }

    [Fact]
    public void ProfanityUsesThePackagedListAndIgnoresEmptyEntries()
    {
        var saved = GameServices.Get<PackagedTexts>();
        try
        {
            // The trailing comma and line break leave a blank entry. Any string contains the empty
            // string, so a blank entry that was not skipped would make WinterFrost7 profane.
            GameServices.Register(new PackagedTexts(p => p == "Data/obscenities.csv" ? "darn,heck,\n" : null));
            // The match ignores case and finds the word inside a longer name.
            Assert.True(Util.IsStringProfane("OhDARNit"));
            Assert.False(Util.IsStringProfane("WinterFrost7"));
            GameServices.Register(new PackagedTexts(_ => null));
            Assert.False(Util.IsStringProfane("darn"));   // missing list: logged, not a crash
        }
        finally { GameServices.Register(saved); }
    }

    [Fact]
    public void TheShippedObscenityListRefusesNamesWithoutAnyLoaderBeingInstalled()
    {
        using var host = new Kethrune.Engine.EngineHost(new Kethrune.Engine.HeadlessBackend());
        host.Start();
        Assert.True(Util.IsStringProfane("xXBastardXx"));
        Assert.False(Util.IsStringProfane("WinterFrost7"));
    }

    /// <summary>
    /// A bracketed IP address is accepted as host, while a plus sign in the local part and a
    /// five-letter last label are refused.
    /// </summary>
    [Theory]
    [InlineData("player.one@mail.example.com", true)]
    [InlineData("a_b-c@host.org", true)]
    [InlineData("x@[10.0.0.1]", true)]
    [InlineData("a+b@host.com", false)]
    [InlineData("a@host.abcde", false)]
    [InlineData("plain", false)]
    [InlineData("", false)]
    public void IsValidEmail(string text, bool ok) => Assert.Equal(ok, RegexUtilities.IsValidEmail(text));

    [Fact]
    public void FantasyNamesComeFromTheTables()
    {
        GameRandom.Seed(11);
        for (int i = 0; i < 30; i++)
        {
            string name = FantasyNameGenerator.GenerateName();
            // Single throws unless exactly one first name fits with a last name right behind it,
            // so the tables must not allow two such readings of a name.
            var first = FantasyNameGenerator.FirstNames.Single(f => name.StartsWith(f, StringComparison.Ordinal) &&
                FantasyNameGenerator.LastNames.Any(l => name[f.Length..].StartsWith(l, StringComparison.Ordinal)));
            string rest = name[first.Length..];
            // Requiring a number after the last name rules out a shorter last name that is only
            // the beginning of the real one.
            string last = FantasyNameGenerator.LastNames.First(l => rest.StartsWith(l, StringComparison.Ordinal) && int.TryParse(rest[l.Length..], out _));
            Assert.InRange(int.Parse(rest[last.Length..]), 1, 18);
        }
        // An unseeded source replaces the seeded one, so later tests do not continue its fixed
        // sequence.
        GameRandom.Source = new Random();
    }
}
