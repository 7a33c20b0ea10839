using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Xunit.Abstractions;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A returning player's road past the tutorial, by taps on what the screen shows, against the local server: the
/// first session as a new player plays it, then the world map from the town, the next missions' maps walked and won
/// with the flags moving on, the settings opened from the side menu of the world map and the board, the crypt's trial
/// entered and left by its own way out, the vault event's mission reached from its event's button, a battle lost
/// (the squad worn down to a hit point each) that lands on the world map, a run left half-walked when the program
/// stops and resumed from the town after the restart with the squad's health drawn as it stands, a run kept with its
/// commander fallen met by the commander-down popup at the mission's entry, and a last restart back into the town
/// where a friend's code is entered and its hero revealed. With KETHRUNE_SHOTS set, in a window with a picture of each
/// step ("EN-second-NN-step.png").
/// </summary>
[LongScenario(Longest = true)]
public sealed class SecondSessionTests(ITestOutputHelper output) : IDisposable
{
    private const string Prefix = "EN-second-";
    private readonly LocalServerGame _game = new("kethrune-second-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private readonly List<string> _shots = new();

    [Fact]
    public void AReturningPlayerPlaysTheNextMissionsLosesABattleResumesARunAndComesBack()
    {
        // The vault's event runs whatever the day: its mission is reached by its event's path.
        _game.RunEventNow(Vault);
        new FirstSessionPath(_game, output, "EN").FirstSession();

        Restart();
        Play(p =>
        {
            var map = WorldMapFromTown(p);
            p.Shot("worldmap");
            NoRawKeys(p, "the world map");
            OpenSettingsFromTheMenu(p, "worldmap");

            // The first mission's two maps, one after the other: each won run moves the flags on.
            map = WinMap(p, map, "e_mission_1", "e_map_m1_d1", settings: true);
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_map_m1_d1_complete"));
            Assert.Contains(map.LastPlan!.Placements, m => m.MissionId == "e_mission_1");
            map = WinMap(p, map, "e_mission_1", "e_map_m1_d2");
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_mission_1_complete"));
            // The next mission opens once the first is done.
            Assert.NotEqual(MissionPlan.ON_LOCKED, map.LastPlan!.Placements.First(m => m.MissionId == "e_mission_grassland").Message);
            map = WinMap(p, map, "e_mission_grassland", "e_map_grassland_level_1");
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_mission_grassland_complete"));

            LeaveTheCryptByItsWayOut(p, map);
            map = EventMissionByItsPath(p, Active<WorldMapScene>()!);

            LoseABattle(p, map, "e_mission_1", "e_map_m1_d1");

            // A run left half-walked: one step, then the program stops.
            map = Active<WorldMapScene>()!;
            var board = Enter(p, map, "e_mission_1", "e_map_m1_d1");
            AssertTheBoardIsOnScreen(p, board, true);
            string from = board.CurrentNode!.Key;
            p.Tap(board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
            // The token walks on to the next choice; a battle met there is fought, and the board comes back.
            p.Until(() => p.ActiveScene == BattleScene.NAME || board is { m_isTokenMoving: false, EnteringCombat: false } && board.CurrentNode?.Key != from,
                "the step before the program stops");
            if (p.ActiveScene == BattleScene.NAME)
            {
                var battle = LocalServerGame.PlayBattle(p.Host, LocalServerGame.BattleOpened(p.Host, 60), 120);
                Assert.True(battle.Engine!.PlayerWon, "the refilled squad lost the first battle");
                p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, m_isTokenMoving: false, EnteringCombat: false } && DoorsOpen, "the board after the battle", 60);
                board = Active<DungeonExplorerScene>()!;
            }
            _leftAt = board.CurrentNode!.Key;
            p.Shot("left-half-walked");
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        });

        Restart();
        Play(p =>
        {
            // The town's world map building glows for the run in progress; the world map resumes it on its board.
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
            var town = Active<TownScene>()!;
            Assert.Equal("e_map_m1_d1", GameState.Player!.CurrentMap?.MapName);
            Assert.True(town.TownElements!.BattleButtonGlow is { ActiveInHierarchy: true }, "the world map building does not glow with a run in progress");
            p.Wait(1f);
            p.Shot("town-glow");
            NoRawKeys(p, "the town");
            var map = WorldMapFromTown(p);
            Assert.True(map.ContinueButton is { ActiveInHierarchy: true }, "no way back to the run on the world map");
            // Read back after the restart, every hero is drawn as it stands: the living with their health, no skull.
            p.Until(() => map.SquadPortraits is { ActiveInHierarchy: true }, "the squad's portraits on the world map");
            p.Wait(0.5f);
            AssertPortraitsDrawnAsTheSquadStands(p, map.SquadPortraits!, "the world map after the restart");
            p.Shot("worldmap-resume");
            p.Tap(map.ContinueButton!);
            p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentNode: not null }, "the resumed board", 60);
            var board = Active<DungeonExplorerScene>()!;
            AssertTheBoardIsOnScreen(p, board, true);
            Assert.Equal(_leftAt, board.CurrentNode!.Key);
            AssertPortraitsDrawnAsTheSquadStands(p, board.DungeonExplorerHUD!.gameObject, "the resumed board");
            p.Shot("resumed");
            board = Walk(p, board);
            Assert.True(board.Won, "the resumed run was not won");
            Assert.True(ThroughTheEnd(p), "the resumed run's end showed no popup");
            p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after the resumed run", 60);
            Assert.Null(GameState.Player!.CurrentMap);
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            CommanderDownAtTheMissionsEntry(p);
        });

        Restart();
        Play(p =>
        {
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town after the last restart", 90);
            Assert.False(Active<TownScene>()!.TownElements!.BattleButtonGlow!.ActiveInHierarchy);
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_mission_grassland_complete"));
            p.Wait(1f);
            p.Shot("town-again");
            Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
            EnterAFriendsCode(p);
        });

        foreach (var shot in _shots) output.WriteLine("picture: " + shot);
    }

    private string? _leftAt;

    /// <summary>One run of the program; its pictures continue the numbering of the ones before.</summary>
    private void Play(Action<ScenarioDriver> session)
    {
        using var log = PathLog.Start();
        using var p = new ScenarioDriver(Prefix, _shots.Count) { CheckLayers = true };
        try
        {
            session(p);
            TownSteps.Flush(p);
            DeviceAndServer.AssertAgree(_game, "a session of the second day");
            Assert.Equal(0, GameBootstrap.PanicCount);
            PathLog.AssertClean(log, output);
        }
        finally { _shots.AddRange(p.Shots); }
    }

    private void Restart() => _game.NextRun();

    /// <summary>The map entered from its flag, walked and won; its end's rewards tapped through to the world map.</summary>
    private static WorldMapScene WinMap(ScenarioDriver p, WorldMapScene map, string mission, string mapName, bool settings = false)
    {
        var board = Enter(p, map, mission, mapName);
        AssertTheBoardIsOnScreen(p, board, true);
        p.Shot(mapName + "-board");
        NoRawKeys(p, "the board of " + mapName);
        if (settings) OpenSettingsFromTheMenu(p, "board");
        board = Walk(p, board, battle =>
        {
            if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
            Assert.True(battle.Engine!.PlayerWon, "a battle of " + mapName + " was lost: " + string.Join(",", battle.Engine.FoeTeam!.Slots.Select(s => s.TemplateId + " L" + s.Level)) + " against " + string.Join(",", battle.Engine.PlayerTeam!.Slots.Select(s => s.TemplateId + " L" + s.Level + " hp" + s.CurrentHp + "/" + s.MaxHp)));
            p.Until(() => battle.Outcome.Victory is { RewardsShown.Count: > 0 } or { Finished: true }, "the victory's rewards", 30);
            p.Shot(mapName + "-victory");
        });
        Assert.True(board.Won, mapName + " was not won");
        Assert.True(ThroughTheEnd(p, _ => p.Shot(mapName + "-end")), mapName + "'s end showed no popup");
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after " + mapName, 60);
        Assert.Null(GameState.Player!.CurrentMap);
        p.Wait(1.5f);
        p.Shot(mapName + "-worldmap");
        NoRawKeys(p, "the world map after " + mapName);
        return Active<WorldMapScene>()!;
    }

    /// <summary>A squad worn down to a hit point each walks into the map's battle and loses it: the world map, the run given up, the squad standing.</summary>
    private void LoseABattle(ScenarioDriver p, WorldMapScene map, string mission, string mapName)
    {
        var board = Enter(p, map, mission, mapName);
        AssertTheBoardIsOnScreen(p, board, true);
        var squad = GameState.Deck!.Squad;
        foreach (var s in squad.Slots) s.CurrentHp = 1;
        bool lost = false;
        Walk(p, board, battle =>
        {
            if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
            lost = !battle.Engine!.PlayerWon;
            if (!lost) return;
            p.Shot("defeat");
            LocalServerGame.RetreatFromDeathPopup(p.Host);
        });
        Assert.True(lost, "the worn-down squad won every battle of " + mapName);
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after the defeat", 60);
        p.Wait(1f);
        p.Shot("worldmap-after-defeat");
        NoRawKeys(p, "the world map after the defeat");
        Assert.Null(GameState.Player!.CurrentMap);
        Assert.All(squad.Slots, s => Assert.Equal(s.MaxHp, s.CurrentHp));
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
    }

    private const string Vault = "e_events_sunken_vault";

    /// <summary>
    /// The squad's portraits under <paramref name="root"/> as the last frame drew them: one health bar per living
    /// hero, filled as far as its health goes, and a skull over exactly the fallen.
    /// </summary>
    private static void AssertPortraitsDrawnAsTheSquadStands(ScenarioDriver p, Kethrune.Engine.GameObject root, string where)
    {
        var slots = GameState.Deck!.Squad.Slots.ToList();
        var shown = root.GetComponentsInChildren<Kethrune.Engine.Renderer2D>().Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.gameObject).ToHashSet();
        var frame = p.Input.LastFrame;
        // A bar is drawn in slices: the slices of one bar touch, two bars stand apart.
        List<(float Left, float Width)> Bars(string name)
        {
            var bars = new List<(float L, float R, float B, float T)>();
            foreach (var c in frame.Where(c => c.ObjectName == name).OrderBy(c => MathF.Min(c.P0.X, c.P2.X)))
            {
                var q = (L: MathF.Min(c.P0.X, c.P2.X), R: MathF.Max(c.P0.X, c.P2.X), B: MathF.Min(c.P0.Y, c.P2.Y), T: MathF.Max(c.P0.Y, c.P2.Y));
                int i = bars.FindIndex(b => q.L <= b.R + 2 && q.R >= b.L - 2 && q.B <= b.T + 2 && q.T >= b.B - 2);
                if (i < 0) bars.Add(q);
                else bars[i] = (MathF.Min(bars[i].L, q.L), MathF.Max(bars[i].R, q.R), MathF.Min(bars[i].B, q.B), MathF.Max(bars[i].T, q.T));
            }
            return bars.Select(b => (b.L, b.R - b.L)).ToList();
        }
        Assert.True(shown.Any(g => g.Name == "HealthTrack"), where + ": no portraits drawn");
        var tracks = Bars("HealthTrack");
        var fills = Bars("HealthBarFill");
        float full = tracks.Max(t => t.Width);
        var living = slots.Where(s => s.CurrentHp >= 1).Select(s => (float)s.CurrentHp / s.MaxHp).OrderBy(f => f).ToList();
        var drawn = fills.Select(f => f.Width / full).OrderBy(f => f).ToList();
        string Squad() => string.Join(", ", slots.Select(s => $"{s.TemplateId} {s.CurrentHp}/{s.MaxHp} (derived {s.DerivedMaxHp}, taken {s.DamageTaken})"));
        Assert.True(living.Count == drawn.Count, $"{where}: {drawn.Count} health bars drawn for {living.Count} living heroes: {Squad()}");
        for (int i = 0; i < living.Count; i++)
            Assert.True(MathF.Abs(living[i] - drawn[i]) < 0.05f, $"{where}: a bar drawn {drawn[i]:0.00} full for a hero at {living[i]:0.00} of its health: {Squad()}");
        int skulls = frame.Count(c => c.ObjectName == "DeathIcon");
        Assert.True(skulls == slots.Count(s => s.CurrentHp < 1), $"{where}: {skulls} skulls drawn for {slots.Count(s => s.CurrentHp < 1)} fallen");
    }

    /// <summary>The crypt's trial entered from its flag and left by the board's own exit: the world map, the run gone.</summary>
    private void LeaveTheCryptByItsWayOut(ScenarioDriver p, WorldMapScene map)
    {
        var crypt = (TimedDungeonScene)Enter(p, map, "e_mission_crypt_trial", "e_map_crypt_trial_1", TimedDungeonScene.NAME);
        p.Until(() => crypt is { m_isTokenMoving: false } && DoorsOpen, "the crypt at rest");
        AssertTheBoardIsOnScreen(p, crypt, false);
        var exit = crypt.DungeonExplorerHUD!.ExitButton;
        Assert.True(exit is { ActiveInHierarchy: true }, "the crypt's board has no way out");
        Assert.NotEmpty(DrawnUnder(p, exit!));
        Assert.NotEmpty(DrawnUnder(p, crypt.DungeonExplorerHUD.TownButton!));
        p.Shot("crypt");
        NoRawKeys(p, "the crypt");
        p.Tap(exit!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.LeaveDungeonPopup, "the crypt's leave question");
        p.Wait(0.5f);
        p.Shot("crypt-leave");
        NoRawKeys(p, "the crypt's leave question");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "LeaveButton");
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen && GameState.Player!.CurrentMap == null, "the world map after the crypt", 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        p.Wait(1f);
        p.Shot("worldmap-after-crypt");
        Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
    }

    /// <summary>
    /// The vault event's button on the world map leads to its mission's flag (the first tap centres it, the next opens
    /// it), its map's marker to the map's details and the board; left, the event's report comes over the world map.
    /// </summary>
    private static WorldMapScene EventMissionByItsPath(ScenarioDriver p, WorldMapScene map)
    {
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => map.EventButtonIds.Contains(Vault) && map.EventButtons[map.EventButtonIds.IndexOf(Vault)].gameObject.ActiveInHierarchy, "the vault's button", 60);
        var button = map.EventButtons[map.EventButtonIds.IndexOf(Vault)].gameObject;
        for (int tries = 0; !map.NodesLoadedOnMap.Any(n => n.Name == "e_map_event_sunken_vault"); tries++)
        {
            Assert.True(tries < 6, "the vault's button does not lead to its mission");
            p.Tap(button);
            p.Wait(1.5f);
            // Each tap shows where it leads: the board moving to the flag, then the flag's map.
            Assert.Contains(p.Input.LastFrame, c => c.ObjectName == "e_mission_event_sunken_vault");
        }
        Assert.Equal("e_mission_event_sunken_vault", map.CurrentlySelectedMission?.Name);
        p.Wait(1f);
        p.Shot("vault-mission");
        NoRawKeys(p, "the vault's mission");
        var board = Enter(p, map, "e_mission_event_sunken_vault", "e_map_event_sunken_vault");
        AssertTheBoardIsOnScreen(p, board, true);
        p.Shot("vault-board");
        EventRunSteps.Leave(p, board);
        Kethrune.Events.Runs.GenericEventEndSequence? Report() => PopupManager.Instance.CurrentPopup as Kethrune.Events.Runs.GenericEventEndSequence;
        p.Until(() => Report() is { Answered: true } && Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the vault's report", 60);
        p.Wait(0.5f);
        p.Shot("vault-report");
        NoRawKeys(p, "the vault's report");
        p.Tap(Report()!.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the vault's report closed");
        Assert.Null(GameState.Player!.CurrentMap);
        return Active<WorldMapScene>()!;
    }

    /// <summary>
    /// A run kept from the town with its commander fallen: the mission's entry asks for the revive or the run's end,
    /// in front of the map's details; given up, the run is gone on both sides.
    /// </summary>
    private void CommanderDownAtTheMissionsEntry(ScenarioDriver p)
    {
        var down = CommanderDownAtTheEntry(p, Active<WorldMapScene>()!, "commander-down");
        NoRawKeys(p, "the commander-down popup");
        GiveUpTheRun(p, down);
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after the run given up", 60);
        p.Wait(1f);
        p.Shot("worldmap-after-commander-down");
        Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
    }

    /// <summary>
    /// On the first day, the side menu's friends entry offers the referral: a friend's code typed makes both friends,
    /// and the hero the server gives is revealed and stands on the bench.
    /// </summary>
    private void EnterAFriendsCode(ScenarioDriver p)
    {
        var brenna = new OtherPlayer(_game.Server, _game.Server.Accounts.Create("Brenna"));
        string code = (string)brenna.Init()["FRIENDCODE"]!;
        brenna.Call("UserService", "pickInitialCommander", new System.Text.Json.Nodes.JsonObject { ["entityId"] = "brenna_commander", ["entityTemplateId"] = "e_0004_kethrune_arc_h1_1" });
        TownPastItsFirstVisit(p);
        GameState.Authentication.ScreenName = "Aldric";
        int bench = GameState.Deck!.Bench.Count;
        var menu = Menu();
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.8f);
        p.Tap(menu.FriendsButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Social.ReferralPopup { gameObject.ActiveInHierarchy: true }, "the referral popup");
        var referral = (Kethrune.Social.ReferralPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.3f);
        Assert.Contains(referral.OfferExpires!.text, p.Texts());
        p.Shot("referral");
        NoRawKeys(p, "the referral popup");
        TownSteps.TypeInto(p, referral.FriendCodeTextField!, code);
        p.Tap(referral.gameObject, "SubmitButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the friends-now popup");
        p.Wait(0.3f);
        Assert.Contains(Kethrune.Social.SocialScreens.Loc("referral_success_claim"), p.Texts());
        p.Shot("referral-friends");
        p.Tap(((OKPopupBehavior)PopupManager.Instance.CurrentPopup!).OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Heroes.Reveal.HeroRevealPopup { CloseButton.gameObject.ActiveInHierarchy: true }, "the hero's reveal", 60);
        p.Wait(0.5f);
        p.Shot("referral-reveal");
        NoRawKeys(p, "the hero's reveal");
        p.Tap(((Kethrune.Heroes.Reveal.HeroRevealPopup)PopupManager.Instance.CurrentPopup!).CloseButton!.gameObject);
        Assert.Equal(bench + 1, GameState.Deck.Bench.Count);
        Assert.Contains(brenna.Id, GameState.Player!.Friends.Keys);
        for (int i = 0; i < 5 && PopupManager.Instance.HasPopupOpened(); i++) p.Press(Kethrune.Engine.Key.Escape);
    }

    private static void NoRawKeys(ScenarioDriver p, string step) =>
        Assert.True(p.RawKeys().Count == 0, $"{step} shows untranslated keys: {string.Join(", ", p.RawKeys())}");

    private long? Scalar(string sql)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() is long n ? n : null;
    }
}
