/*
 * Checks GameTime's projection of server time, its date parsing and differences, and the short
 * text for a time span. Projection tests get a GameTime and its FakeClock from Make, assign a
 * server time, call updateTimers and then read the results; reading before a positive server time
 * has been taken in throws. The date and text tests pass in their own moments, so only
 * DefaultClockIsTheSystemUtcClock depends on the real clock.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class GameTimeTests
{
    /// <summary>
    /// A class, so the two lambdas in Make and the test share one object and changes show at the
    /// next read. UtcMs counts milliseconds, Real counts seconds.
    /// </summary>
    private sealed class FakeClock
    {
        public long UtcMs;
        public double Real;
    }

    private static (GameTime time, FakeClock clock) Make(long utcMs)
    {
        var clock = new FakeClock { UtcMs = utcMs };
        return (new GameTime(() => clock.UtcMs, () => clock.Real), clock);
    }

    [Fact]
    public void ProjectionStartsFromTheServerTimeAndMovesWithTheDeviceClock()
    {
        var (time, clock) = Make(5_000);
        time.serverAbsoluteTimeInMilliseconds = 1_000_000;
        time.updateTimers();
        Assert.Equal(1_000_000, time.projectedServerTimeInMilliseconds);
        Assert.Equal(1_000_000, time.gameTime);

        // Both clocks move by the same 2.5 seconds: the projection goes from 1,000,000 to
        // 1,002,500 and the device time from 5,000 to 7,500, which is 7 in whole seconds.
        clock.UtcMs += 2_500;
        clock.Real = 2.5;
        time.updateTimers();
        Assert.Equal(1_002_500, time.projectedServerTimeInMilliseconds);
        Assert.Equal(2_500, time.timeSinceAppStartInMilliseconds);
        Assert.Equal(7_500, time.clientAbsoluteTimeInMilliseconds);
        Assert.Equal(7, time.clientAbsoluteTimeInSeconds);

        // A new reply jumps the projection to the new value.
        time.serverAbsoluteTimeInMilliseconds = 2_000_000;
        time.updateTimers();
        Assert.Equal(2_000_000, time.projectedServerTimeInMilliseconds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ServerTimeOfZeroOrLessDoesNotStartTheProjection(double server)
    {
        var (time, _) = Make(5_000);
        // The assignment itself is accepted; the value is ignored as a start, and the failure only
        // comes when the projection is read.
        time.serverAbsoluteTimeInMilliseconds = server;
        time.updateTimers();
        Assert.False(time.HasServerTime);
        var ex = Assert.Throws<InvalidOperationException>(() => time.projectedServerTimeInMilliseconds);
        Assert.Equal("Server time not set yet, trying to access timers too early!", ex.Message);
    }

    [Fact]
    public void ReadingServerTimeBeforeTheFirstReplyFails()
    {
        var (time, _) = Make(5_000);
        // The server time has no default such as 0: its getter throws until a value has been set.
        Assert.Throws<InvalidOperationException>(() => time.serverAbsoluteTimeInMilliseconds);
        Assert.Throws<InvalidOperationException>(() => time.gameTime);
    }

    [Fact]
    public void DefaultClockIsTheSystemUtcClock()
    {
        var time = new GameTime();
        double expected = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        // Two clock reads are never the same instant, so five seconds either way are allowed.
        Assert.InRange(time.clientAbsoluteTimeInMilliseconds, expected - 5_000, expected + 5_000);
        Assert.Equal(120_000, GameTime.minutesToMilliseconds(2));
    }

    [Theory]
    [InlineData("13:05:09 12/31/2015", 2015, 12, 31, 13, 5, 9)]
    [InlineData("0:0:0 1/1/1970", 1970, 1, 1, 0, 0, 0)]
    public void DateTextGivesThatMomentInUtc(string text, int y, int mo, int d, int h, int mi, int s)
    {
        // The time comes first, then month, day and year; single digits are accepted.
        var date = GameTime.DateStringToDateTime(text);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc), date);
        Assert.Equal(DateTimeKind.Utc, date!.Value.Kind);
    }

    /// <summary>
    /// Each wrong form gives null instead of an exception, so callers have to test for it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("13:05 12/31/2015")]     // no seconds
    [InlineData("12/31/2015")]           // a date alone
    [InlineData("13:05:09  12/31/2015")] // two blanks make three parts
    [InlineData("13:05:xx 12/31/2015")]  // not a whole number
    [InlineData("13:05:09 13/31/2015")]  // no thirteenth month
    [InlineData("13:05:09 12/31")]
    public void OtherDateTextsGiveNothing(string? text)
    {
        Assert.Null(GameTime.DateStringToDateTime(text));
    }

    [Fact]
    public void UnixTimestampHasItsFractionAndTreatsUnspecifiedAsUtc()
    {
        Assert.Equal(1.5, GameTime.DateTimeToUnixTimestamp(DateTime.UnixEpoch.AddMilliseconds(1500)));
        var unspecified = new DateTime(2015, 12, 31, 13, 5, 9, DateTimeKind.Unspecified);
        // An unspecified kind is read as UTC; taken as local time, the result would shift with the
        // time zone of the machine.
        Assert.Equal(1451567109, GameTime.DateTimeToUnixTimestamp(unspecified));
    }

    [Fact]
    public void SecondsSinceInstallIsExactInDoublePrecision()
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The timestamp is in seconds and the methods below take milliseconds, hence the factor
        // 1000.
        double nowMs = GameTime.DateTimeToUnixTimestamp(now) * 1000;
        // One second apart: a single-precision count would give the same value for both.
        Assert.Equal(100, GameTime.SecondsSincePlayerInstall(nowMs - 100_000, now));
        Assert.Equal(101, GameTime.SecondsSincePlayerInstall(nowMs - 101_000, now));
        // Whole seconds only: 1,500 ms ago gives 1.
        Assert.Equal(1, GameTime.SecondsSincePlayerLastLogin(nowMs - 1_500, now));
        // An install date in the future is negative.
        Assert.Equal(-60, GameTime.SecondsSincePlayerInstall(nowMs + 60_000, now));
    }

    /// <summary>
    /// Shows the two largest units and drops the rest, so 30 minutes vanish from "2D 5H".
    /// Milliseconds appear only below one minute and only when asked for, as two decimals cut off,
    /// not rounded: 1,999 ms gives "1.99S" and 1,005 ms gives "1.00S".
    /// </summary>
    [Theory]
    [InlineData(2, 5, 30, 0, 0, false, "2D 5H")]
    [InlineData(0, 3, 12, 40, 0, false, "3H 12M")]
    [InlineData(0, 0, 1, 5, 0, false, "1M 5S")]
    [InlineData(0, 0, 1, 5, 500, true, "1M 5S")]
    [InlineData(0, 0, 0, 59, 0, false, "59S")]
    [InlineData(0, 0, 0, 1, 50, true, "1.05S")]
    [InlineData(0, 0, 0, 1, 5, true, "1.00S")]
    [InlineData(0, 0, 0, 1, 123, true, "1.12S")]
    [InlineData(0, 0, 0, 1, 999, true, "1.99S")]
    [InlineData(0, 0, 0, 0, 0, true, "0.00S")]
    [InlineData(0, 0, 0, 1, 999, false, "1S")]
    public void ToHumanTimeTable(int d, int h, int m, int s, int ms, bool useMs, string expected)
    {
        Assert.Equal(expected, new TimeSpan(d, h, m, s, ms).ToHumanTime(useMs));
    }
}
