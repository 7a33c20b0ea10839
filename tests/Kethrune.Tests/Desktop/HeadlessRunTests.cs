/*
 * Runs the desktop game without a window inside the test process and checks its exit code, output
 * and side effects. Tests go either through Program.Run with real arguments, or through GameRunner
 * with a Build callback that looks at the run from inside or adds to its scene. The exit codes
 * seen here are 0 for a good run, 3 when the frames run out before the wanted scene, and 1 after a
 * panic. Each run works in a temporary data folder owned by the test instance.
 */
using Kethrune.Contracts;
using System.Net.Sockets;
using Kethrune.Core;
using Kethrune.Desktop;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Desktop;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder or what an
    /// earlier run left in it.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("kethrune-run-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException here; it is swallowed so that leftover files
        // do not fail a test that passed.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds the temporary data folder to the given arguments and captures both streams. Blank lines
    /// are removed and the rest trimmed, so lines[^1] is the last real line even though the output
    /// ends in a line break.
    /// </summary>
    private (int Exit, string[] Lines, string Stderr) RunProgram(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = Program.Run([.. args, "--data-dir", _dataDir], stdout, stderr);
        return (exit, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), stderr.ToString());
    }

    [Fact]
    public void ReachesTheTitleSceneAndSaysSoLast()
    {
        string shot = Path.Combine(_dataDir, "frame.txt");
        var (exit, lines, stderr) = RunProgram("--headless", "--frames", "10", "--until-scene", "TitleScene", "--screenshot", shot);

        Assert.True(exit == 0, string.Join('\n', lines) + stderr);
        Assert.Equal("active scene: TitleScene", lines[^1]);
        // The log goes to standard output in the program's format.
        Assert.Contains(lines, l => l.StartsWith("[INFO] Program: local server on http://127.0.0.1:", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), "headless screenshot (the draw list as text) was not written");
        Assert.True(Directory.Exists(Path.Combine(_dataDir, "devserver")));
    }

    [Fact]
    public void RunningOutOfFramesBeforeTheSceneExitsWithThree()
    {
        // No scene has this name, so all five frames are used up; the closing line still tells
        // which scene was active.
        var (exit, lines, _) = RunProgram("--headless", "--frames", "5", "--until-scene", "Nowhere");
        Assert.Equal(3, exit);
        Assert.Equal("active scene: TitleScene", lines[^1]);
    }

    [Fact]
    public void TheEmbeddedServerServesDuringTheRunAndStopsAtExit()
    {
        string? pingDuringRun = null;
        // Runs in place of the default scene builder, so it has to build the root scene itself.
        // The ping is made here because the server is only up while the run lasts.
        void Build(EngineHost host)
        {
            GameBootstrap.BuildRootScene(host);
            // The server starts beside the first frame; the game's requests wait for it at its address.
            AddressGate.WaitAsync(ProgramSettings.ContentUrl).Wait(TimeSpan.FromSeconds(10));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            pingDuringRun = http.GetStringAsync(ProgramSettings.ContentUrl + "ping.txt").GetAwaiter().GetResult();
        }
        var options = new DesktopOptions { Headless = true, Frames = 2, DataDir = _dataDir };
        var runner = new GameRunner(options, new StringWriter(), Build);
        Assert.Equal(0, runner.Run());

        Assert.Equal("OK", pingDuringRun);
        // The game's own copy went with its host; the runner keeps what it chose.
        Assert.EndsWith("/api/", runner.ApiUrl);
        var api = new Uri(runner.ApiUrl);
        Assert.Equal("127.0.0.1", api.Host);
        using var client = new TcpClient();
        // Run has returned, so nothing may listen on the chosen port any more and the connection
        // must be refused.
        Assert.ThrowsAny<SocketException>(() => client.Connect(api.Host, api.Port));
    }

    [Fact]
    public void ARunInsideAnotherProcessKeepsItsLogAndDataFolderToItself()
    {
        // Other tests run beside this one: what the run sets must not reach work that does not come from it.
        string? folderElsewhere = "unread", folderInGame = null;
        // Both outside values start as the opposite of what is expected, so the test cannot pass
        // if the thread never wrote them.
        bool sinkElsewhere = true;
        void Build(EngineHost host)
        {
            folderInGame = PlatformFacts.UserDataFolderOverride;
            var other = new Thread(() => { folderElsewhere = PlatformFacts.UserDataFolderOverride; sinkElsewhere = EngineLog.Sink != null || EngineLog.ProcessSink != null; });
            // UnsafeStart does not hand the caller's execution context to the new thread, so the
            // thread stands for unrelated work. A plain Start would carry async-local values of
            // the run along and spoil the comparison.
            other.UnsafeStart();
            // Waiting here makes sure both values are read while the run is still active.
            other.Join();
            GameBootstrap.BuildRootScene(host);
        }
        var stdout = new StringWriter();
        Assert.Equal(0, new GameRunner(new DesktopOptions { Headless = true, Frames = 2, DataDir = _dataDir }, stdout, Build).Run());
        Assert.Equal(Path.GetFullPath(_dataDir), folderInGame);
        Assert.Equal(TestHostSetup.ProcessDataFolder, folderElsewhere);
        Assert.False(sinkElsewhere);
        Assert.Contains("[INFO] Program: local server on", stdout.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheDeveloperSwitchStartsTheDeveloperBuild(bool developer)
    {
        // Null until Build has run, so a run that skipped the callback fails for either value of
        // the switch.
        bool? seen = null;
        void Build(EngineHost host)
        {
            seen = DeveloperBuild.IsDeveloperBuild;
            GameBootstrap.BuildRootScene(host);
        }
        var parsed = CommandLine.Parse(developer ? ["--headless", "--frames", "2", "--developer"] : ["--headless", "--frames", "2"]);
        var stdout = new StringWriter();
        // The switches come from the real parser; only the data folder is replaced on a copy of
        // the options.
        Assert.Equal(0, new GameRunner(parsed.Options! with { DataDir = _dataDir }, stdout, Build).Run());
        Assert.Equal(developer, seen);
        Assert.Equal(developer, stdout.ToString().Contains("[INFO] Program: developer build", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inherits all its behaviour from NoHud, yet is a type of its own, which is enough for a
    /// registered service that is not the default.
    /// </summary>
    private sealed class WiredHud : Kethrune.UI.NoHud { }

    [Fact]
    public void TheStartUpNamesTheServicesStillOnTheirDefaultsOnce()
    {
        // A subsystem that plugs in before the host exists registers its service; it is no longer named.
        GameServices.Register<Kethrune.Player.IHud>(new WiredHud());
        // A concurrent queue, since log lines may arrive from more than one thread.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        GameLog.Sink = (_, l) => logged.Enqueue(l);
        try
        {
            // The 1800 frames are an upper limit; the run ends once the scene is reached.
            var (exit, lines, stderr) = RunProgram("--headless", "--frames", "1800", "--until-scene", "SelectHeroScene");
            Assert.True(exit == 0, string.Join('\n', lines) + stderr);
        }
        finally { GameLog.Sink = null; }

        var line = Assert.Single(logged, l => l.Contains("services on their defaults", StringComparison.Ordinal)).Trim();
        Assert.StartsWith("[WARN] ServiceLocatorDependencyAction: services on their defaults: ", line, StringComparison.Ordinal);
        // The searched text is 30 characters long, so the slice starts at the first service name.
        var named = line[(line.IndexOf(": services on their defaults: ", StringComparison.Ordinal) + 30)..].Split(", ");
        foreach (var service in new[] { "IMapRuns" })
            Assert.Contains(service, named);
        // This compares whole array entries, not parts of the line, so a longer name containing
        // this one would not match.
        Assert.DoesNotContain("IGuildPresence", named);
        Assert.DoesNotContain("IHud", named);
        // The shop's service comes with the shop.
        Assert.DoesNotContain("IShop", named);
        Assert.DoesNotContain("IVipManager", named);
        Assert.DoesNotContain("IAnalytics", named);
        Assert.DoesNotContain("INotifications", named);
        Assert.DoesNotContain("ITutorial", named);
        // The chat service comes with the game itself.
        Assert.DoesNotContain("IChat", named);
        // The names must come in ordinal order, which keeps the line the same from run to run.
        Assert.Equal(named.OrderBy(n => n, StringComparer.Ordinal), named);
    }

    [Fact]
    public void AGivenServerIsUsedAndNoneIsStarted()
    {
        var parsed = CommandLine.Parse(["--headless", "--frames", "1", "--server", "http://127.0.0.1:9", "--data-dir", _dataDir]);
        var stdout = new StringWriter();
        var runner = new GameRunner(parsed.Options!, stdout);
        Assert.Equal(0, runner.Run());
        // Both addresses are built from the given server by adding api/ and content/ after its
        // slash.
        Assert.Equal("http://127.0.0.1:9/api/", runner.ApiUrl);
        Assert.Equal("http://127.0.0.1:9/content/", runner.ContentUrl);
        Assert.DoesNotContain(stdout.ToString().Split('\n'), l => l.Contains("local server on", StringComparison.Ordinal));
    }

    [Fact]
    public void APanicFailsAHeadlessRunEvenWhenTheSceneIsReached()
    {
        void Build(EngineHost host)
        {
            GameBootstrap.BuildRootScene(host);
            // Added beside the real root scene, so the title scene is still reached while the
            // panic count rises.
            new GameObject(host, "Trouble").AddComponent<PanicOnFirstUpdate>();
        }
        var stdout = new StringWriter();
        var options = new DesktopOptions { Headless = true, Frames = 10, UntilScene = "TitleScene", DataDir = _dataDir };
        // The wanted scene alone would give 0; a panic counted during the run turns that into 1.
        Assert.Equal(1, new GameRunner(options, stdout, Build).Run());
        Assert.EndsWith("active scene: TitleScene", stdout.ToString().TrimEnd());
    }

    private sealed class PanicOnFirstUpdate : Behaviour
    {
        /// <summary>
        /// Raises the count on every update it receives; one is enough for the test.
        /// </summary>
        protected internal override void Update() => GameBootstrap.PanicCount++;
    }
}
