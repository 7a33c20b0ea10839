/*
 * Checks that CultureSetup.Pin makes the invariant culture the default for new threads, returns
 * its self-test number and logs one line about it. The default cultures belong to the whole
 * process, so the test saves them first and restores them in a finally block, even when an
 * assertion fails.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public class CultureSetupTests
{
    [Fact]
    public void CulturePinCoversNewThreadsAndReportsTheSelfTest()
    {
        var savedCulture = CultureInfo.DefaultThreadCurrentCulture;
        var savedUi = CultureInfo.DefaultThreadCurrentUICulture;
        using var log = new LogCapture();
        try
        {
            Assert.Equal(12.345678901, CultureSetup.Pin());
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentUICulture);
            // A new thread with no culture of its own takes the process default, so 1.5 is written
            // with a point whatever the machine's regional settings are.
            string? onThread = null;
            var t = new Thread(() => onThread = 1.5.ToString());
            t.Start();
            t.Join();
            Assert.Equal("1.5", onThread);
            var line = Assert.Single(log.Lines, l => l.Section == "Culture");
            Assert.Equal(EngineLogLevel.Info, line.Level);
            Assert.Matches(@"^\[Culture\] device=\S+ pinned=invariant json 12\.345678901 -> 12\.345678901$", line.Message);
        }
        finally
        {
            CultureInfo.DefaultThreadCurrentCulture = savedCulture;
            CultureInfo.DefaultThreadCurrentUICulture = savedUi;
        }
    }
}
