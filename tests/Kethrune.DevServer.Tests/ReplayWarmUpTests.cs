using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

public class ReplayWarmUpTests
{
    // A warm-up whose fights no longer replay would still pass silently while compiling less than it should.
    [Fact]
    public void EveryWarmUpFightReplaysAsItWasFought()
    {
        var content = DevGameContent.Load(AccountTests.BuiltContent, NullLogger.Instance);
        Assert.Equal(3, ReplayWarmUp.Run(content, NullLogger.Instance, 3));
    }

    [Fact]
    public void TheStandaloneServerWarmsUpAndTestsStartWithout()
    {
        Assert.True(DevServerCommandLine.TryParse([], _ => null, out var standalone, out _, out _));
        Assert.True(standalone.WarmUpReplays);
        Assert.False(new DevServerOptions().WarmUpReplays);
    }
}
