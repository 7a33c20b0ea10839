/*
 * Checks that values reached through static members belong to the host current in the calling
 * flow, not to the process. The first test starts two complete games, each against its own server,
 * steps them in turn, writes to one and reads the other, then makes a third host beside them. The
 * second test drops the servers and sets bare hosts writing the same members from two threads at
 * once. In(host, ...) reads or writes with that host as the current one; plain reads see the host
 * made last in the flow. Servers and hosts of the first test are put in a list as they are made,
 * and Dispose takes them down backwards.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using static Kethrune.Tests.OnHost;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Scenarios;

/// <summary>Two games in one process, each with its own host, server and data folder: what one sets the other never sees.</summary>
public sealed class PerHostStateTests : IDisposable
{
    /// <summary>
    /// Parent of the server and client folders of both games, so one recursive delete clears up
    /// after the test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kethrune-two-hosts-").FullName;
    /// <summary>
    /// Kept in order of creation, which Dispose relies on: servers are added before the hosts that
    /// talk to them.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Going backwards ends the hosts before the servers they are connected to, and the folder goes
    /// last because both keep their data in it. A file still held open makes the delete throw
    /// IOException, which is swallowed so that cleaning up does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private DevServerHost StartServer(string name)
    {
        // Port 0 lets the system pick a free port, so two servers can run side by side; callers
        // must take the address from ApiUrl and ContentUrl.
        var server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, name, "server"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Residents = false,
        });
        _owned.Add(server);
        return server;
    }

    /// <summary>A host with the program's root scene, pointed at the server; the host is current while it is configured.</summary>
    private EngineHost StartGame(DevServerHost server, string name)
    {
        var host = new EngineHost(new HeadlessBackend()) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        // Registered before it is configured and started, so Dispose still reaches it if either
        // step throws.
        _owned.Add(host);
        // Must follow the constructor, which makes the new host current, and precede Start, which
        // needs the addresses and data folder.
        GameBootstrap.Configure(server.ApiUrl.ToString(), server.ContentUrl.ToString(), Path.Combine(_dir, name, "client"));
        host.Start();
        return host;
    }

    /// <summary>
    /// Goes through four stages: an inherited value, two interleaved start-ups, writes in one host
    /// looked for in the other, and a fresh host made while both still run.
    /// </summary>
    [Fact]
    public void TwoGameHostsInOneProcessKeepTheirStateApartAndANewHostStartsClean()
    {
        var serverA = StartServer("a");
        var serverB = StartServer("b");

        // Set before any host exists: the first host created in this flow takes it over, the second does not.
        GameConstants.IMMORTAL_KOMBAT = true;
        var a = StartGame(serverA, "a");
        Assert.True(GameConstants.IMMORTAL_KOMBAT);
        var b = StartGame(serverB, "b");
        Assert.False(GameConstants.IMMORTAL_KOMBAT);

        // Both start-ups run interleaved, frame by frame, each against its own server.
        var deadline = LocalServerGame.Deadline(60);
        // Loops until both games reach commander selection; one that arrives early keeps being
        // stepped while the other catches up.
        while (In(a, () => GameBootstrap.ActiveSceneName) != "SelectHeroScene" || In(b, () => GameBootstrap.ActiveSceneName) != "SelectHeroScene")
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out: a in {In(a, () => GameBootstrap.ActiveSceneName)}, b in {In(b, () => GameBootstrap.ActiveSceneName)}");
            a.Step();
            b.Step();
            // Gives the servers, which run in this same process, time to answer between frames.
            Thread.Sleep(1);
        }

        // Each game talked to its own server and signed in its own new account.
        Assert.Equal(serverA.ApiUrl.ToString(), In(a, () => GameConstants.BASE_SERVER_URL_OVERRIDE));
        Assert.Equal(serverB.ApiUrl.ToString(), In(b, () => GameConstants.BASE_SERVER_URL_OVERRIDE));
        string idA = In(a, () => GameState.Authentication.PlatformUserId);
        string idB = In(b, () => GameState.Authentication.PlatformUserId);
        Assert.NotEqual("", idA);
        Assert.NotEqual("", idB);
        Assert.NotEqual(idA, idB);
        Assert.NotEqual(In(a, () => GameState.SessionId), In(b, () => GameState.SessionId));
        // The service locator must lead back to the very host it was asked in, so the games do not
        // share a main object.
        Assert.Same(a, In(a, () => ServiceLocator.MainGame!.Host));
        Assert.Same(b, In(b, () => ServiceLocator.MainGame!.Host));
        Assert.NotSame(In(a, () => GameState.Player), In(b, () => GameState.Player));
        Assert.True(In(a, () => GameConstants.IMMORTAL_KOMBAT));
        Assert.False(In(b, () => GameConstants.IMMORTAL_KOMBAT));

        // What the running game sets in one host stays there: constants, the log queue, language, delivery, UI.
        In(a, () =>
        {
            GameConstants.PANIC_COUNTER = 3;
            GameConstants.BATTLE_LOG_ENABLED = true;
            GameLog.setLogLevelForSection("OnlyA", GameLog.LOG_LEVEL_NOTHING);
            GameLog.error("a line only host a queues", "TwoHosts");
            GameState.FriendsDirtyBit = true;
            Language.currentLanguage = LanguageCode.DE;
            ScreenRatioEnforcer.wantedRatio = 2f;
            BundleDownloadWatchdog.s_LastBytesAt = 42;
        });
        // Nothing wrote these members in b, so it must still show starting values: 0 where a has
        // 3, 1.5 where a has 2.
        In(b, () =>
        {
            Assert.Equal(0, GameConstants.PANIC_COUNTER);
            Assert.False(GameConstants.BATTLE_LOG_ENABLED);
            Assert.True(GameLog.shouldLogForSection(GameLog.LOG_LEVEL_ERROR, "OnlyA"));
            Assert.DoesNotContain("a line only host a queues", GameLog.QueuedText);
            Assert.False(GameState.FriendsDirtyBit);
            Assert.NotEqual(LanguageCode.DE, Language.currentLanguage);
            Assert.Equal(1.5f, ScreenRatioEnforcer.wantedRatio);
            Assert.NotEqual(42, BundleDownloadWatchdog.s_LastBytesAt);
        });
        // Shows that the line really was queued; without this, its absence from b would also pass
        // if the log had dropped it.
        Assert.Contains("a line only host a queues", In(a, () => GameLog.QueuedText));

        // A third host, made while the others still run, starts with the build's values.
        var c = new EngineHost(new HeadlessBackend());
        // This host is neither configured nor started, and being the newest in this flow it is the
        // one the plain reads below see.
        _owned.Add(c);
        Assert.Equal(0, GameConstants.PANIC_COUNTER);
        Assert.False(GameConstants.IMMORTAL_KOMBAT);
        Assert.Null(GameConstants.BASE_SERVER_URL_OVERRIDE);
        Assert.Equal("http://127.0.0.1:8080/content/", GameConstants.BASE_STATIC_URL);
        Assert.Null(ServiceLocator.MainGame);
        Assert.Null(GameState.Player);
        Assert.Equal("", GameState.Authentication.PlatformUserId);
        Assert.Equal("", ProgramSettings.ApiUrl);
        Assert.Equal(LanguageCode.N, Language.currentLanguage);
        Assert.Equal("", GameLog.QueuedText);
        Assert.Empty(BundleDownloads.InFlight);
        Assert.Null(TitleScene.Instance);

        // The first two are still where they were.
        Assert.Equal("SelectHeroScene", In(a, () => GameBootstrap.ActiveSceneName));
        Assert.Equal(idB, In(b, () => GameState.Authentication.PlatformUserId));
    }

    /// <summary>
    /// Each thread writes its own values and reads them straight back, 2,000 times; a member shared
    /// between the hosts would sooner or later show the other thread's value.
    /// </summary>
    [Fact]
    public async Task HostsOnTwoThreadsAtOnceNeverSeeEachOthersValues()
    {
        const int rounds = 2000;
        // Returns null if all rounds agree, or a description of the first mismatch, which the
        // test's own flow then asserts on.
        string? Run(int n)
        {
            // Made inside the task so that it becomes current on that thread.
            using var host = new EngineHost(new HeadlessBackend());
            string url = "http://host" + n + ".test/api/";
            for (int i = 0; i < rounds; i++)
            {
                GameConstants.BASE_SERVER_URL = url;
                // The ranges do not overlap: host 1 counts from 2000 to 3999 and host 2 from 4000
                // to 5999, so a foreign value cannot pass for an own one.
                GameConstants.PANIC_COUNTER = n * rounds + i;
                GameLog.m_logLevelOverride = n;
                GameState.SessionId = "s" + n;
                GameEnvironment.ENVIRONMENT = "env" + n;
                // Offers the other thread a turn between writing and checking, where a shared
                // member would be overwritten.
                Thread.Yield();
                if (GameConstants.BASE_SERVER_URL != url || GameConstants.PANIC_COUNTER != n * rounds + i
                    || GameLog.m_logLevelOverride != n || GameState.SessionId != "s" + n || GameEnvironment.ENVIRONMENT != "env" + n)
                    return "host " + n + " saw another's value in round " + i;
            }
            return null;
        }
        // LongRunning asks for a thread per task instead of a place in the pool, so the two loops
        // can overlap.
        var threads = Enumerable.Range(1, 2).Select(n => Task.Factory.StartNew(() => Run(n), TaskCreationOptions.LongRunning)).ToArray();
        foreach (var problem in await Task.WhenAll(threads)) Assert.Null(problem);
    }
}
