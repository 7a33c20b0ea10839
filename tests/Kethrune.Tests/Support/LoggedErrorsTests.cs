/*
 * Runs the error watch against a headless host that is watched, then started, anew for each test.
 * Lines logged through GameLog must surface as an exception from the next stepped frame, and
 * expectations are settled by ThrowAtEnd. xUnit builds a new instance per test, so collected lines
 * and expectations do not carry over.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>The scenarios' watch on their game's error lines: any fails, but one named as provoked, which must come.</summary>
public sealed class LoggedErrorsTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());
    private readonly LoggedErrors _errors;

    public LoggedErrorsTests()
    {
        // Watching before Start lets errors logged during startup be collected too.
        _errors = LoggedErrors.Watch(_host);
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AnErrorFailsTheNextFrameAndAWarningDoesNot()
    {
        GameLog.warn("a warning", "Test");
        LocalServerGame.Frame(_host);
        GameLog.error("CONFIG IS NULL: a slot of no place", "Squad");
        var failed = Assert.Throws<Xunit.Sdk.XunitException>(() => LocalServerGame.Frame(_host));
        Assert.Contains("[ERROR] Squad: CONFIG IS NULL", failed.Message);
        // Told once: the next frame goes on.
        LocalServerGame.Frame(_host);
        // Passes because the mark of reported lines moved past the error before the throw, and
        // nothing was expected.
        _errors.ThrowAtEnd();
    }

    [Fact]
    public void AnErrorTheTestProvokesIsAllowedAndMustCome()
    {
        _errors.Expect("is refused for this test", "a refusal provoked");
        GameLog.error("SquadService.saveConfiguration is refused for this test", "TransactionManager");
        GameLog.fatal("the wallet has no coin", "Player");
        // Both lines are queued by now, so one check reads the two and reports only the unmatched
        // one.
        var unexpected = Assert.Throws<Xunit.Sdk.XunitException>(() => LocalServerGame.Frame(_host));
        Assert.DoesNotContain("refused", unexpected.Message);
        Assert.Contains("the wallet has no coin", unexpected.Message);

        using var other = new EngineHost(new HeadlessBackend());
        var watch = LoggedErrors.Watch(other);
        watch.Expect("never logged", "a provoked error that does not come");
        watch.Expect("maybe logged", "a line that comes or not", required: false);
        // A watch is judged once, so both expectations must be set before this single call.
        var missing = Assert.Throws<Xunit.Sdk.XunitException>(watch.ThrowAtEnd);
        Assert.Contains("'never logged'", missing.Message);
        Assert.DoesNotContain("maybe", missing.Message);
    }
}
