using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Desktop;

/// <summary>
/// One run of the game: the log to standard output, the server (ours in-process or the one given), the backend,
/// the frame loop and the exit code.
/// </summary>
public sealed class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitSceneNotReached = 3;

    private readonly DesktopOptions _options;
    private readonly TextWriter _out;
    private readonly Action<EngineHost> _buildRootScene;
    private readonly Func<IBackend>? _backend;
    private readonly bool _ownsProcess;
    private string _activeScene = "";

    /// <summary>The game server's address this run pointed the game at ("" before the run or without a server).</summary>
    public string ApiUrl { get; private set; } = "";

    /// <summary>The content host's address this run pointed the game at.</summary>
    public string ContentUrl { get; private set; } = "";

    /// <param name="buildRootScene">The game's root scene unless a test puts its own in.</param>
    /// <param name="backend">The window or the real-time headless backend, as the options say, unless a test puts its own in.</param>
    /// <param name="ownsProcess">
    /// The program's own process: its log and its data folder are also the process's, for work no host or flow
    /// carries. Runs inside another process (the tests, side by side) keep both to their own host and flow.
    /// </param>
    public GameRunner(DesktopOptions options, TextWriter stdout, Action<EngineHost>? buildRootScene = null, Func<IBackend>? backend = null,
        bool ownsProcess = false)
    {
        _backend = backend;
        _ownsProcess = ownsProcess;
        _options = options;
        _out = TextWriter.Synchronized(stdout);
        _buildRootScene = buildRootScene ?? GameBootstrap.BuildRootScene;
    }

    // The program's own lines from the server's start-up thread: the process-wide sink may belong to another runner by then.
    private Action<EngineLogLevel, string, string>? _programLog;

    private void ProgramLine(EngineLogLevel level, string message)
    {
        if (_programLog is { } log) log(level, "Program", message);
        else EngineLog.Write(level, "Program", message);
    }

    public int Run(CancellationToken cancel = default)
    {
        var previousSink = EngineLog.ProcessSink;
        var previousContext = SynchronizationContext.Current;
        Action<EngineLogLevel, string, string> toStdout = (level, section, message) => _out.WriteLine($"[{level.ToString().ToUpperInvariant()}] {section}: {message}");
        // The host's sink until the game routes the engine log into its own (work begun in this flow before the host
        // writes there too); the process-wide one for the rest, when the process is the program's.
        EngineLog.Sink = toStdout;
        if (_ownsProcess) EngineLog.ProcessSink = toStdout;
        _programLog = toStdout;
        Task<DevServerHost?>? server = null;
        int exit;
        try
        {
            GameBootstrap.OpenTitlePackagesAhead();
            GameBootstrap.PanicCount = 0;
            string dataDir = Path.GetFullPath(_options.DataDir ?? DesktopOptions.DefaultDataDir(Environment.GetEnvironmentVariable));
            Directory.CreateDirectory(dataDir);
            PlatformFacts.UserDataFolderOverride = dataDir;
            if (_ownsProcess) PlatformFacts.UseProcessUserDataFolder(dataDir);
            // The local server starts beside the first frames; requests to it wait for it (AddressGate).
            server = PointAtServer(dataDir, out var apiUrl, out var contentUrl);
            ApiUrl = apiUrl;
            ContentUrl = contentUrl;
            if (_options.Developer) EngineLog.Info("Program", "developer build");
            GameBootstrap.Configure(apiUrl, contentUrl, dataDir, _options.Developer);
            if (_options.Developer) Kethrune.Developer.DeveloperIdentityPopup.ConfiguredServers = _options.ServerChoices;
            GameServices.State<Kethrune.Accounts.PendingLink>().Link = _options.OpenLink;
            exit = RunFrames(cancel);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Program", ex);
            exit = ExitFailed;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            try { server?.GetAwaiter().GetResult()?.Dispose(); }
            catch (Exception ex) { EngineLog.Error("Program", $"stopping the local server: {ex.Message}"); }
            if (_ownsProcess) EngineLog.ProcessSink = previousSink;
        }
        if (_options.Headless) _out.WriteLine($"active scene: {_activeScene}");
        _out.Flush();
        return exit;
    }

    private Task<DevServerHost?>? PointAtServer(string dataDir, out string apiUrl, out string contentUrl)
    {
        if (_options.ServerUrl is { } url)
        {
            apiUrl = url + "api/";
            contentUrl = url + "content/";
            EngineLog.Info("Program", $"using the server at {url}");
            return null;
        }
        int port;
        try
        {
            port = FreeLoopbackPort();
        }
        catch (Exception ex)
        {
            ProgramLine(EngineLogLevel.Error, $"the local server did not start: {ex.Message}");
            apiUrl = contentUrl = "";
            return null;
        }
        var baseUrl = new Uri($"http://127.0.0.1:{port}/");
        // The server does not listen yet: refused, the request still sets up the game's side of the HTTP stack
        // beside the server's start. The server serves nothing at this path.
        HttpRequest.WarmUp(new Uri(baseUrl, "warm-up"));
        apiUrl = new Uri(baseUrl, "api/").ToString();
        contentUrl = new Uri(baseUrl, "content/").ToString();
        string serverData = Path.Combine(dataDir, "devserver");
        // Its start (half a second, most of it the runtime warming up) must not hold the first frame; the address is
        // known now, so the game is pointed at it at once and its first request waits for the start.
        var started = Task.Run(() => StartLocalServer(port, serverData));
        AddressGate.Hold(baseUrl, started);
        return started;
    }

    private DevServerHost? StartLocalServer(int port, string serverData)
    {
        try
        {
            Directory.CreateDirectory(serverData);
            var server = DevServerHost.Start(new DevServerOptions
            {
                Port = port,
                DataDir = serverData,
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
                // The developer's own embedded server: its one player is the developer.
                EveryAccountIsDeveloper = _options.Developer,
                WarmUpReplays = true,
                WarmUpRequests = true,
                ResidentsBeside = true,
                // One player's own server: the local store's free payments harm nobody else.
                LocalPayments = true,
                LocalVideoRewards = true,
            });
            ProgramLine(EngineLogLevel.Info, $"local server on {server.BaseUrl}");
            return server;
        }
        catch (Exception ex)
        {
            // The game shows its own "no connection" state; a missing server is not a reason to crash.
            ProgramLine(EngineLogLevel.Error, $"the local server did not start: {ex.Message}");
            return null;
        }
    }

    /// <summary>A loopback port free a moment ago (the system's choice), so the address is known before the server is up.</summary>
    private static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try { return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    private int RunFrames(CancellationToken cancel)
    {
        IBackend backend = _backend?.Invoke() ?? (_options.Headless ? new HeadlessBackend(realTime: true) : new RaylibBackend());
        using var host = new EngineHost(backend, new WindowSettings(Title: GameBootstrap.Title));
        host.RootSceneBuilder = _buildRootScene;
        try
        {
            host.Start();
        }
        catch (Exception ex)
        {
            EngineLog.Error("Program", $"could not start: {ex.Message}");
            return ExitFailed;
        }

        string? until = _options.UntilScene;
        int frames = host.Run(_options.Frames, () => cancel.IsCancellationRequested || (until != null && GameBootstrap.ActiveSceneName == until));
        // The game's state belongs to the host, so what is reported after the run is read before the host goes.
        _activeScene = GameBootstrap.ActiveSceneName;
        EngineLog.Info("Program", $"stopped after {frames} frames in scene {_activeScene}");
        // Whatever the run set last is on disk before the host goes, however the run was ended.
        DeviceStore.SaveOpened();
        if (backend is HeadlessBackend { Audio: IDisposable recording }) recording.Dispose();

        bool shotFailed = _options.ScreenshotPath is { } shot && !backend.SaveScreenshot(shot);
        if (shotFailed) EngineLog.Error("Program", $"no screenshot was saved to '{_options.ScreenshotPath}'");

        if (_options.Headless && GameBootstrap.PanicCount > 0)
        {
            // The runner's verdict, not an engine fault: the game's log hook would report it as an uncaught exception.
            _out.WriteLine($"[ERROR] Program: {GameBootstrap.PanicCount} panic(s) during the run");
            return ExitFailed;
        }
        if (shotFailed) return ExitFailed;
        if (until != null && GameBootstrap.ActiveSceneName != until)
        {
            _out.WriteLine($"[ERROR] Program: scene '{until}' was not reached");
            return ExitSceneNotReached;
        }
        return host.ExitCode;
    }
}
