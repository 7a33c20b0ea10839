/*
 * Plays chat end to end in one process: a local server is started, headless games connect to it,
 * and the test thread steps those games by hand. The static game state differs per game, so the
 * tests reach it through In, which names the game a lambda is about. An action is followed by a
 * stepping loop that waits, against a wall-clock deadline, for the effect to show on a client or
 * on the server. What gets started goes into _owned, which Dispose takes down before it deletes
 * the temporary folder.
 */
using Kethrune.Contracts;
using Kethrune.Town;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Social;
using Kethrune.Social.Chat;
using static Kethrune.Tests.OnHost;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.Tests.Scenarios;

/// <summary>Two players, each with a game and a data folder of their own, chat in the town through one local server.</summary>
public sealed class ChatScenarioTests : IDisposable
{
    /// <summary>
    /// Root for the server's data and the games' client folders. It outlives a server instance,
    /// which lets a restarted server find the earlier chat.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kethrune-chat-").FullName;
    private readonly List<IDisposable> _owned = new();
    /// <summary>
    /// Not readonly, because the restart replaces it. Lambdas read the field when they run, so they
    /// see the current server.
    /// </summary>
    private DevServerHost _server;

    /// <summary>
    /// Port 0 leaves the choice of a free port open; the number in use is read back from
    /// _server.Port when the restart needs it.
    /// </summary>
    public ChatScenarioTests() => _server = StartServer(0);

    public void Dispose()
    {
        // Newest first, so games go before the server they were started against. After a restart
        // the new server is the last entry and goes first.
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            // An entry that is already disposed must not keep the rest from being released.
            try { _owned[i].Dispose(); }
            catch (ObjectDisposedException) { }
        }
        // A file still held open leaves the folder behind instead of failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The data folder does not depend on the port or the call, so a second start continues from
    /// what the first one stored.
    /// </summary>
    private DevServerHost StartServer(int port)
    {
        var server = DevServerHost.Start(new DevServerOptions
        {
            Port = port,
            DataDir = Path.Combine(_dir, "server"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Residents = false,
        });
        _owned.Add(server);
        return server;
    }

    /// <summary>
    /// The name picks the client folder, so two games need different names to stay two players. The
    /// host is owned before it starts, so a failing start is still cleaned up, and the addresses
    /// are configured before Start.
    /// </summary>
    private (EngineHost host, HeadlessBackend backend) StartGame(string name)
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        _owned.Add(host);
        GameBootstrap.Configure(_server.ApiUrl.ToString(), _server.ContentUrl.ToString(), Path.Combine(_dir, name, "client"));
        host.Start();
        return (host, backend);
    }

    /// <summary>
    /// Checks the condition before stepping, so one that already holds costs no frame. Both games
    /// advance in turn because most waits depend on a line travelling from one to the other.
    /// </summary>
    private static void StepBoth(EngineHost a, EngineHost b, Func<bool> done, double seconds, string what)
    {
        var deadline = LocalServerGame.Deadline(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            In(a, () => LocalServerGame.ReadStory(a));
            a.Step();
            In(b, () => LocalServerGame.ReadStory(b));
            b.Step();
            // The deadline is real time, and the short sleep gives the server and the sockets a
            // chance to work between frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// IsType demands exactly this class, so a different chat service registered in the game fails
    /// here and not later.
    /// </summary>
    private static WebChatManager Chat(EngineHost host) => In(host, () => Assert.IsType<WebChatManager>(GameServices.Get<IChat>()));

    /// <summary>
    /// Gives "sender: text" for the live entries in buffer order, or an empty list while there is
    /// no window, so polling may start early. ToList runs the query inside In; a lazy one would be
    /// read after In has returned.
    /// </summary>
    private static IEnumerable<string> Lines(EngineHost host, string channel = ChannelConfiguration.GLOBAL) =>
        In(host, () => Chat(host).ChatView?.BufferOf(channel).Where(e => e.IsAlive).Select(e => e.Message!.SenderScreenName + ": " + e.Message.Raw).ToList()
            ?? new List<string>());

    /// <summary>
    /// The stages build on one another: the two chat lines and the official line sent along the way
    /// are exactly the history expected after the restart, and the refused lines must be missing
    /// from it.
    /// </summary>
    [Fact]
    public void TwoPlayersChatInTownAForgedSenderIsRefusedAndAReconnectAfterARestartBringsTheHistory()
    {
        var (a, backendA) = StartGame("a");
        var (b, _) = StartGame("b");
        StepBoth(a, b, () => In(a, () => GameBootstrap.ActiveSceneName) == "SelectHeroScene" && In(b, () => GameBootstrap.ActiveSceneName) == "SelectHeroScene", 60, "both start-ups");

        // Each names itself; the chat server reads the name when the account registers again.
        foreach (var (host, name) in new[] { (a, "Aldric"), (b, "Brenna") })
            In(host, () =>
            {
                GameState.Authentication.ScreenName = name;
                ServiceLocator.TransactionManager!.addTransaction(new UpdatePlayerTransaction());
            });
        // Waits for the server's own account records, since registering before they change would
        // put the old names on the lines.
        StepBoth(a, b, () => _server.Accounts.Find(In(a, () => GameState.Authentication.PlatformUserId))?.ScreenName == "Aldric"
            && _server.Accounts.Find(In(b, () => GameState.Authentication.PlatformUserId))?.ScreenName == "Brenna", 20, "the names");
        StepBoth(a, b, () => Chat(a).IsConnected && Chat(b).IsConnected && Chat(a).ChatView != null && Chat(b).ChatView != null, 20, "both chats registered");
        // Both chats are connected already, so a new registration cannot be told by IsConnected.
        // It is recognised by the window being a different object from these.
        var firstViews = new[] { In(a, () => Chat(a).ChatView), In(b, () => Chat(b).ChatView) };
        foreach (var host in new[] { a, b })
            In(host, () =>
            {
                Chat(host).RegisterCurrentUser("screen name set");
                ServiceLocator.SceneManager!.showScene(TownScene.NAME);
            });
        StepBoth(a, b, () => Chat(a).IsConnected && Chat(b).IsConnected && Chat(a).ChatView != firstViews[0] && Chat(b).ChatView != firstViews[1], 20, "chat windows");
        for (int i = 0; i < 20; i++) { a.Step(); b.Step(); Thread.Sleep(2); }
        // The town shows chat: the window is on screen (not parked off it).
        Assert.False(In(a, () => Chat(a).ChatView!.IsHidden));
        Assert.False(In(b, () => Chat(b).ChatView!.IsHidden));

        // Aldric types a line in the field and presses Return; Brenna sees it under his name, once.
        In(a, () =>
        {
            var view = Chat(a).ChatView!;
            view.PopOpen();
            view.ChatBufferGO!.Focus();
        });
        // Input enters through the backend, as from a keyboard, and needs the focus set above. The
        // frames stepped next carry it to the field.
        backendA.Type("Well met, Brenna!");
        backendA.PressKey(Key.Enter);
        StepBoth(a, b, () => Lines(b).Contains("Aldric: Well met, Brenna!"), 20, "the line at Brenna's");
        // Compares the whole list, so the sender seeing the line twice, once on sending and once
        // from the relay, would fail.
        Assert.Equal(new[] { "Aldric: Well met, Brenna!" }, Lines(a));
        Assert.Equal("", In(a, () => Chat(a).ChatView!.ChatBufferGO!.Text));

        // Brenna answers through the chat service.
        In(b, () => Chat(b).SendBasicMessageToChannel(Chat(b).ChatConfiguration!.ChannelByName["Global"], "Hail, Aldric."));
        StepBoth(a, b, () => Lines(a).Contains("Brenna: Hail, Aldric."), 20, "the answer at Aldric's");
        // Aldric may have the answer before Brenna's own window lists it, so her count is awaited
        // before the exact comparison.
        StepBoth(a, b, () => Lines(b).Count() == 2, 5, "Brenna's own line");
        Assert.Equal(new[] { "Aldric: Well met, Brenna!", "Brenna: Hail, Aldric." }, Lines(b));

        // A line from Aldric's game that names Brenna as its sender is refused, and Aldric is told.
        string idB = In(b, () => GameState.Authentication.PlatformUserId);
        // The counter runs for the server's lifetime, so the two refusals are measured from this
        // value.
        int refusedBefore = _server.Chat.Refused;
        In(a, () =>
        {
            var global = Chat(a).ChatConfiguration!.ChannelByName["Global"];
            var forged = new ChatMessage { Type = ChatMessage.CHAT_MESSAGE_TYPE_BASIC, SenderUserId = idB, SenderScreenName = "Brenna", Channel = global, SentOn = 1 };
            forged.MessageArgs["raw"] = "I give away all my gold";
            // Takes a message built by hand, which lets the test choose the sender and type
            // itself.
            Chat(a).SendMessageToChannel(forged);
            var system = new ChatMessage { Type = ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM, Channel = global, SentOn = 1 };
            system.MessageArgs["raw"] = "The server restarts now";
            Chat(a).SendMessageToChannel(system);
        });
        // Both ends must agree: the server counts two refusals, one for the forged line and one
        // for the system line, and Aldric's window shows two notices.
        StepBoth(a, b, () => _server.Chat.Refused == refusedBefore + 2
            && In(a, () => Chat(a).ChatView!.GlobalBuffer.Count(e => e.IsAlive && e.Message!.Raw == "Your message was not sent.")) == 2, 20, "the refusals");
        // Absence cannot be awaited. These 30 rounds, at least 60 ms of sleep, give a wrongly
        // relayed line time to arrive before the check.
        for (int i = 0; i < 30; i++) { a.Step(); b.Step(); Thread.Sleep(2); }
        Assert.DoesNotContain(Lines(b), l => l.Contains("gold", StringComparison.Ordinal) || l.Contains("restarts", StringComparison.Ordinal));

        // An official line, signed by the server, reaches both.
        _server.Chat.PostOfficial(ChatServer.GlobalRoomId, "The market opens at dawn.");
        StepBoth(a, b, () => Lines(a).Contains("Kethrune: The market opens at dawn.") && Lines(b).Contains("Kethrune: The market opens at dawn."), 20, "the official line");

        // The server restarts on the same port and folder: the clients reconnect by themselves and get the history.
        int port = _server.Port;
        // Set while the sockets are still up, so the value is in place when reconnecting begins.
        foreach (var host in new[] { a, b }) In(host, () => Chat(host).Socket!.reconnectDelay = 1);
        var oldViewA = In(a, () => Chat(a).ChatView);
        _server.Dispose();
        // Already disposed by hand, so it leaves the list before its successor joins.
        _owned.Remove(_server);
        // The loss has to be noticed first, or the old connection could still pass for the new
        // one.
        StepBoth(a, b, () => !Chat(a).IsConnected, 20, "the lost connection");
        // The games were given their address at start, so the new server must answer on the same
        // port.
        _server = StartServer(port);
        StepBoth(a, b, () => Chat(a).IsConnected && Chat(a).ChatView != oldViewA && Lines(a).Count() >= 3, 30, "the reconnect with history");
        Assert.Equal(new[] { "Aldric: Well met, Brenna!", "Brenna: Hail, Aldric.", "Kethrune: The market opens at dawn." }, Lines(a));
        Assert.Equal(0, In(a, () => GameBootstrap.PanicCount));
        Assert.Equal(0, In(b, () => GameBootstrap.PanicCount));
    }

    private static void Step(EngineHost host, Func<bool> done, double seconds, string what)
    {
        var deadline = LocalServerGame.Deadline(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            In(host, () => LocalServerGame.ReadStory(host));
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs for the full time with no condition, for cases where something unwanted would need time
    /// to turn up.
    /// </summary>
    private static void Idle(EngineHost host, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            In(host, () => LocalServerGame.ReadStory(host));
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void ARebuiltWindowGetsItsRoomsHistoryBackAndKeepsTheLineItSentBeforeTheHistoryCame()
    {
        var (a, backend) = StartGame("a");
        Step(a, () => In(a, () => GameBootstrap.ActiveSceneName) == "SelectHeroScene" && Chat(a).IsConnected && Chat(a).ChatView != null, 60, "the chat");
        In(a, () => ServiceLocator.SceneManager!.showScene(TownScene.NAME));
        var global = In(a, () => Chat(a).ChatConfiguration!.ChannelByName[ChannelConfiguration.GLOBAL]);
        In(a, () => Chat(a).SendBasicMessageToChannel(global, "First light."));
        _server.Chat.PostOfficial(ChatServer.GlobalRoomId, "The gates open.");
        Step(a, () => Lines(a).Contains("Kethrune: The gates open."), 20, "the official line");
        // Gives the relay of the first line time to land before the window is replaced.
        Idle(a, 1);

        // The window is rebuilt (a guild change or a new registration does it) and, before the room's history has come
        // back, a line goes out from the new window, as the guild greeting does.
        var old = In(a, () => Chat(a).ChatView);
        void SendOnRebuild(Kethrune.Social.SocketIO.SocketIOEvent _)
        {
            // Unsubscribes before sending, so a later registration does not send the line again.
            Chat(a).Socket!.Off("register_success", SendOnRebuild);
            Chat(a).SendBasicMessageToChannel(global, "Second light.");
        }
        In(a, () =>
        {
            // Subscribed before registering, so the success event cannot slip past.
            Chat(a).Socket!.On("register_success", SendOnRebuild);
            Chat(a).RegisterCurrentUser("a rebuild");
        });
        Step(a, () => Chat(a).ChatView != old && Lines(a).Contains("Kethrune: The gates open."), 20, "the history in the new window");
        // Its relay comes after the history, and is not shown a second time.
        Idle(a, 1);
        var lines = In(a, () => Chat(a).ChatView!.GlobalBuffer.Where(e => e.IsAlive).Select(e => e.Message!.Raw).ToList());
        // One line went through the game's socket and the other was posted on the server directly,
        // so their order is open. Sorting makes the check independent of it.
        Assert.Equal(new[] { "First light.", "The gates open." }, lines.Take(2).Order(StringComparer.Ordinal));
        // Exactly one entry may follow the two from history; a relay shown again would make it two
        // and fail.
        Assert.Equal("Second light.", Assert.Single(lines.Skip(2)));

        // Opened, the window draws each line once.
        In(a, () => Chat(a).ChatView!.PopOpen());
        Idle(a, 0.5);
        var drawn = backend.LastFrame.Where(c => c.Kind == DrawKind.Text && c.Text != null).Select(c => c.Text!).ToList();
        // Matches by content, since a drawn text may hold more than the line itself.
        foreach (var line in new[] { "First light.", "The gates open.", "Second light." })
            Assert.Single(drawn, t => t.Contains(line, StringComparison.Ordinal));
        Assert.Equal(0, In(a, () => GameBootstrap.PanicCount));
    }
}
