using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests;

/// <summary>
/// The local server started in-process with the built content, and the game pointed at it with a data folder of
/// its own; for scenarios that run the whole game headless over loopback HTTP.
/// </summary>
public sealed class LocalServerGame : IDisposable
{
    private readonly Action _resetState;
    private readonly bool _developer;
    private readonly List<LoggedErrors> _games;

    /// <param name="serverContent">Changes a copy of the built content that the server then serves; null serves it as built.</param>
    /// <param name="developer">Starts the developer build, as the program's --developer does; else the player's.</param>
    /// <param name="developerServer">The server takes every account for a developer's, as the program's embedded one does in the developer build.</param>
    /// <param name="clock">The server's clock; the system's when null.</param>
    /// <param name="residents">The server's resident world moves in, as the program's embedded server has it; else a lone player's empty server.</param>
    /// <param name="localPayments">The server takes the local store's payments, as the program's embedded server does; else it refuses them, as a shared server does by default.</param>
    public LocalServerGame(string prefix, Action resetState, Action<string>? serverContent = null, bool developer = false, bool developerServer = false,
        TimeProvider? clock = null, bool residents = false, bool localPayments = true)
    {
        _resetState = resetState;
        _developer = developer;
        _games = LoggedErrors.FollowFlow();
        resetState();
        RootScreenController.Probe = new HttpConnectivityProbe();
        Dir = Directory.CreateTempSubdirectory(prefix).FullName;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        if (serverContent != null)
        {
            string copy = Path.Combine(Dir, "server-content");
            CopyFolder(content, copy);
            serverContent(copy);
            content = copy;
        }
        Server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(Dir, "server"),
            ContentDir = content,
            EveryAccountIsDeveloper = developerServer,
            Clock = clock ?? TimeProvider.System,
            Residents = residents,
            LocalPayments = localPayments,
            LocalVideoRewards = true,
        });
        GameBootstrap.Configure(Server.ApiUrl.ToString(), Server.ContentUrl.ToString(), Path.Combine(Dir, "client"), _developer);
    }

    public string Dir { get; }
    public DevServerHost Server { get; }

    /// <summary>
    /// The server runs only these of the sample events: the others are switched off. The sample's events start on
    /// different weekdays, so which of them hold the town's two event buttons depends on the day a test runs.
    /// </summary>
    public void RunOnlyEvents(params string[] events)
    {
        foreach (var (name, template) in Server.Content.Templates)
            if (!events.Contains(name) && template["components"]?["Events"] is System.Text.Json.Nodes.JsonObject ev && template["tags"] is System.Text.Json.Nodes.JsonArray tags
                && tags.Any(t => (string?)t == "worldEvents") && !tags.Any(t => (string?)t == "abstract"))
                ev["durationHours"] = 0;
            else if (events.Contains(name)) RunPvpEventNow(name);
    }

    /// <summary>
    /// The sample's PvP event runs one weekend in two; for a test that needs it, the run of <paramref name="name"/> (a
    /// PvP event; any other is left alone) is moved to have begun an hour ago on the server's clock.
    /// </summary>
    public void RunPvpEventNow(string name = "e_events_arena_clash")
    {
        if (Server.Content.Templates.GetValueOrDefault(name)?["components"]?["Events"] is { } ev && (string?)ev["eventType"] == "pvp") RunEventNow(name);
    }

    /// <summary>The run of the sample event <paramref name="name"/> moved to have begun an hour ago, whatever the day the test runs.</summary>
    public void RunEventNow(string name)
    {
        if (Server.Content.Templates.GetValueOrDefault(name)?["components"]?["Events"] is not System.Text.Json.Nodes.JsonObject ev) return;
        ev["startDate"] = Server.Options.Clock.GetUtcNow().AddHours(-1).ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        ev["durationHours"] = 144.0;
        ev["delayHours"] = 0.0;
        // The boards index each event's runs by the schedule read at start-up; a run moved under a running server is
        // indexed again as start-up would, or its players never rank on its board and its end prize is never paid.
        Kethrune.DevServer.Events.EventBoard.IndexFigures(Server.Database, Server.Content, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
    }

    /// <summary>
    /// A first session that picks the commander, then the device's state reset and pointed at the same server again:
    /// the next start is a returning player's.
    /// </summary>
    public void PickCommanderThenRestart(string commander = "e_0001_kethrune_war_h1_1")
    {
        using (var host = StartGame(new HeadlessBackend()))
        {
            StepUntil(host, () => GameBootstrap.ActiveSceneName == Kethrune.Heroes.SelectHeroScene.NAME, 30);
            var pick = GameState.Deck!.PickInitialHero(commander)!;
            bool picked = false;
            pick.SuccessCallback = _ => picked = true;
            ServiceLocator.TransactionManager!.addTransaction(pick);
            StepUntil(host, () => picked, 15);
        }
        NextRun();
    }

    /// <summary>
    /// A first session that picks the commander and walks the tutorial map to its end, then the program started again:
    /// the next start is a returning player's with the side menu, whose town first points at the world map.
    /// </summary>
    public void WalkTutorialMapThenRestart(string commander = "e_0001_kethrune_war_h1_1")
    {
        using (var host = StartGame(new HeadlessBackend()))
        {
            StepUntil(host, () => GameBootstrap.ActiveSceneName == Kethrune.Heroes.SelectHeroScene.NAME, 30);
            ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero(commander)!);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            ServiceLocator.SceneManager!.showMapScene();
            Scenarios.WorldMapScenarioTests.WalkToTheEnd(host);
            StepUntil(host, () => ServiceLocator.SceneManager.getActiveScene() is Kethrune.WorldMap.WorldMapScene { MissionsPlaced: true } && RoadSteps.DoorsOpen, 30);
            StepUntilEventsSettled(host, 30);
        }
        NextRun();
    }

    /// <summary>The one player's stored record as the server reads it (its parts folded in).</summary>
    public System.Text.Json.Nodes.JsonObject StoredPlayer()
    {
        using var connection = Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id FROM player_state;";
        return Assert.IsType<System.Text.Json.Nodes.JsonObject>(Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, Assert.IsType<long>(command.ExecuteScalar())));
    }

    /// <summary>Rewrites every account's stored JSON in <paramref name="column"/> of <paramref name="table"/>, as the server would find it.</summary>
    public void EditStored(string table, string column, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        using var db = Server.Database.OpenConnection();
        using var read = db.CreateCommand();
        read.CommandText = $"SELECT account_id, {column} FROM {table};";
        var rows = new List<(long, string)>();
        using (var r = read.ExecuteReader())
            while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1)));
        foreach (var (id, json) in rows)
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
            change(node);
            using var write = db.CreateCommand();
            write.CommandText = $"UPDATE {table} SET {column} = $json WHERE account_id = $id;";
            write.Parameters.AddWithValue("$json", node.ToJsonString());
            write.Parameters.AddWithValue("$id", id);
            write.ExecuteNonQuery();
        }
    }

    /// <summary>The program stopped and started again on the same data folder and server: the device's state reset and pointed back at it.</summary>
    /// <summary>
    /// Every player of the server has chosen a screen name before each next start (as one does in the settings on an
    /// earlier day), for flows through the doors that ask for one first.
    /// </summary>
    public bool NamedPlayers { get; init; }

    /// <summary>Names each account that has no screen name yet "Player" and its id.</summary>
    public void NamePlayers()
    {
        using var connection = Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET screen_name = 'Player' || id WHERE coalesce(screen_name, '') = '';";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The device's data folder put aside as <paramref name="name"/> (beside the client's, to be moved back later), and
    /// the next start a new device's: nothing the last one read or kept stays behind.
    /// </summary>
    public void ParkDevice(string name)
    {
        Directory.Move(Path.Combine(Dir, "client"), Path.Combine(Dir, name));
        NextRun();
    }

    public void NextRun()
    {
        if (NamedPlayers) NamePlayers();
        _resetState();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(Server.ApiUrl.ToString(), Server.ContentUrl.ToString(), Path.Combine(Dir, "client"), _developer);
    }

    /// <summary>The program started headless on <paramref name="backend"/> (a fake clock unless it says otherwise).</summary>
    public static EngineHost StartGame(HeadlessBackend? backend = null)
    {
        backend ??= new HeadlessBackend();
        ChannelsOnTheFakeClock(backend.NowSeconds);
        var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        LoggedErrors.Watch(host);
        host.Start();
        return host;
    }

    /// <summary>
    /// The batch channels of the game made next in this flow keep their pauses (two seconds between batches, the
    /// back-offs) on the frames' clock, as the rest of its time is, unless the test chose a clock of its own. On the
    /// wall clock a game stepped as fast as it can spins thousands of frames through each pause, and how far its own
    /// time gets meanwhile depends on the machine's load.
    /// </summary>
    public static void ChannelsOnTheFakeClock(Func<double> nowSeconds)
    {
        if (!ReferenceEquals(BatchClock.ChannelClock, ChannelClock.Game)) return;
        double start = GameTime.SystemUtcMilliseconds();
        BatchClock.ChannelClock = new ChannelClock(() => start + nowSeconds() * 1000);
    }

    /// <summary>Deadlines are what a quiet machine needs; a loaded CI machine gets this many times as long before a wait fails.</summary>
    private const double SlowMachineAllowance = 3;

    /// <summary>When a wait of <paramref name="realSeconds"/> on a quiet machine gives up.</summary>
    public static DateTime Deadline(double realSeconds) => DateTime.UtcNow.AddSeconds(realSeconds * SlowMachineAllowance);

    /// <summary>Steps frames until the condition holds, failing after the given real time.</summary>
    public static void StepUntil(EngineHost host, Func<bool> done, double realSeconds)
    {
        var deadline = Deadline(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the game");
            ReadStory(host);
            Frame(host);
        }
    }

    /// <summary>
    /// The longest a frame waits for a reply in flight before the next frame runs anyway; the fake clock stands
    /// still meanwhile, so game time does not run ahead of the server as it would if frames spun while it worked.
    /// </summary>
    private static readonly TimeSpan ReplyWait = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// One frame, then, when a request of the game is in flight and nothing has come back yet, a wait until its
    /// reply is posted: no fixed sleep, so frames with nothing outstanding run at once.
    /// </summary>
    public static void Frame(EngineHost host)
    {
        host.Step();
        host.MainThread.WaitForExpected(ReplyWait);
        LoggedErrors.Of(host)?.ThrowOnNew();
    }

    /// <summary>Taps the object where its camera shows it, then steps a few frames for the press and release.</summary>
    public static void Tap(EngineHost host, HeadlessBackend backend, GameObject go)
    {
        for (int read = 0; read < 60 && !InStory(go) && ReadStory(host); read++) host.Step();
        var cam = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) ? c : host.Renderer.CameraFor(go.Layer)!;
        System.Numerics.Vector2 p = cam.WorldToScreen(go.Transform.Position, host.DrawList.LogicalWidth, host.DrawList.LogicalHeight);
        backend.Tap(p.X, p.Y);
        for (int i = 0; i < 4; i++) host.Step();
    }

    /// <summary>
    /// A tutorial story in its popup is read on, as a player taps through it. True when one was open.
    /// </summary>
    public static bool ReadStory(EngineHost host)
    {
        if (ServiceLocator.Popups?.CurrentPopup is not Kethrune.WorldMap.NarrativeContainerPopup { IsAlive: true } story) return false;
        story.OnNextClicked();
        return true;
    }

    private static bool InStory(GameObject go)
    {
        for (var at = go; at != null; at = at.Parent)
            if (at.GetComponent<Kethrune.WorldMap.NarrativeContainerPopup>() != null) return true;
        return false;
    }

    /// <summary>Frames until this much game time has passed.</summary>
    public static void Wait(EngineHost host, float seconds)
    {
        float until = host.Time.Time + seconds;
        StepUntil(host, () => host.Time.Time >= until, 30);
    }

    /// <summary>Skips a comic that is showing, as a player may (the tutorial map opens with one).</summary>
    public static void SkipComic(EngineHost host)
    {
        if (ServiceLocator.Popups?.CurrentPopup is not Kethrune.UI.CutscenePopupBehavior comic) return;
        comic.onSkipClicked();
        StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup == null, 10);
    }

    /// <summary>Steps until a new player's commander selection is on and skips its opening comic, as a player may.</summary>
    public static void StepUntilCommanderSelection(EngineHost host, double realSeconds = 20)
    {
        StepUntil(host, () => GameBootstrap.ActiveSceneName == Kethrune.Heroes.SelectHeroScene.NAME, realSeconds);
        if (ServiceLocator.Popups?.CurrentPopup is Kethrune.UI.CutscenePopup comic) comic.onSkipClicked();
        host.Step();
        // The selection's stories told, as a player reads them.
        for (int quiet = 0, frames = 0; quiet < 5 && frames < 300; frames++)
        {
            quiet = ReadStory(host) ? 0 : quiet + 1;
            host.Step();
        }
    }

    /// <summary>A new player at commander selection picks <paramref name="commander"/> and steps until the server has given the squad.</summary>
    public static Kethrune.Heroes.Squad PickCommander(EngineHost host, string commander = "e_0001_kethrune_war_h1_1", double realSeconds = 20)
    {
        StepUntilCommanderSelection(host);
        var pick = GameState.Deck!.PickInitialHero(commander)!;
        bool picked = false;
        pick.SuccessCallback = _ => picked = true;
        ServiceLocator.TransactionManager!.addTransaction(pick);
        StepUntil(host, () => picked && GameState.Deck!.Squad.Slots.Count > 0, realSeconds);
        return GameState.Deck!.Squad;
    }

    /// <summary>
    /// Steps until the events service has its answer and both channels are idle: the title scene asks for the active
    /// events once start-up is done, and the boards follow.
    /// </summary>
    public static void StepUntilEventsSettled(EngineHost host, double realSeconds = 20) =>
        StepUntil(host, () => GameServices.Get<Kethrune.Contracts.IEventsManager>().HasLoadedEvents && Idle(ServiceLocator.TransactionManager) &&
                              Idle(ServiceLocator.ReadOnlyTransactionManager), realSeconds);

    private static bool Idle<T>(BatchChannel<T>? channel) where T : BatchedTransaction =>
        channel == null || (channel.Queued.Count == 0 && !channel.RequestInFlight && !channel.IsRetrying);

    /// <summary>Rewrites the text of every manifest in a served content copy.</summary>
    public static void RewriteManifests(string content, Func<string, string> change)
    {
        foreach (var manifest in Directory.EnumerateFiles(content, "*.txtgz", SearchOption.AllDirectories))
        {
            string text;
            using (var read = new System.IO.Compression.GZipStream(File.OpenRead(manifest), System.IO.Compression.CompressionMode.Decompress))
            using (var reader = new StreamReader(read)) text = reader.ReadToEnd();
            using var write = new System.IO.Compression.GZipStream(File.Create(manifest), System.IO.Compression.CompressionLevel.Optimal);
            using var writer = new StreamWriter(write);
            writer.Write(change(text));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        Server.Dispose();
        _resetState();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        LoggedErrors.CheckAll(_games);
    }

    /// <summary>The battle scene on show, once its fight has opened (the engine begun and the HUD built).</summary>
    public static Kethrune.Battle.Scene.BattleScene BattleOpened(EngineHost host, double realSeconds = 30)
    {
        Kethrune.Battle.Scene.BattleScene? Shown() =>
            ServiceLocator.SceneManager?.ActiveScene == Kethrune.Battle.Scene.BattleScene.NAME
                ? ServiceLocator.SceneManager.getScene(Kethrune.Battle.Scene.BattleScene.NAME) as Kethrune.Battle.Scene.BattleScene : null;
        StepUntil(host, () =>
        {
            if (Shown() is { } shown) PressPanelBattle(host, shown);
            return Shown() is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null };
        }, realSeconds);
        return Shown()!;
    }

    /// <summary>
    /// Presses Battle on the panel a map or event fight against another player opens behind, as a player would, once
    /// the scene has bound its fight; false while there is no such panel to press.
    /// </summary>
    public static bool PressPanelBattle(EngineHost host, Kethrune.Battle.Scene.BattleScene battle)
    {
        var button = battle.MapPvpSceneElements?.BattleButton ?? battle.EventPvpSceneElements?.BattleButton;
        if (battle.Engine == null || button is not { IsAlive: true, ActiveInHierarchy: true }) return false;
        bool seen = GameConstants.GetCameraForLayer(button.Layer) is { } c && c.SeesLayer(button.Layer) || host.Renderer.CameraFor(button.Layer) != null;
        if (seen) Tap(host, InputOf(host), button);
        else button.GetComponent<Kethrune.UI.GameButton>()!.InvokeConfiguredAction();
        return true;
    }

    /// <summary>Where taps go: the headless backend, or the one a window scenario drives.</summary>
    public static HeadlessBackend InputOf(EngineHost host) =>
        host.Backend as HeadlessBackend ?? (host.Backend as ScriptedWindowBackend)?.Input ?? throw new InvalidOperationException("no backend to tap on");

    /// <summary>Taps the HUD's auto-battle switch, as a player would; fails when the switch is not on show.</summary>
    public static void PressAutoBattle(EngineHost host, Kethrune.Battle.Scene.BattleScene battle)
    {
        var button = battle.Hud?.AutoBattle?.AutoBattleButton;
        Assert.True(button != null && button.gameObject.ActiveInHierarchy, "the auto-battle switch is not on show");
        bool before = battle.AutoBattle;
        var go = button.gameObject;
        bool seen = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) || host.Renderer.CameraFor(go.Layer) != null;
        // A scene shown without the game's cameras has nowhere to tap: the button is pressed as its tap would.
        if (seen) Tap(host, InputOf(host), go);
        else button.InvokeConfiguredAction();
        Assert.True(battle.AutoBattle != before, "the tap on the auto-battle switch did not turn it");
    }

    /// <summary>
    /// Plays the battle on show by taps as a player would: on each of the player's turns the first standing foe is
    /// tapped (the unit's basic attack). Returns when the battle has ended.
    /// </summary>
    public static Kethrune.Battle.Scene.BattleScene WinBattleByTaps(EngineHost host, double realSeconds = 90) =>
        WinBattleByTaps(host, BattleOpened(host), realSeconds);

    public static Kethrune.Battle.Scene.BattleScene WinBattleByTaps(EngineHost host, Kethrune.Battle.Scene.BattleScene battle, double realSeconds = 90)
    {
        StepUntil(host, () =>
        {
            PressPanelBattle(host, battle);
            return battle.Engine?.hasBegun == true;
        }, 30);
        StepUntil(host, () => battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null }, 30);
        var engine = battle.Engine!;
        var backend = InputOf(host);
        var deadline = Deadline(realSeconds);
        while (!engine.hasEnded)
        {
            Assert.True(DateTime.UtcNow < deadline, "the battle did not end by taps: turn of " + engine.CurrentPlayerUnitHighlighted?.TemplateId +
                                                    ", ability " + engine.SelectedAbility?.TemplateId + ", foes " +
                                                    string.Join(",", engine.FoeTeam!.Slots.Select(f => f.TemplateId + ":" + f.CurrentHp)) +
                                                    ", spotlight " + Kethrune.UI.SpotlightMaskPopup.ActiveInstance?.SpotlightTarget?.Name + ", popup " + (ServiceLocator.Popups?.CurrentPopup as Kethrune.UI.OKPopupBehavior)?.BodyText);
            StepUntil(host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (engine.hasEnded) break;
            // A message left up (a refusal shown while the battle opened) is read and closed first.
            if (ServiceLocator.Popups?.CurrentPopup is Kethrune.UI.OKPopupBehavior { OkButtonGO: { } ok })
            {
                Tap(host, backend, ok);
                continue;
            }
            // The tutorial's spotlight asks for its target next; what it opens asks for the units it pulses.
            if (TapSpotlight(host, backend)) continue;
            if (battle.Input!.m_UseAbilityShown)
            {
                var aimed = engine.FoeTeam!.Slots.Concat(engine.PlayerTeam!.Slots).FirstOrDefault(battle.Input.IsPulsing);
                if (aimed != null)
                {
                    Tap(host, backend, battle.ViewOf(aimed)!.gameObject);
                    continue;
                }
            }
            var foe = engine.FoeTeam!.Slots.FirstOrDefault(s => s.Alive && battle.ViewOf(s) != null);
            if (foe == null) { host.Step(); continue; }
            Tap(host, backend, battle.ViewOf(foe)!.gameObject);
        }
        return battle;
    }

    /// <summary>
    /// Taps the hole of the tutorial's spotlight when one is up over a shown target, then waits out the chain step it
    /// may start; false when there is none.
    /// </summary>
    public static bool TapSpotlight(EngineHost host, HeadlessBackend backend)
    {
        if (Kethrune.UI.SpotlightMaskPopup.ActiveInstance is not { SpotlightTarget.ActiveInHierarchy: true } mask) return false;
        Tap(host, backend, mask.Spotlight is { IsAlive: true } hole ? hole : mask.SpotlightTarget!);
        Wait(host, Kethrune.UI.TriggerChainedEvent.Delay + 0.1f);
        return true;
    }

    /// <summary>
    /// A lost map battle's death popup answered by retreat, as a player gives the battle up: Retreat tapped, and the
    /// leave confirmation's leave too when the run had loot to lose.
    /// </summary>
    public static void RetreatFromDeathPopup(EngineHost host)
    {
        Kethrune.Battle.Defeat.DeathPopup? Popup() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>();
        StepUntil(host, () => Popup() != null, 30);
        var backend = InputOf(host);
        Wait(host, 0.3f);
        Tap(host, backend, Popup()!.gameObject.Find("PVEOptions/RetreatButton")!);
        Wait(host, 0.3f);
        if (Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Dungeon.Hud.LeaveDungeonPopup>() is { } leave)
            Tap(host, backend, leave.gameObject.Find("LeaveButton")!);
    }

    /// <summary>
    /// Plays the battle on show to its end as a player would: with the HUD's auto switch when it is offered, else by
    /// taps (the tutorial's fights hide the switch).
    /// </summary>
    public static Kethrune.Battle.Scene.BattleScene PlayBattle(EngineHost host, double realSeconds = 90) =>
        PlayBattle(host, BattleOpened(host), realSeconds);

    public static Kethrune.Battle.Scene.BattleScene PlayBattle(EngineHost host, Kethrune.Battle.Scene.BattleScene battle, double realSeconds = 90)
    {
        StepUntil(host, () =>
        {
            PressPanelBattle(host, battle);
            return battle.Engine?.hasBegun == true;
        }, 30);
        StepUntil(host, () => battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null }, 30);
        if (battle.Hud?.AutoBattle?.AutoBattleButton is { } button && button.gameObject.ActiveInHierarchy)
        {
            StepUntil(host, () => battle.Engine!.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (!battle.Engine!.hasEnded) PressAutoBattle(host, battle);
            StepUntil(host, () => battle.Engine!.hasEnded, realSeconds);
            return battle;
        }
        return WinBattleByTaps(host, realSeconds);
    }
}
