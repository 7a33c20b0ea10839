using Kethrune.Town;
using Kethrune.Accounts;
using Kethrune.Player;
using Kethrune.Accounts.Popups;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.UI;
using Kethrune.UI;
using static Kethrune.Tests.OnHost;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A player ties an account to an e-mail and to a name and PIN on one device, and signs in to it on others, each
/// device a game with a data folder of its own against one local server. The secrets typed never reach a log, the
/// request journal, a stored file or the screen.
/// </summary>
public sealed class SecondDeviceScenarioTests : IDisposable
{
    private const string Email = "ann@realm.net";
    private const string Password = "Gr1ffin-Hollow-77";
    private const string AccountName = "Aldric";
    private const string Pin = "8642";

    private readonly string _dir = Directory.CreateTempSubdirectory("kethrune-devices-").FullName;
    private readonly List<IDisposable> _owned = new();
    private readonly OffsetClock _clock = new();
    private readonly Dictionary<EngineHost, List<string>> _logs = new();
    private readonly List<string> _queued = new();
    private readonly DevServerHost _server;

    public SecondDeviceScenarioTests()
    {
        _server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Residents = false,
            Clock = _clock,
        });
        _owned.Add(_server);
    }

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (ObjectDisposedException) { }
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private ScriptedWindowBackend? _window;

    private (EngineHost host, HeadlessBackend backend) StartDevice(string name, bool window = false)
    {
        HeadlessBackend backend;
        EngineHost host;
        // With KETHRUNE_SHOTS set, one device at a time draws in a window for its pictures.
        if (window && ScenarioDriver.ShotsFolder != null)
        {
            _window = new ScriptedWindowBackend();
            backend = _window.Input;
            host = new EngineHost(_window) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        }
        else
        {
            backend = new HeadlessBackend();
            host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        }
        _owned.Add(host);
        GameBootstrap.Configure(_server.ApiUrl.ToString(), _server.ContentUrl.ToString(), Path.Combine(_dir, name));
        host.Start();
        var lines = new List<string>();
        _logs[host] = lines;
        In(host, () =>
        {
            GameLog.Sink = (_, l) => lines.Add(l);
            // The traffic too, which is logged at debug level: the secrets must not be in it either.
            GameLog.setLogLevelForSection(Kethrune.Net.TransactionManager.Section, GameLog.LOG_LEVEL_DEBUG);
        });
        return (host, backend);
    }

    private void StepUntil(EngineHost host, Func<bool> done, double seconds, string what)
    {
        var deadline = LocalServerGame.Deadline(seconds);
        while (!In(host, done))
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            In(host, () => LocalServerGame.ReadStory(host));
            LocalServerGame.Frame(host);
        }
        In(host, () => _queued.Add(GameLog.QueuedText));
    }

    private static void Steps(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    private static void Tap(EngineHost host, HeadlessBackend backend, GameObject? go)
    {
        Assert.NotNull(go);
        for (int read = 0; read < 60 && In(host, () => LocalServerGame.ReadStory(host)); read++) host.Step();
        var at = In(host, () => UITestState.ScreenOf(go));
        backend.Tap(at.X, at.Y);
        Steps(host, 4);
    }

    /// <summary>What the device's window shows as text this frame.</summary>
    private static List<string> Screen(HeadlessBackend backend) =>
        backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    private static T Top<T>(EngineHost host) where T : PopupBehavior => In(host, () => Assert.IsType<T>(PopupManager.Instance.CurrentPopup));

    private static string Scene(EngineHost host) => In(host, () => GameBootstrap.ActiveSceneName);

    private sealed record PlayerView(string Id, string? Commander, long Coins, string Bench);

    private static PlayerView Player(EngineHost host) => In(host, () =>
    {
        var deck = GameState.Deck!;
        var bench = string.Join(",", deck.Bench.Select(c => c.GetEntityTemplateId()).Order(StringComparer.Ordinal));
        return new PlayerView(GameState.Authentication.PlatformUserId, deck.PrimaryCommander?.GetEntityTemplateId(),
            (long)GameState.Player!.GetResourceValue("e_resource_coin"), bench);
    });

    [Fact]
    public void AnAccountMadeOnOneDeviceIsSignedInToOnOthersAndTheSecretsStayHidden()
    {
        // Device A: a new player chooses a commander, then ties the account to an e-mail.
        var (a, screenA) = StartDevice("device-a");
        StepUntil(a, () => Scene(a) == SelectHeroScene.NAME, 60, "device A's start-up");
        bool picked = false;
        In(a, () =>
        {
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!;
            pick.SuccessCallback = _ => picked = true;
            ServiceLocator.TransactionManager!.addTransaction(pick);
        });
        StepUntil(a, () => picked, 20, "the commander");
        var original = Player(a);
        // The settings popup's account row (the town's first visit holds taps to the tutorial's spotlight, so it is opened here).
        In(a, () => AccountPopups.OpenFromSettings());
        Steps(a, 3);
        var create = Top<CreateAccountPopup>(a);
        screenA.Type(Email);
        Steps(a, 2);
        Tap(a, screenA, create.PasswordTextField!.gameObject);
        screenA.Type(Password);
        Steps(a, 3);
        // The field is in password mode: the window shows the address but not the password.
        Assert.Contains(Email, Screen(screenA));
        Assert.DoesNotContain(Screen(screenA), t => t.Contains(Password, StringComparison.Ordinal));
        Assert.Contains(new string('*', Password.Length), Screen(screenA));
        Tap(a, screenA, create.CreateButton);
        StepUntil(a, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20, "the account-created message");
        Assert.Equal(QZ.Loc("account_created_success_title"), Top<OKPopupBehavior>(a).TitleText);
        Assert.False(In(a, () => create.IsAlive));
        Tap(a, screenA, Top<OKPopupBehavior>(a).OkButtonGO);
        OpenTieMail();

        // Device B: a fresh folder starts as a new player, then signs in from commander selection and gets A's player.
        var (b, screenB) = StartDevice("device-b");
        StepUntil(b, () => Scene(b) == SelectHeroScene.NAME, 60, "device B's start-up");
        // The comic is skipped and the sign-in entries come in with the banners.
        In(b, () => (ServiceLocator.Popups?.CurrentPopup as CutscenePopup)?.onSkipClicked());
        StepUntil(b, () => ((SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!).ExistingAccountButton?.gameObject.ActiveSelf == true, 60, "device B's sign-in entries");
        Assert.NotEqual(original.Id, Player(b).Id);
        Steps(b, 10);
        Tap(b, screenB, In(b, () => ((SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!).ExistingAccountButton!.gameObject));
        var login = Top<EmailLoginPopup>(b);
        Assert.False(In(b, () => login.BackButton!.ActiveSelf));
        screenB.Type(Email);
        Steps(b, 2);
        Tap(b, screenB, login.PasswordTextField!.gameObject);
        screenB.Type("wrong-password");
        screenB.PressKey(Key.Enter);
        StepUntil(b, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20, "the refusal");
        Assert.Equal(QZ.Loc("login_error_body"), Top<OKPopupBehavior>(b).BodyText);
        Tap(b, screenB, Top<OKPopupBehavior>(b).OkButtonGO);
        In(b, () => login.PasswordTextField.Text = "");
        Tap(b, screenB, login.PasswordTextField.gameObject);
        screenB.Type(Password);
        screenB.PressKey(Key.Enter);
        StepUntil(b, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior ok && ok.TitleText == QZ.Loc("login_success_title"), 20, "the welcome");
        Tap(b, screenB, Top<OKPopupBehavior>(b).OkButtonGO);
        // The restart loads A's player: the commander chosen on A takes B past commander selection to the town.
        StepUntil(b, () => Scene(b) == TownScene.NAME, 60, "device B's restart");
        Assert.Equal(original, Player(b));
        // The town's account button opens the same popup, tapped once the first visit's step (the world map) is taken.
        StepUntil(b, () => ServiceLocator.SceneManager!.getActiveScene() is TownScene { TownElements: not null } && RoadSteps.DoorsOpen, 60, "device B's town");
        Steps(b, 60);
        if (In(b, () => SpotlightMaskPopup.SpotLightVisible))
        {
            Tap(b, screenB, In(b, () => SpotlightMaskPopup.ActiveInstance!.SpotlightTarget!));
            StepUntil(b, () => ServiceLocator.SceneManager!.getActiveScene() is Kethrune.WorldMap.WorldMapScene { MissionsPlaced: true } && RoadSteps.DoorsOpen, 60, "device B's world map");
            screenB.PressKey(Key.Escape);
            StepUntil(b, () => ServiceLocator.SceneManager!.getActiveScene() is TownScene { TownElements: not null } && RoadSteps.DoorsOpen, 60, "device B's town again");
            Steps(b, 60);
        }
        while (In(b, () => PopupManager.Instance.Count) > 0)
        {
            screenB.PressKey(Key.Escape);
            Steps(b, 30);
        }
        Tap(b, screenB, In(b, () => ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).AccountButton!.gameObject));
        Top<CreateAccountPopup>(b).Close();

        // B, now holding the account (the server keeps one token an account, so A's is retired), gives it a name
        // and PIN: the tutorial's account popup with its input panel.
        In(b, () => AccountCreationPopup.ShowWithInput(Kethrune.Shell.GameContext.Of(b)));
        Steps(b, 3);
        var input = In(b, () => AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(b))!);
        In(b, () => input.AccountCreateSN!.Text = AccountName);
        Tap(b, screenB, input.AccountCreatePIN!.gameObject);
        screenB.Type(Pin);
        Steps(b, 3);
        Assert.DoesNotContain(Screen(screenB), t => t.Contains(Pin, StringComparison.Ordinal));
        Tap(b, screenB, In(b, () => AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(b))!.gameObject.Find("CreateButton")));
        StepUntil(b, () => !input.IsAlive, 20, "the name and PIN (" + In(b, () => AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(b))!.StatusText!.text) + ")");

        // Device C signs in by name and PIN. Five wrong PINs lock the login; then even the right one is refused
        // until the server's window has passed.
        var (c, screenC) = StartDevice("device-c", window: true);
        StepUntil(c, () => Scene(c) == SelectHeroScene.NAME, 60, "device C's start-up");
        // The comic is skipped and the sign-in entries come in with the banners.
        In(c, () => (ServiceLocator.Popups?.CurrentPopup as CutscenePopup)?.onSkipClicked());
        StepUntil(c, () => ((SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!).ExistingAccountButton?.gameObject.ActiveSelf == true, 60, "device C's sign-in entries");
        Steps(c, 10);
        Tap(c, screenC, In(c, () => ((SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!).NameAndPinButton!.gameObject));
        Tap(c, screenC, In(c, () => AccountSetupPopup.Of(Kethrune.Shell.GameContext.Of(c))!.gameObject.Find("LoginButton")));
        var pinLogin = In(c, () => LoginPopup.Of(Kethrune.Shell.GameContext.Of(c))!);
        var fields = In(c, () => AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(c))!);
        screenC.Type(AccountName);
        Steps(c, 2);
        void TryPin(string pin)
        {
            Steps(c, 20);   // past the button's cooldown after the last press
            int sent = _server.Journal.Entries("api/login").Count();
            In(c, () => fields.AccountCreatePIN!.Text = "");
            Tap(c, screenC, fields.AccountCreatePIN!.gameObject);
            screenC.Type(pin);
            Steps(c, 2);
            Tap(c, screenC, pinLogin.gameObject.Find("LoginButton"));
            StepUntil(c, () => _server.Journal.Entries("api/login").Count() == sent + 1 && (!pinLogin.m_isProcessing || !pinLogin.IsAlive), 20, "the login answer " + sent + " " + string.Join(",", _server.Journal.Entries().Select(e => e.Path).TakeLast(4)));
        }
        for (int i = 0; i < 5; i++)
        {
            TryPin("1111");
            Assert.Equal(LoginPopup.NotFound, In(c, () => pinLogin.StatusText!.text));
        }
        Assert.Equal(5, _server.Journal.Entries("api/login").Count());
        TryPin(Pin);
        Assert.True(In(c, () => pinLogin.IsAlive));
        Assert.Equal(LoginPopup.Locked, In(c, () => pinLogin.StatusText!.text));
        Assert.Contains(LoginPopup.Locked, Screen(screenC));
        Shot(c, "pin-locked");

        _clock.Offset = TimeSpan.FromMinutes(16);
        TryPin(Pin);
        Assert.False(In(c, () => pinLogin.IsAlive));
        StepUntil(c, () => Scene(c) == TownScene.NAME, 60, "device C's restart");
        Assert.Equal(original, Player(c));
        foreach (var host in new[] { a, b, c }) Assert.Equal(0, In(host, () => GameBootstrap.PanicCount));

        // Neither secret is in a log line, an upload queue, the request journal, the server's warnings or a file.
        foreach (var host in new[] { a, b, c }) In(host, () => _queued.Add(GameLog.QueuedText));
        var logged = _logs.Values.SelectMany(l => l).Concat(_queued).Concat(_server.RecentWarnings()).ToList();
        Assert.Contains(logged, l => l.Contains("loginrequest", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.Contains("createMapping", StringComparison.Ordinal));
        var journal = _server.Journal.Entries().Select(e => e.Path + e.Query + " " + e.Body).ToList();
        Assert.Contains(journal, e => e.Contains("api/login", StringComparison.Ordinal));
        Assert.Contains(journal, e => e.Contains("verifyCredentials", StringComparison.Ordinal));
        foreach (var text in logged.Concat(journal))
        {
            Assert.DoesNotContain(Password, text);
            Assert.DoesNotContain("userPIN=" + Pin, text);
            Assert.DoesNotContain("\"networkUserPIN\":\"" + Pin, text);
        }
        foreach (var file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
        {
            string content = ReadShared(file);
            Assert.DoesNotContain(Password, content);
            Assert.DoesNotContain("userPIN=" + Pin, content);
            Assert.DoesNotContain("networkUserPIN\":\"" + Pin, content);
        }
    }

    private void Shot(EngineHost host, string step)
    {
        if (_window == null || ScenarioDriver.ShotsFolder is not { } folder) return;
        Steps(host, 2);
        Directory.CreateDirectory(folder);
        Assert.True(_window.SaveScreenshot(Path.Combine(folder, "signed-out-" + step + ".png")));
    }

    /// <summary>A new player on its own device picks a commander and ties the account to the e-mail.</summary>
    private PlayerView NewPlayerWithEmail(EngineHost a, HeadlessBackend screenA)
    {
        StepUntil(a, () => Scene(a) == SelectHeroScene.NAME, 60, "device A's start-up");
        bool picked = false;
        In(a, () =>
        {
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!;
            pick.SuccessCallback = _ => picked = true;
            ServiceLocator.TransactionManager!.addTransaction(pick);
        });
        StepUntil(a, () => picked, 20, "the commander");
        In(a, () => AccountPopups.OpenFromSettings());
        Steps(a, 3);
        var create = Top<CreateAccountPopup>(a);
        screenA.Type(Email);
        Steps(a, 2);
        Tap(a, screenA, create.PasswordTextField!.gameObject);
        screenA.Type(Password);
        Tap(a, screenA, create.CreateButton);
        StepUntil(a, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20, "the account-created message");
        Steps(a, 3);
        string title = In(a, () => QZ.Loc("account_created_success_title"));
        Assert.Contains(Screen(screenA), t => t.Contains(title, StringComparison.Ordinal));
        Shot(a, "mail-sent");
        Tap(a, screenA, Top<OKPopupBehavior>(a).OkButtonGO);
        OpenTieMail();
        return Player(a);
    }

    // The address is tied once its owner opens the link the server mailed, in a browser on this machine.
    private void OpenTieMail()
    {
        string outbox = Path.Combine(_dir, "server", "outbox");
        var link = Directory.GetFiles(outbox).Order(StringComparer.Ordinal).Select(File.ReadAllText)
            .Where(text => text.StartsWith("To: " + Email + "\n", StringComparison.Ordinal))
            .Select(text => System.Text.RegularExpressions.Regex.Match(text, @"http://\S+/api/confirmEmail\?token=[A-Za-z0-9_-]+").Value).Last();
        using var http = new HttpClient();
        using var opened = http.GetAsync(link).GetAwaiter().GetResult();
        Assert.Equal(System.Net.HttpStatusCode.OK, opened.StatusCode);
    }

    /// <summary>Types the e-mail and password into the open e-mail sign-in and taps through the welcome, which restarts.</summary>
    private void SignInWithEmail(EngineHost host, HeadlessBackend screen)
    {
        var login = Top<EmailLoginPopup>(host);
        Tap(host, screen, login.EmailTextField!.gameObject);
        screen.Type(Email);
        Steps(host, 2);
        Tap(host, screen, login.PasswordTextField!.gameObject);
        screen.Type(Password);
        screen.PressKey(Key.Enter);
        StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior ok && ok.TitleText == QZ.Loc("login_success_title"), 20, "the welcome");
        Tap(host, screen, Top<OKPopupBehavior>(host).OkButtonGO);
    }

    private static void AssertSignedOutOnScreen(EngineHost host, HeadlessBackend screen)
    {
        var popup = Top<SignedOutPopup>(host);
        var texts = Screen(screen);
        Assert.Contains(In(host, () => QZ.Loc("signed_out_title")), texts);
        // The body is drawn in wrapped lines.
        Assert.Contains(In(host, () => QZ.Loc("signed_out_body")), string.Join(" ", texts));
        foreach (var button in new[] { "EmailButton", "NameAndPinButton", "NewGameButton" })
            Assert.True(In(host, () => popup.gameObject.Find(button)!.ActiveInHierarchy), button);
        Assert.DoesNotContain(texts, t => t.Contains("Data Sync", StringComparison.Ordinal) || t.Contains("refresh!", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.StartsWith("signed_out_", StringComparison.Ordinal));
        Assert.Equal(0, In(host, () => GameBootstrap.PanicCount));
    }

    private static string Stored(EngineHost host, string key) => In(host, () => ServiceLocator.persistence!.getProperty(key));

    [Fact]
    public void ADeviceSignedOutBySignInElsewhereSaysSoOffersTheSignInAndGetsItsPlayerBack()
    {
        var (a, screenA) = StartDevice("device-a");
        var original = NewPlayerWithEmail(a, screenA);

        // Device B signs in with A's e-mail: the account's one token is now B's.
        var (b, screenB) = StartDevice("device-b");
        StepUntil(b, () => Scene(b) == SelectHeroScene.NAME, 60, "device B's start-up");
        In(b, () => (ServiceLocator.Popups?.CurrentPopup as CutscenePopup)?.onSkipClicked());
        StepUntil(b, () => ((SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!).ExistingAccountButton?.gameObject.ActiveSelf == true, 60, "device B's sign-in entries");
        Steps(b, 10);
        Tap(b, screenB, In(b, () => ((SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!).ExistingAccountButton!.gameObject));
        SignInWithEmail(b, screenB);
        StepUntil(b, () => Scene(b) == TownScene.NAME, 60, "device B in the town");
        Assert.Equal(original, Player(b));

        // A starts again: no data-sync message, but why it was signed out and the ways back in.
        a.Dispose();
        for (int run = 0; run < 2; run++)
        {
            (a, screenA) = StartDevice("device-a", window: true);
            StepUntil(a, () => In(a, () => PopupManager.Instance.CurrentPopup is SignedOutPopup) || Scene(a) == TownScene.NAME
                || In(a, () => GameBootstrap.PanicCount) > 0, 60, "device A's start-up after the sign-in elsewhere");
            Assert.Equal(SelectHeroScene.NAME, Scene(a));
            Steps(a, 5);
            AssertSignedOutOnScreen(a, screenA);
            if (run == 0) Shot(a, "message");
            // Only the token went: the e-mail of the sign-in and the lost account are still on the device.
            Assert.Equal(Email, Stored(a, UserIdentificationManager.EMAIL_MAPPING_TYPE));
            Assert.Equal(original.Id, Stored(a, UserIdentificationManager.SIGNED_OUT_ACCOUNT));
            Assert.NotEqual(original.Id, Player(a).Id);
            // A second start before signing in says the same, not a loop into another refusal.
            if (run == 0) a.Dispose();
        }
        Assert.True(_server.Journal.Entries("api/batch").All(e => e.Status == 200));

        Tap(a, screenA, In(a, () => Top<SignedOutPopup>(a).gameObject.Find("EmailButton")));
        Top<EmailLoginPopup>(a);
        Assert.Contains(In(a, () => QZ.Loc("login_title")), Screen(screenA));
        Shot(a, "sign-in");
        SignInWithEmail(a, screenA);
        StepUntil(a, () => Scene(a) == TownScene.NAME, 60, "device A back in the town");
        Assert.Equal(original, Player(a));
        Assert.Equal("", Stored(a, UserIdentificationManager.SIGNED_OUT_ACCOUNT));
        if (_window != null) Steps(a, 120);   // the doors open on the town
        Shot(a, "town");

        // Its next start goes straight back to the town.
        a.Dispose();
        (a, screenA) = StartDevice("device-a");
        StepUntil(a, () => Scene(a) == TownScene.NAME || In(a, () => PopupManager.Instance.CurrentPopup is SignedOutPopup), 60, "device A's next start");
        Assert.Equal(TownScene.NAME, Scene(a));
        Assert.Equal(original, Player(a));

        // B, still in the town, now holds a retired token: its next call signs it out in play, with the same message.
        In(b, () => PlayerTransactions.Queue(new UpdatePlayerTransaction()));
        StepUntil(b, () => In(b, () => PopupManager.Instance.CurrentPopup is SignedOutPopup), 60, "device B signed out in play");
        AssertSignedOutOnScreen(b, screenB);
        foreach (var host in new[] { a, b }) Assert.Equal(0, In(host, () => GameBootstrap.PanicCount));

        // B picks a new game instead: the message goes, and the comic of a new player begins.
        Tap(b, screenB, In(b, () => Top<SignedOutPopup>(b).gameObject.Find("NewGameButton")));
        StepUntil(b, () => In(b, () => PopupManager.Instance.CurrentPopup is CutscenePopup), 20, "device B's new game");
        Assert.Equal("", Stored(b, UserIdentificationManager.SIGNED_OUT_ACCOUNT));
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
