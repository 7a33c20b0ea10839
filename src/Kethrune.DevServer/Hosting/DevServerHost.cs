using System.Net;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.ContentDelivery;
using Kethrune.DevServer.Developer;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Quests;
using Kethrune.DevServer.Research;
using Kethrune.DevServer.Residents;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Shop;
using Kethrune.DevServer.Social;
using Kethrune.DevServer.Squads;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;

namespace Kethrune.DevServer.Hosting;

/// <summary>The local game and content server, started in-process or by its own program.</summary>
public sealed class DevServerHost : IDisposable
{
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(3);

    private readonly WebApplication _app;
    private readonly DevServerLogSink _logSink;
    // A world still building as the server stops is given up whole; the next start on the folder builds it.
    private readonly CancellationTokenSource _stopping = new();
    private bool _disposed;

    public Uri BaseUrl { get; }
    public int Port { get; }
    /// <summary>The game server's address (batch, version, log ...).</summary>
    public Uri ApiUrl => new(BaseUrl, "api/");
    /// <summary>The content host's address (ping.txt, manifests, packages).</summary>
    public Uri ContentUrl => new(BaseUrl, "content/");
    public DevServerOptions Options { get; }
    /// <summary>The server's database, open while the server runs.</summary>
    public DevDatabase Database { get; }
    /// <summary>The requests received so far.</summary>
    public RequestJournal Journal { get; }
    /// <summary>Misbehaviour switches for tests.</summary>
    public DevServerFaults Faults { get; }
    /// <summary>The accounts the batch paths accept.</summary>
    public DevAccounts Accounts { get; }
    /// <summary>The batch calls the server answers; later work and tests add to it.</summary>
    public BatchHandlerRegistry Handlers { get; }
    /// <summary>What the server read of the entity templates (commanders, starting heroes, wallet).</summary>
    public DevGameContent Content { get; }
    /// <summary>The "gameSettings" object every batch reply carries.</summary>
    public DevLiveSettings LiveSettings { get; }
    /// <summary>The chat server behind "/socket.io/".</summary>
    public ChatServer Chat { get; }

    internal BatchProcessor Batches => _app.Services.GetRequiredService<BatchProcessor>();

    private DevServerHost(WebApplication app, int port, DevServerOptions options, DevDatabase database, DevServerFaults faults, DevServerLogSink logSink, DevGameContent content)
    {
        Content = content;
        Accounts = app.Services.GetRequiredService<DevAccounts>();
        Handlers = app.Services.GetRequiredService<BatchHandlerRegistry>();
        LiveSettings = app.Services.GetRequiredService<DevLiveSettings>();
        Chat = app.Services.GetRequiredService<ChatServer>();
        _app = app;
        _logSink = logSink;
        Port = port;
        Options = options;
        Database = database;
        Faults = faults;
        Journal = new RequestJournal(app.Services.GetRequiredService<JournalDatabase>());
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
        app.Services.GetRequiredService<MailOutbox>().ServerBase = BaseUrl;
    }

    /// <summary>Opens the database and starts listening on 127.0.0.1; returns once requests are answered.</summary>
    /// <exception cref="DevDatabaseException">The data folder's database cannot be used.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static DevServerHost Start(DevServerOptions options)
    {
        // Its threads, timers and pools keep the flow they were started from for as long as they run: the caller's (a
        // game host's items, say, after that host is gone) is not the server's to keep alive or to read.
        if (ExecutionContext.IsFlowSuppressed()) return StartCore(options);
        using (ExecutionContext.SuppressFlow()) return StartCore(options);
    }

    private static DevServerHost StartCore(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("The dev server needs a data folder (DataDir).", nameof(options));
        ArgumentNullException.ThrowIfNull(options.ReplyCheckString, nameof(options.ReplyCheckString));
        ArgumentNullException.ThrowIfNull(options.Clock, nameof(options.Clock));
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0 (any free port) to 65535.");

        // The database opens, its schema made or checked, while the web host is set up: each takes about as long.
        var opening = Task.Run(() => DevDatabase.Open(options.DataDir));
        var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        DevDatabase? database = null;
        WebApplication? app = null;
        try
        {
            var faults = new DevServerFaults();
            var logSink = new DevServerLogSink();
            string? contentRoot = string.IsNullOrWhiteSpace(options.ContentDir) ? null : Path.GetFullPath(options.ContentDir);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                // Watching the settings files for changes would watch every folder under the content root, thousands
                // of them with the content beside the program; the server reads no settings file.
                Args = ["--hostBuilder:reloadConfigOnChange=false"],
                ContentRootPath = AppContext.BaseDirectory,
            });
            // The game owns standard output: only warnings and errors, and those on stderr.
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
            builder.Logging.AddProvider(logSink);

            database = opening.GetAwaiter().GetResult();
            builder.Services.AddSingleton(database);
            string dataDir = options.DataDir;
            long journalCap = options.JournalMaxChars;
            builder.Services.AddSingleton(sp => JournalDatabase.Open(dataDir, sp.GetRequiredService<ILoggerFactory>().CreateLogger<JournalDatabase>(), journalCap));
            builder.Services.AddSingleton(faults);
            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton(new DevAccounts(database, options.Clock, OpenTokenKey(database, options.DataDir)));
            BatchFeature.AddServices(builder.Services, options);
            builder.Services.AddSingleton(new DevLiveSettings(options));
            builder.Services.AddSingleton<LoginThrottle>();
            builder.Services.AddSingleton<MailOutbox>();
            builder.Services.AddSingleton<ChatServer>();
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Listen(IPAddress.Loopback, options.Port);
            });

            app = builder.Build();
            app.Services.GetRequiredService<JournalDatabase>();
            app.UseMiddleware<LoopbackOnlyMiddleware>();
            // Routing first: the journal keeps only requests that reach an endpoint.
            app.UseRouting();
            // The server listens while the game's calls are registered, so the first connection's set-up and the route
            // table, a tenth of a second each on a cold start, are made beside it; a request waits here for the calls.
            app.Use(async (context, next) =>
            {
                await registered.Task;
                await next(context);
            });
            app.UseMiddleware<ChatPollingMiddleware>();
            app.UseMiddleware<RequestJournalMiddleware>();
            app.UseMiddleware<FaultMiddleware>();
            ContentDeliveryFeature.Map(app, contentRoot);
            ApiEndpoints.Map(app);

            // Off the caller's synchronization context: a game frame loop on this thread would never run the continuations.
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
            int port = ListeningPort(app);
            if (options.WarmUpRequests)
                WarmUpPipeline(new Uri($"http://127.0.0.1:{port}/"), app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DevServerHost).FullName!));
            var gameContent = RegisterGameHandlers(app, contentRoot, out var buildResidents);
            if (!options.ResidentsBeside) buildResidents(false, CancellationToken.None);
            app.Services.GetRequiredService<DevAccounts>().SetDevelopers(options.DeveloperUserIds);
            registered.SetResult();
            var host = new DevServerHost(app, port, options, database, faults, logSink, gameContent);
            if (options.ResidentsBeside) host.ResidentsBuilt = Beside("resident world", () => buildResidents(true, host._stopping.Token), app);
            if (options.WarmUpReplays)
                BattleFeature.WarmUp(gameContent, app.Services.GetRequiredService<ILoggerFactory>(), host.ResidentsBuilt, host._stopping.Token);
            return host;
        }
        catch
        {
            registered.TrySetCanceled();
            if (app is not null)
                ((IDisposable)app).Dispose();
            if (database is not null) database.Dispose();
            // Failed before the database was awaited: it is closed once open.
            else opening.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            throw;
        }
    }

    /// <summary>Done once the resident world stands (at once unless it is built beside the first answers).</summary>
    public Task ResidentsBuilt { get; private set; } = Task.CompletedTask;

    private static Task Beside(string what, Action work, WebApplication app)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DevServerHost).FullName!);
        new Thread(() =>
        {
            try { work(); }
            catch (Exception ex) { log.LogError(ex, "Building the {What} failed; the server goes on without it.", what); }
            finally { done.SetResult(); }
        }) { IsBackground = true, Name = what }.Start();
        return done.Task;
    }

    // Served by nothing, so it leaves no journal row.
    private const string WarmUpPath = "warm-up";

    // The first request builds the routes and compiles the pipeline, a few hundred milliseconds a request
    // would otherwise wait for.
    private static void WarmUpPipeline(Uri baseUrl, ILogger log)
    {
        new Thread(() =>
        {
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                using var reply = http.GetAsync(new Uri(baseUrl, WarmUpPath)).GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                log.LogDebug("The request warm-up found no answer: {Error}", ex.Message);
            }
        }) { IsBackground = true, Name = "request warm-up" }.Start();
    }

    // Each feature registers its own calls; the order is the one the features hand each other what they need in.
    private static DevGameContent RegisterGameHandlers(WebApplication app, string? contentRoot, out Action<bool, CancellationToken> buildResidents)
    {
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var content = DevGameContent.Load(contentRoot, logs.CreateLogger(DevGameContent.LogCategory));
        var vip = ServerVipTable.Load(contentRoot, logs.CreateLogger(typeof(ServerVipTable).FullName!));
        var players = new PlayerStore(content) { Regen = new ServerRegen(content, vip, app.Services.GetRequiredService<DevLiveSettings>()) };
        var features = new FeatureContext(app.Services, contentRoot, content, vip, players);
        EventsFeature.IndexBoards(features);
        var social = SocialFeature.Register(features);
        AccountsFeature.Register(features, social);
        MapsFeature.Register(features);
        EventsFeature.Register(features);
        SquadsFeature.Register(features);
        var titles = ArenaFeature.Register(features);
        GuildsFeature.Register(features);
        ResearchFeature.Register(features);
        QuestsFeature.Register(features);
        ShopFeature.Register(features);
        DeveloperFeature.Register(features);
        buildResidents = (advanceEvents, cancel) => ResidentsFeature.Build(features, titles, advanceEvents, cancel);
        return content;
    }

    // A key made just now cannot tell the digests kept under an earlier one: they are forgotten, and each token
    // passes the slow check once more.
    private static TokenKey OpenTokenKey(DevDatabase database, string dataDir)
    {
        var key = TokenKey.Open(dataDir);
        if (key.Fresh)
        {
            using var write = database.Write();
            using var command = write.Connection.CreateCommand();
            command.CommandText = "UPDATE accounts SET token_key = NULL WHERE token_key IS NOT NULL;";
            command.ExecuteNonQuery();
        }
        return key;
    }

    private static int ListeningPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The dev server started without an address.");
        return new Uri(address).Port;
    }

    /// <summary>The server's recent warnings and errors, oldest first.</summary>
    public IReadOnlyList<string> RecentWarnings() => _logSink.Snapshot();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            // The world is written in one transaction: undone, not pulled from under it.
            _stopping.Cancel();
            ResidentsBuilt.Wait(TimeSpan.FromSeconds(30));
            Task.Run(() => _app.StopAsync()).GetAwaiter().GetResult();
        }
        finally
        {
            ((IDisposable)_app).Dispose();
            Database.Dispose();
            _stopping.Dispose();
        }
    }
}
