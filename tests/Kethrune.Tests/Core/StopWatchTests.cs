/*
 * Checks that disposing a StopWatch logs its label and elapsed milliseconds as one warning, and
 * that a second Dispose adds nothing. GameLog is static, so the sink is removed and the state
 * reset even when an assertion fails.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class StopWatchTests
{
    [Fact]
    public void LogsTheElapsedMillisecondsAsAWarningOnce()
    {
        GameLog.ResetState();
        var lines = new List<(LogChannel, string)>();
        GameLog.Sink = (c, l) => lines.Add((c, l));
        try
        {
            var w = new StopWatch("load templates");
            w.Dispose();
            w.Dispose();
            var mine = lines.Where(x => x.Item2.Contains("load templates")).ToList();
            var (channel, line) = Assert.Single(mine);
            Assert.Equal(LogChannel.Warning, channel);
            // The exponent part is needed because very small doubles print in that form, such as
            // 5E-05.
            Assert.Matches(@"^\[WARN\] : load templates : \d+(\.\d+)?(E-\d+)?ms$", line);
        }
        finally
        {
            GameLog.Sink = null;
            GameLog.ResetState();
        }
    }
}
