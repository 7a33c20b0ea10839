using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Player;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Net;

/// <summary>Both channels against the local server over loopback HTTP: framing, hash, numbering and re-sends agree.</summary>
public sealed class DevServerBatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kethrune-net-").FullName;
    private readonly DevServerHost _server;
    private readonly CoreHost _core;
    private readonly GameLogCapture _log = new();
    private int _counted;
    private double _ms = 5_000_000;

    public DevServerBatchTests()
    {
        NetTestState.Reset();
        // The start-up running beside the test writes the server's manifest version, which the replies are hashed with.
        _server = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _dir, ManifestVersion = "4.45.183" });
        _server.Handlers.Register("TestService", "count", (_, args, _) =>
        {
            Interlocked.Increment(ref _counted);
            return new JsonObject { ["echo"] = args["n"]?.DeepClone() };
        });
        _server.Handlers.Register("TestService", "peek", (_, _, _) => new JsonObject { ["seen"] = true }, BatchChannels.ReadOnly);
        GameConstants.BASE_SERVER_URL_OVERRIDE = _server.ApiUrl.ToString();
        _core = CoreHost.WithRootObjectOnly();
        // The channels here run on the test's own clock; frames barely move the host's, so a loaded machine's slow
        // replies never add up to the call watch's "unanswered" and send a batch to the direct address once more.
        _core.Backend.FixedDelta = 0.001f;
        // The start-up runs beside these tests with no content host to reach: its probe must keep trying rather than
        // end a slow test in its own panic.
        StepUntil(() => _core.Root.StartupActions.OfType<InternetConnectivityDependencyAction>().Any());
        foreach (var probe in _core.Root.StartupActions.OfType<InternetConnectivityDependencyAction>()) probe.MAX_RETRIES = int.MaxValue;
        StepUntil(() => ServiceLocator.TransactionManager != null && ServiceLocator.ReadOnlyTransactionManager != null);
        // Nothing more of the start-up begins: its own account steps would post batches of their own beside the tests'.
        _core.Root.m_dependencyExecutor!.RemoveForUpdates();

        var account = _server.Accounts.Create("Aria");
        GameState.Authentication = new Authentication { PlatformUserId = account.PlatformUserId, Token = account.Token };
        GameState.SessionId = "net-session";
        GameConstants.APP_VERSION = "1.2.3";
        GameConstants.MANIFEST_VERSION = "4.45.183";
    }

    public void Dispose()
    {
        _core.Dispose();
        // Off the engine thread: the server stops synchronously, and its continuations must not queue behind this thread.
        Task.Run(_server.Dispose).Wait(TimeSpan.FromSeconds(20));
        _log.Dispose();
        NetTestState.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static TransactionManager Write => ServiceLocator.TransactionManager!;

    private void StepUntil(Func<bool> done, double realSeconds = 10)
    {
        var deadline = LocalServerGame.Deadline(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline) Assert.Fail("timed out; log:\n" + _log.Text);
            _core.Host.Step();
            Thread.Sleep(1);
        }
    }

    private Dictionary<string, object?>? OpenSession()
    {
        Dictionary<string, object?>? reply = null;
        GameServices.Register(new InitUserReplyHandler(t => reply = t.ResultsRaw));
        new InitUserTransaction().queue();
        StepUntil(() => reply != null);
        return reply;
    }

    [Fact]
    public void TheInitCallAndACallRoundTripWithAVerifiedHash()
    {
        var reply = OpenSession()!;
        Assert.True(reply.ContainsKey("player"));
        Assert.True(reply.ContainsKey("deck"));
        Assert.True(ServiceLocator.time!.HasServerTime);
        Assert.True(GameConstants.ENABLE_GUILDS);   // the server's live settings

        var call = new TestTransaction("count", flush: true);
        call.Args["n"] = 7;
        call.queue();
        StepUntil(() => call.Completed == 1);
        Assert.Equal(7, call.ResultsRaw!["echo"]);
        Assert.Equal(1, call.TransactionId);
        Assert.Equal(1, _counted);
        Assert.DoesNotContain(GameState.Authentication.Token, _log.Text);
    }

    [Fact]
    public void ABatchSentAgainAfterAMissingResultIsAppliedOnceOnBothSides()
    {
        OpenSession();
        Write.Clock = () => _ms;
        var calls = new[] { new TestTransaction("count") { HoldTheDoor = true }, new TestTransaction("count", flush: true) };
        foreach (var c in calls) c.queue();
        _server.Faults.MissingResult = true;
        StepUntil(() => Write.IsRetrying);
        Assert.All(calls, c => Assert.Equal(0, c.Completed));
        _server.Faults.MissingResult = false;

        _ms += 1001;
        Write.Update(0);
        StepUntil(() => calls.All(c => c.Completed == 1));
        Assert.Equal(2, _counted);
        Assert.Empty(Write.CurrentBatch);
    }

    [Fact]
    public void AWrongHashIsRetriedThreeTimesAndThenStopsTheChannel()
    {
        _server.Faults.BadHash = true;
        Write.Clock = () => _ms;
        new InitUserTransaction().queue();
        for (int retry = 1; retry <= 3; retry++)
        {
            StepUntil(() => Write.IsRetrying);
            _ms += retry * 1000 + 1;
            Write.Update(0);
            Assert.True(Write.RequestInFlight);
        }
        StepUntil(() => Write.IsStopped);
        // No reply named a call: the stop names the one that ran out.
        Assert.Equal("OOS: UserService:initUser - Unknown response failure",
            Assert.IsType<PanicPopupBehavior>(PanicPopupBehavior.Current).Reason);
        var posts = _server.Journal.Entries("api/batch");
        // On a failure, what the server saw says where a post more came from.
        Assert.True(posts.Count == 4, "posts:\n" + string.Join("\n", posts.Select(e => $"{e.AtMs} {e.Status} {e.Body[..Math.Min(300, e.Body.Length)]}")));
    }

    [Fact]
    public void AnUnknownUserEndsInTheDataSyncPanic()
    {
        GameState.Authentication.PlatformUserId = "0123456789abcdef0123456789abcdef";
        new InitUserTransaction().queue();
        StepUntil(() => PanicPopupBehavior.Current != null);
        Assert.Equal("DataSync", Assert.IsType<PanicPopupBehavior>(PanicPopupBehavior.Current).Reason);
    }

    [Fact]
    public void ARetiredTokenSignsTheDeviceOutInsteadOfThePanic()
    {
        var store = ServiceLocator.persistence!;
        store.setProperty(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID, GameState.Authentication.PlatformUserId);
        store.setProperty(UserIdentificationManager.ACCOUNT_AUTH_TOKEN, "retired-token");
        store.setProperty(UserIdentificationManager.EMAIL_MAPPING_TYPE, "ann@realm.net");
        GameState.Authentication.Token = "retired-token";
        new InitUserTransaction().queue();
        StepUntil(() => store.getProperty(UserIdentificationManager.SIGNED_OUT_ACCOUNT).Length > 0);
        Assert.Null(PanicPopupBehavior.Current);
        Assert.Equal(GameState.Authentication.PlatformUserId, store.getProperty(UserIdentificationManager.SIGNED_OUT_ACCOUNT));
        // Only the token goes.
        Assert.Equal("", store.getProperty(UserIdentificationManager.ACCOUNT_AUTH_TOKEN));
        Assert.Equal("ann@realm.net", store.getProperty(UserIdentificationManager.EMAIL_MAPPING_TYPE));
        Assert.Single(_server.Journal.Entries("api/batch"));
    }

    [Fact]
    public void MaintenanceEndsInTheMaintenancePanic()
    {
        _server.Faults.Maintenance = true;
        new InitUserTransaction().queue();
        StepUntil(() => PanicPopupBehavior.Current != null);
        Assert.Equal("Server Maintenance", Assert.IsType<PanicPopupBehavior>(PanicPopupBehavior.Current).TitleText);
    }

    [Fact]
    public void AReadOnlyCallTravelsOnItsOwnChannel()
    {
        var peek = new TestReadOnly("peek", flush: true);
        peek.queue();
        StepUntil(() => peek.Completed == 1);
        Assert.Equal(true, peek.ResultsRaw!["seen"]);
        Assert.Single(_server.Journal.Entries("api/readonlybatch"));
        Assert.Empty(_server.Journal.Entries("api/batch"));
    }
}
