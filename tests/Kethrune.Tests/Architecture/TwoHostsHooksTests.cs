/*
 * Checks that engine state reached through static members belongs to the current host rather than
 * to the process. In the first test, Host builds an EngineHost and fills its clocks, hooks, log
 * sink and services; In then runs code against a chosen host, and the Seen lists show where each
 * effect landed. The second test does the same for BattleHost and LeafLog, whose Use scopes must
 * stay with the task that opened them.
 */
using Kethrune.Rules;
using Kethrune.Battle.Engine;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Platform;
using Kethrune.Player;
using static Kethrune.Tests.OnHost;

namespace Kethrune.Tests.Architecture;

/// <summary>Two hosts in one process, each with its own seams set: neither sees the other's clock, hooks or log.</summary>
public sealed class TwoHostsHooksTests : IDisposable
{
    /// <summary>
    /// Each host the first test builds goes in here, the bare third one included, so Dispose
    /// releases them even when an assertion fails midway.
    /// </summary>
    private readonly List<EngineHost> _hosts = new();

    public void Dispose()
    {
        foreach (var host in _hosts) host.Dispose();
    }

    private sealed class Marker;

    private sealed record Seen(List<string> Lines, List<string> Urls, List<BaseTransaction> Sent);

    private EngineHost Host(double clock, string name, Seen seen)
    {
        // Building a host makes it the current one, so the static assignments below land in it.
        // They must follow this line; placed earlier they would change whichever host was current
        // before.
        var host = new EngineHost(new HeadlessBackend());
        _hosts.Add(host);
        BatchClock.ChannelClock = new ChannelClock(() => clock);
        ApiRoute.RouteClock = new RouteClock(() => (long)clock);
        MapRunRecord.MapRunClock = new MapRunClock(() => clock);
        // The with expression copies the current hooks and replaces Ticks alone, so the other
        // hooks keep their values.
        HTTPRequest.Hooks = HTTPRequest.Hooks with { Ticks = () => (long)clock };
        GameLog.Sink = (_, line) => seen.Lines.Add(line);
        GameServices.Register(new UrlOpener(seen.Urls.Add));
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = seen.Sent.Add };
        GameLog.info("made " + name, "TwoHosts");
        return host;
    }

    [Fact]
    public void EachHostReadsItsOwnClockHooksAndLogSinkAndTheLeavesWriteToTheCurrentOnesLog()
    {
        var seenA = new Seen(new(), new(), new());
        var seenB = new Seen(new(), new(), new());
        var a = Host(111, "a", seenA);
        var b = Host(222, "b", seenB);

        // Host b was built last and is current here, so reading 111 shows that In switched to a.
        In(a, () =>
        {
            Assert.Equal(111, BatchClock.ClientMilliseconds());
            Assert.Equal(111, ApiRoute.Clock());
            NativeComposer.Open("https://a.example/");
            PlayerTransactions.Queue(new Kethrune.Dungeon.ClearMapTransaction());
            LeafLog.warn("leaf line in a", "TwoHosts");
        });
        In(b, () =>
        {
            Assert.Equal(222, BatchClock.ClientMilliseconds());
            Assert.Equal(222, MapRunRecord.Clock());
            LeafLog.warn("leaf line in b", "TwoHosts");
        });

        Assert.Contains(seenA.Lines, l => l.Contains("leaf line in a"));
        Assert.DoesNotContain(seenA.Lines, l => l.Contains("leaf line in b") || l.Contains("made b"));
        Assert.Contains(seenB.Lines, l => l.Contains("leaf line in b"));
        Assert.DoesNotContain(seenB.Lines, l => l.Contains("leaf line in a") || l.Contains("made a"));
        Assert.Equal(["https://a.example/"], seenA.Urls);
        Assert.Empty(seenB.Urls);
        Assert.Single(seenA.Sent);
        Assert.Empty(seenB.Sent);

        // The rules' state for engines given no host is the current engine host's.
        Assert.NotSame(In(a, () => BattleHost.Default.State<Marker>()), In(b, () => BattleHost.Default.State<Marker>()));
        // This half gives the check above its meaning: if State made a new object on each call,
        // two hosts would differ there too.
        Assert.Same(In(a, () => BattleHost.Default.State<Marker>()), In(a, () => BattleHost.Default.State<Marker>()));

        // A third host starts with none of it.
        var c = new EngineHost(new HeadlessBackend());
        _hosts.Add(c);
        // Read straight after the constructor and without In, while c is current. Seeing the
        // defaults shows that nothing set on a or b carried over.
        Assert.Same(ChannelClock.Game, BatchClock.ChannelClock);
        Assert.Null(GameLog.Sink);
        Assert.Same(PlayerCalls.Channels, PlayerTransactions.Calls);
    }

    private sealed class Lines : ILeafLogSink
    {
        public readonly List<string> Written = new();
        /// <summary>
        /// Locked because the two runs write from different tasks, and a leaking scope would send
        /// both to one list.
        /// </summary>
        public void Write(LeafLogLevel level, string message, string? section) { lock (Written) Written.Add(message); }
    }

    [Fact]
    public void ACallerThatHandsInItsRulesHostAndLeafLogKeepsThemToItsOwnWork()
    {
        // The barrier makes the two scopes overlap. The first meeting comes before either run
        // logs, the second after both have checked their host. Without it one run could finish
        // before the other began, and a process-wide swap would pass unnoticed.
        using var both = new Barrier(2);
        (BattleHost Host, Lines Log) Run(string name) 
        {
            var host = new BattleHost();
            var log = new Lines();
            using (BattleHost.Use(host))
            using (LeafLog.Use(log))
            {
                both.SignalAndWait();
                LeafLog.warn("line of " + name);
                Assert.Same(host, BattleHost.Default);
                both.SignalAndWait();
            }
            Assert.Same(GameBattleHost.Instance, BattleHost.Default);
            return (host, log);
        }

        var first = Task.Run(() => Run("first"));
        var second = Task.Run(() => Run("second"));
        // If one run throws between the meetings, the other waits at the barrier for good; the
        // time limit turns that into a failed assertion.
        Assert.True(Task.WaitAll([first, second], TimeSpan.FromSeconds(20)));
        Assert.Equal(["line of first"], first.Result.Log.Written);
        Assert.Equal(["line of second"], second.Result.Log.Written);
        Assert.NotSame(first.Result.Host, second.Result.Host);
        // Outside any handed-in scope the rules run on the game's host.
        Assert.Same(GameBattleHost.Instance, BattleHost.Default);
    }
}
