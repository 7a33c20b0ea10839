
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

public class ReplayWarmUpTests
{
    // A warm-up whose fights no longer replay would still pass silently while compiling less than it should; and its
    // passes replay the same fights again through the shared rules, which a replay leaving its mark on them would fail.
    [Fact]
    public void EveryWarmUpFightReplaysAsItWasFoughtPassAfterPass()
    {
        var content = DevGameContent.Load(AccountTests.BuiltContent, NullLogger.Instance);
        var fights = new List<ReplayWarmUp.SampleFight>();
        Assert.Equal(3, ReplayWarmUp.Run(content, NullLogger.Instance, 3, fights));
        Assert.Equal(3, fights.Count);
        Assert.Equal(2, ReplayWarmUp.Settle(new ServerBattleReplay(ServerBattleRules.Of(content)), fights, NullLogger.Instance, maxPasses: 2));
    }

    // A server stopped before its world stood leaves no warm-up fighting on for it.
    [Fact]
    public async Task AStoppedServersWarmUpFightsNothing()
    {
        var content = DevGameContent.Load(AccountTests.BuiltContent, NullLogger.Instance);
        using var stop = new CancellationTokenSource();
        var world = new TaskCompletionSource();
        var warmUp = ReplayWarmUp.Start(content, NullLogger.Instance, world.Task, stop.Token);
        stop.Cancel();
        world.SetResult();
        Assert.Equal((0, 0), await warmUp.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void TheStandaloneServerWarmsUpAndBuildsItsWorldBesideAndTestsStartWithout()
    {
        Assert.True(DevServerCommandLine.TryParse([], _ => null, out var standalone, out _, out _));
        Assert.True(standalone.WarmUpReplays && standalone.WarmUpRequests && standalone.ResidentsBeside);
        var plain = new DevServerOptions();
        Assert.False(plain.WarmUpReplays || plain.WarmUpRequests || plain.ResidentsBeside);
    }

    // The world built beside the first answers appears whole, and the server answers while it is made; its events
    // are brought up to the hour there too, not in front of the hour's first call for them.
    [Fact]
    public async Task AWorldBuiltBesideTheFirstAnswersStandsWholeOnceBuilt()
    {
        using var folder = new TempFolder();
        using var server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0, DataDir = folder.Sub("data"), ContentDir = AccountTests.BuiltContent, ResidentsBeside = true, WarmUpReplays = true,
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.True((await http.GetAsync("content/ping.txt")).IsSuccessStatusCode);
        Assert.True(server.ResidentsBuilt.Wait(TimeSpan.FromSeconds(60)), "the world was not built");
        using var connection = server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM resident_accounts";
        Assert.Equal(300L, (long)command.ExecuteScalar()!);
        command.CommandText = "SELECT hour FROM resident_event_hour";
        long hour = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 3_600_000;
        Assert.InRange((long)command.ExecuteScalar()!, hour - 1, hour);
    }
}
