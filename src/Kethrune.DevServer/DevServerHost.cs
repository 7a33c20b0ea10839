using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;

namespace Kethrune.DevServer;

/// <summary>The local game and content server, started in-process or by its own program.</summary>
public sealed class DevServerHost : IDisposable
{
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(3);

    private readonly WebApplication _app;
    private readonly DevServerLogSink _logSink;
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
    }

    /// <summary>Opens the database and starts listening on 127.0.0.1; returns once requests are answered.</summary>
    /// <exception cref="DevDatabaseException">The data folder's database cannot be used.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static DevServerHost Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("The dev server needs a data folder (DataDir).", nameof(options));
        ArgumentNullException.ThrowIfNull(options.ReplyCheckString, nameof(options.ReplyCheckString));
        ArgumentNullException.ThrowIfNull(options.Clock, nameof(options.Clock));
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0 (any free port) to 65535.");

        var database = DevDatabase.Open(options.DataDir);
        WebApplication? app = null;
        try
        {
            var faults = new DevServerFaults();
            var logSink = new DevServerLogSink();
            string? contentRoot = string.IsNullOrWhiteSpace(options.ContentDir) ? null : Path.GetFullPath(options.ContentDir);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
            });
            // The game owns standard output: only warnings and errors, and those on stderr.
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
            builder.Logging.AddProvider(logSink);

            builder.Services.AddSingleton(database);
            string dataDir = options.DataDir;
            long journalCap = options.JournalMaxChars;
            builder.Services.AddSingleton(sp => JournalDatabase.Open(dataDir, sp.GetRequiredService<ILoggerFactory>().CreateLogger<JournalDatabase>(), journalCap));
            builder.Services.AddSingleton(faults);
            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton(new DevAccounts(database, options.Clock));
            builder.Services.AddSingleton(DefaultHandlers());
            builder.Services.AddSingleton<DevLiveSettings>();
            builder.Services.AddSingleton<BatchAnswerStore>();
            builder.Services.AddSingleton<AccountLocks>();
            builder.Services.AddSingleton<LoginThrottle>();
            builder.Services.AddSingleton<MailOutbox>();
            builder.Services.AddSingleton<RequestLimits>();
            builder.Services.AddSingleton(new ReplayBudget(options.Clock));
            builder.Services.AddSingleton<BatchProcessor>();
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
            var gameContent = RegisterGameHandlers(app, contentRoot);
            app.UseMiddleware<LoopbackOnlyMiddleware>();
            app.UseMiddleware<ChatPollingMiddleware>();
            // Routing first: the journal keeps only requests that reach an endpoint.
            app.UseRouting();
            app.UseMiddleware<RequestJournalMiddleware>();
            app.UseMiddleware<FaultMiddleware>();
            ContentEndpoints.Map(app, contentRoot);
            ApiEndpoints.Map(app);

            // Off the caller's synchronization context: a game frame loop on this thread would never run the continuations.
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
            app.Services.GetRequiredService<DevAccounts>().SetDevelopers(options.DeveloperUserIds);
            int port = ListeningPort(app);
            return new DevServerHost(app, port, options, database, faults, logSink, gameContent);
        }
        catch
        {
            if (app is not null)
                ((IDisposable)app).Dispose();
            database.Dispose();
            throw;
        }
    }

    private static BatchHandlerRegistry DefaultHandlers() => new();

    private static DevGameContent RegisterGameHandlers(WebApplication app, string? contentRoot)
    {
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var content = DevGameContent.Load(contentRoot, logs.CreateLogger(DevGameContent.LogCategory));
        var vip = ServerVipTable.Load(contentRoot, logs.CreateLogger(typeof(ServerVipTable).FullName!));
        var players = new PlayerStore(content) { Regen = new ServerRegen(content, vip, app.Services.GetRequiredService<DevLiveSettings>()) };
        EventBoard.IndexFigures(app.Services.GetRequiredService<DevDatabase>(), content, logs.CreateLogger(typeof(EventBoard).FullName!));
        var handlers = app.Services.GetRequiredService<BatchHandlerRegistry>();
        var economy = new ServerEconomy(content);
        var social = new SocialServiceHandlers(players, economy);
        social.Register(handlers);
        handlers.Register(new InitUserHandler(players, app.Services.GetRequiredService<ChatServer>(), DevNews.Load(contentRoot, logs.CreateLogger(DevNews.LogCategory))) { Social = social });
        new UserServiceHandlers(players, logs.CreateLogger(typeof(UserServiceHandlers).FullName!), vip, app.Services.GetRequiredService<DevLiveSettings>()).Register(handlers);
        new PushRegistrationHandlers().Register(handlers);
        new AccountCreationHandlers(app.Services.GetRequiredService<LoginThrottle>(), logs.CreateLogger(typeof(AccountCreationHandlers).FullName!)).Register(handlers);
        new MapServiceHandlers(players, logs.CreateLogger(typeof(MapServiceHandlers).FullName!), vip, app.Services.GetRequiredService<DevLiveSettings>()).Register(handlers);
        var eventHandlers = new EventsServiceHandlers(players, logs.CreateLogger(typeof(EventsServiceHandlers).FullName!));
        eventHandlers.Register(handlers);
        new HordeServiceHandlers(players, eventHandlers, app.Services.GetRequiredService<DevLiveSettings>(), logs.CreateLogger(typeof(HordeServiceHandlers).FullName!)).Register(handlers);
        new GearServiceHandlers(players, logs.CreateLogger(typeof(GearServiceHandlers).FullName!)).Register(handlers);
        handlers.Register(new PveBattleReportHandler(players, app.Services.GetRequiredService<DevLiveSettings>(), vip, logs.CreateLogger(typeof(PveBattleReportHandler).FullName!)));
        var titles = ArenaTitles.Load(contentRoot, logs.CreateLogger(typeof(ArenaTitles).FullName!));
        new ArenaServiceHandlers(players, titles, logs.CreateLogger(typeof(ArenaServiceHandlers).FullName!)).Register(handlers);
        handlers.Register(new BattleReportAckHandler("SocialService", "updateLastFightTime"));
        new SquadServiceHandlers(players, economy, logs.CreateLogger(typeof(SquadServiceHandlers).FullName!),
            ServerRituals.Load(contentRoot, content, logs.CreateLogger(typeof(ServerRituals).FullName!))).Register(handlers);
        new GuildServiceHandlers(players, app.Services.GetRequiredService<DevLiveSettings>(), GuildServiceHandlers.LoadSwears(contentRoot), app.Services.GetRequiredService<ChatServer>(),
            a => a.Developer || app.Services.GetRequiredService<DevServerOptions>().EveryAccountIsDeveloper).Register(handlers);
        var guildDatabase = app.Services.GetRequiredService<DevDatabase>();
        app.Services.GetRequiredService<ChatServer>().GuildRoomMember = (userId, roomId) => GuildStore.IsRoomMember(guildDatabase, userId, roomId);
        new GuildRaidHandlers(players, app.Services.GetRequiredService<ChatServer>()).Register(handlers);
        new GuildRelicHandlers(players, economy, app.Services.GetRequiredService<ChatServer>()).Register(handlers);
        new GuildEventHandlers(players, app.Services.GetRequiredService<ChatServer>()).Register(handlers);
        new ResearchServiceHandlers(players, economy, vip, app.Services.GetRequiredService<DevLiveSettings>()).Register(handlers);
        new QuestServiceHandlers(players, economy).Register(handlers);
        new ShopServiceHandlers(players, economy, logs.CreateLogger(typeof(ShopServiceHandlers).FullName!),
            a => a.Developer || app.Services.GetRequiredService<DevServerOptions>().EveryAccountIsDeveloper).Register(handlers);
        new StoreServiceHandlers(players, economy, logs.CreateLogger(typeof(StoreServiceHandlers).FullName!), app.Services.GetRequiredService<DevServerOptions>().PlatformReceiptVerifier).Register(handlers);
        new FeatureServiceHandlers(players, economy, vip, app.Services.GetRequiredService<DevLiveSettings>()).Register(handlers);
        new AdminServiceHandlers(players, economy, logs.CreateLogger(typeof(AdminServiceHandlers).FullName!)).Register(handlers);
        BuildResidents(app, contentRoot, players, titles, logs.CreateLogger(typeof(ResidentWorld).FullName!));
        return content;
    }

    private static void BuildResidents(WebApplication app, string? contentRoot, PlayerStore players, ArenaTitles titles, ILogger log)
    {
        var options = app.Services.GetRequiredService<DevServerOptions>();
        if (!options.Residents) return;
        if (ResidentContent.Load(contentRoot, log) is not { } plan) return;
        int made = ResidentWorld.Build(app.Services.GetRequiredService<DevDatabase>(), players, titles, plan, options.Clock.GetUtcNow(), options.ResidentCount);
        if (made > 0) log.LogInformation("{Count} residents moved in (seed {Seed}).", made, plan.Seed);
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
            Task.Run(() => _app.StopAsync()).GetAwaiter().GetResult();
        }
        finally
        {
            ((IDisposable)_app).Dispose();
            Database.Dispose();
        }
    }
}
