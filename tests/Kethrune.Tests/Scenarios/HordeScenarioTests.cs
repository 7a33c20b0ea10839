using Kethrune.Player;
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Accounts;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Net;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon.End;
using Kethrune.Engine;
using Kethrune.Events.HordeScreens;
using Kethrune.Tests.Core;
using Kethrune.WorldMap;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A skirmish started from the world map's popup against the local server and fought in the battle scene: its
/// waves in turn with the squad's health carried, the rest node on the way, and the run's end back on the world map.
/// </summary>
[LongScenario]
public sealed class HordeScenarioTests : IDisposable
{
    private const string Mission = "e_mission_skirmish_ruins", MapName = "e_map_skirmish_ruins";
    private readonly LocalServerGame _game = new("kethrune-horde-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private static WorldMapScene? Map() => Scenes.ActiveScene == WorldMapScene.NAME ? Scenes.getScene(WorldMapScene.NAME) as WorldMapScene : null;

    private static BattleScene? Battle() => Scenes.ActiveScene == BattleScene.NAME ? Scenes.getScene(BattleScene.NAME) as BattleScene : null;

    /// <summary>A returning player who has won the crypt's first map, which opens the skirmish.</summary>
    private void SkirmishOpen()
    {
        _game.PickCommanderThenRestart();
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, " +
                              "'$.counters.e_mission_ftue_complete', 1, '$.counters.e_map_m1_d1_complete', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private double ServerWallet(string resource)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$.wallet." + resource + "') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A number worked out of the stored player state, e.g. "json_extract(state_json, '$.x')".</summary>
    private long ServerNumber(string expression)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // The run and its fought waves are parts of their own, put back in the record here.
        command.CommandText = "SELECT " + expression + """
             FROM (SELECT json_set(state_json,
                '$.hordeState', json((SELECT part_json FROM player_parts WHERE part = 'hordeState')),
                '$.hordeReplay', json((SELECT part_json FROM player_parts WHERE part = 'hordeReplay'))) AS state_json FROM player_state);
            """;
        return Convert.ToInt64(command.ExecuteScalar() ?? -1, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Each stored squad card's level and experience in it.</summary>
    private Dictionary<string, (int Level, int Xp)> ServerSquadXp()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT deck_json FROM deck_state;";
        var deck = System.Text.Json.Nodes.JsonNode.Parse((string)command.ExecuteScalar()!)!;
        return deck["squad"]!["cards"]!.AsArray().ToDictionary(c => (string)c!["id"]!,
            c => ((int)c!["persistentData"]!["LevelUp"]!["currentLevel"]!, (int)c["persistentData"]!["LevelUp"]!["xpInLevel"]!));
    }

    /// <summary>Each squad hero's level and experience in it as the battle shows them.</summary>
    private static Dictionary<string, (int Level, int Xp)> ShownSquadXp(BattleScene battle) =>
        battle.Engine!.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null)
            .Select(s => (s.EntityId!, Levels: s.EntityInstance?.GetComponent<Kethrune.Heroes.LevelUpComponent>()))
            .Where(p => p.Levels != null).ToDictionary(p => p.Item1, p => (p.Levels!.CurrentLevel, p.Levels.XpInLevel));

    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => CountOf(e.Body, "\"" + method + "\""));

    private int ReportsWithHealth() => _game.Server.Journal.Entries("api/batch")
        .Where(e => e.Body.Contains("\"endHordeEncounter\"", StringComparison.Ordinal)).Sum(e => CountOf(e.Body, "hpUpdates"));

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The skirmish started from its popup on the world map, as a player taps it; returns the battle once it has opened.</summary>
    private static BattleScene StartSkirmish(EngineHost host)
    {
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName is "TownScene" or WorldMapScene.NAME && ServiceLocator.LoadingScreen is { IsOpen: true }, 90);
        if (Scenes.ActiveScene != WorldMapScene.NAME) Scenes.showScene(WorldMapScene.NAME);
        LocalServerGame.StepUntil(host, () => Map()?.MissionsPlaced == true && ServiceLocator.LoadingScreen!.IsOpen, 60);
        var popup = SkirmishDetailsPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), Mission, MapName);
        LocalServerGame.StepUntil(host, () => popup.OKButton!.gameObject.ActiveInHierarchy, 10);
        popup.OKButton!.InvokeConfiguredAction();
        return LocalServerGame.BattleOpened(host, 60);
    }

    /// <summary>The wave on show played on auto to its end; true when the squad won it.</summary>
    private static bool PlayWave(EngineHost host, BattleScene battle)
    {
        LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false, isHordeRoundEnded: false } || battle.Engine?.hasEnded == true, 60);
        // A squad at one hit point may fall before the player's first turn.
        if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(host, battle, 120);
        if (battle.Engine!.PlayerWon) return true;
        // A lost wave offers the death popup's revive first; these runs retreat from it.
        LocalServerGame.StepUntil(host, () => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() != null || battle.HordeEndState, 10);
        Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()?.leaveBattle();
        return false;
    }

    [Fact]
    public void ASkirmishFromTheWorldMapIsFoughtWaveAfterWaveThroughItsRestAndLeftForTheWorldMap()
    {
        SkirmishOpen();
        // With KETHRUNE_SHOTS set, in a window with a picture of each step.
        using var p = new ScenarioDriver("horde-");
        var host = p.Host;
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName is "TownScene" or WorldMapScene.NAME, 90);
        var player = GameState.Player!;
        double energy = player.GetResourceValue("e_resource_energy");
        var battle = StartSkirmish(host);
        var horde = Assert.IsType<HordeRun>(player.CurrentHorde);
        Assert.True(horde.IsSkirmish);
        // The server took the entry cost; the wallet on show follows it.
        Assert.Equal(energy - 5, player.GetResourceValue("e_resource_energy"));
        Assert.Equal(1, Calls("startHorde"));
        Assert.Equal("Wave 1", battle.LastWaveBanner);
        p.Shot("wave-1");

        Assert.True(PlayWave(host, battle), "wave 1 was lost");
        LocalServerGame.StepUntil(host, () => battle.HordeVictory?.BarsPartedAt > 0, 30);
        p.Wait(1.5f);
        p.Shot("wave-1-won");
        var hero = battle.Engine!.PlayerTeam!.Slots[0];
        int hp = hero.CurrentHp, level = hero.Level;
        LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == 2, 60);
        p.Wait(0.6f);
        p.Shot("wave-2-walks-in");
        LocalServerGame.StepUntil(host, () => !battle.CharsWalking && !battle.isHordeRoundEnded, 60);
        // The next wave walks in against the squad as it stands: its health is what the last wave left.
        if (hero.Level == level) Assert.Equal(hp, hero.CurrentHp);
        p.Shot("wave-2");
        Assert.Equal(2, horde.WaveNumber);
        LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 1, 30);
        Assert.Equal(1, ReportsWithHealth());

        Assert.True(PlayWave(host, battle), "wave 2 was lost");
        // The rest node after wave 2: the rest area over the scene, its free chest opened, then on to the next wave.
        HordeRestAreaPopup? Rest() => battle.gameObject.GetComponentInChildren<HordeRestAreaPopup>();
        LocalServerGame.StepUntil(host, () => Rest()?.hasRendered == true, 60);
        var rest = Rest()!;
        Assert.True(battle.HordeRestState);
        p.Wait(1f);
        p.Shot("rest-area");
        rest.Items.First().PurchaseThisBuff();
        LocalServerGame.StepUntil(host, () => rest.ContinueButton!.ActiveSelf, 10);
        p.Wait(0.5f);
        // Its way on stands clear of the HUD's potion slots, its words whole.
        var covered = new ScreenLayers(host.Graphics) { CountsSlicedPlates = true }.Covered(p.Input.LastFrame);
        Assert.True(covered.Count == 0, "the rest area's texts are covered or cut: " + string.Join("; ", covered));
        p.Shot("rest-area-chest");
        rest.OnContinue();
        // The rest node is closed by its one report, then wave 3 walks in.
        LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == 3 && !battle.CharsWalking, 60);
        Assert.Equal(3, horde.EncounterPosition);
        LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 3, 30);
        Assert.Equal(3, Calls("endHordeEncounter"));
        Assert.Equal(2, ReportsWithHealth());
        // The server fought both waves again from the run's seed and the inputs each report carried, and won them.
        LocalServerGame.StepUntilEventsSettled(host, 30);
        Assert.Equal(2, ServerNumber("json_extract(state_json, '$.hordeState.wavesWon')"));
        Assert.Equal(2, ServerNumber("json_array_length(state_json, '$.hordeReplay.waves')"));
        Assert.Equal("Crypt-Background1:Background1", horde.CurrentActiveBackground);
        Assert.Equal("Crypt-Background1:Background1", battle.BackgroundShown);
        p.Wait(1f);
        p.Shot("wave-3");
        // Wave 3 is fought under the rest area's bonus, which the server applies in its own fight of it too.
        Assert.True(PlayWave(host, battle), "wave 3 was lost");
        LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 4, 60);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        Assert.Equal(3, ServerNumber("json_extract(state_json, '$.hordeState.wavesWon')"));
        // The chest after it is found and closed before the run is left.
        LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 5, 60);
        // The chests found so far stand over the battle: their counters only, no portraits, title or board buttons.
        LocalServerGame.StepUntil(host, () => battle.SkirmishHud is { IsAlive: true } h && h.gameObject.ActiveInHierarchy && player.CollectedLoot?.Count > 0, 30);
        p.Wait(0.5f);
        var chests = battle.SkirmishHud!;
        Assert.Empty(chests.DPSlots);
        Assert.False(chests.TownButton!.ActiveInHierarchy);
        Assert.False(chests.ExitButton!.ActiveInHierarchy);
        Assert.False(chests.DungeonText!.gameObject.ActiveInHierarchy);
        Assert.False(chests.EnemysCount!.gameObject.ActiveInHierarchy);
        string found = player.CollectedLoot!.Count(c => c.ChestType == TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(found, chests.CommonTreasureCount!.text);
        // The count itself is drawn, by the HUD's camera, beside its chest.
        if (found != "0") Assert.Contains(p.Input.LastFrame, c => c.Kind == DrawKind.Text && c.Camera == "HUDCamera" && c.Text == found);
        p.Shot("skirmish-chests");

        // The player leaves the run: the skirmish's end sequence, then the world map.
        LocalServerGame.StepUntilEventsSettled(host, 30);
        double coinsBefore = ServerWallet("e_resource_coin");
        battle.handleHordeLost();
        var end = battle.gameObject.Find(DungeonEndSequence.OBJECT_NAME)?.GetComponent<DungeonEndSequence>();
        Assert.NotNull(end);
        LocalServerGame.StepUntil(host, () => end!.EndSequencePopup != null, 30);
        p.Wait(1f);
        p.Shot("run-over");
        var popup = end!.EndSequencePopup!;
        for (int presses = 0; presses < 20 && popup.IsAlive && popup.Stage != "done"; presses++)
        {
            LocalServerGame.StepUntil(host, () => popup.NextEnabled || !popup.IsAlive, 30);
            if (popup.IsAlive) popup.OnNextClicked();
        }
        LocalServerGame.StepUntil(host, () => Map()?.MissionsPlaced == true && ServiceLocator.LoadingScreen!.IsOpen, 60);
        p.Wait(1f);
        p.Shot("world-map");
        Assert.Null(player.CurrentHorde);
        LocalServerGame.StepUntil(host, () => Calls("endHorde") >= 1, 30);
        Assert.Null(GameState.CrossSceneState.HordeBattleRequested);
        // The map's coins the end showed are paid by the server too.
        LocalServerGame.StepUntilEventsSettled(host, 30);
        Assert.Equal(coinsBefore + 100, ServerWallet("e_resource_coin"));
    }

    [Fact]
    public void ALostSkirmishWaveEndsTheRunOnTheWorldMap()
    {
        SkirmishOpen();
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var battle = StartSkirmish(host);
        int deaths = 0;
        battle.OnPlayerDeath += () => deaths++;
        LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false }, 60);
        foreach (var hero in battle.Engine!.PlayerTeam!.Slots) hero.CurrentHp = 1;
        foreach (var foe in battle.Engine.FoeTeam!.Slots) foe.CurrentHp = foe.MaxHp;
        Assert.False(PlayWave(host, battle), "the squad at one hit point won");
        Assert.Equal(1, deaths);
        LocalServerGame.StepUntil(host, () => battle.HordeEndState, 10);
        var end = battle.gameObject.Find(DungeonEndSequence.OBJECT_NAME)?.GetComponent<DungeonEndSequence>();
        LocalServerGame.StepUntil(host, () => end?.EndSequencePopup != null, 30);
        var popup = end!.EndSequencePopup!;
        for (int presses = 0; presses < 20 && popup.IsAlive && popup.Stage != "done"; presses++)
        {
            LocalServerGame.StepUntil(host, () => popup.NextEnabled || !popup.IsAlive, 30);
            if (popup.IsAlive) popup.OnNextClicked();
        }
        LocalServerGame.StepUntil(host, () => Map() != null && ServiceLocator.LoadingScreen!.IsOpen, 60);
        Assert.Null(GameState.Player!.CurrentHorde);
        LocalServerGame.StepUntil(host, () => Calls("endHorde") >= 1, 30);
        // The run's end is its own report: a fallen horde squad is no death on a dungeon run.
        Assert.Equal(0, Calls("reportPlayerDeath"));
    }

    [Fact]
    public void ARunUnderWayIsResumedOnItsWaveWhenTheProgramStartsAgain()
    {
        SkirmishOpen();
        var shown = new Dictionary<string, (int Level, int Xp)>();
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            var battle = StartSkirmish(host);
            Assert.True(PlayWave(host, battle), "wave 1 was lost");
            LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == 2, 60);
            // The player stops the program once the won wave has reached the server.
            LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 1, 30);
            LocalServerGame.StepUntilEventsSettled(host, 30);
            // The experience the wave's victory showed is what the server keeps.
            shown = ShownSquadXp(battle);
            Assert.NotEmpty(shown);
            Assert.Contains(shown.Values, x => x.Level > 1 || x.Xp > 0);
            Assert.Equal(shown.OrderBy(p => p.Key), ServerSquadXp().OrderBy(p => p.Key));
        }
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            var battle = LocalServerGame.BattleOpened(host, 90);
            var horde = Assert.IsType<HordeRun>(GameState.Player!.CurrentHorde);
            Assert.Equal((1, 2), (horde.EncounterPosition, horde.WaveNumber));
            Assert.Equal("Wave 2", battle.LastWaveBanner);
            Assert.Equal(2, battle.Engine!.FoeTeam!.Slots.Count);
            Assert.Equal(shown.OrderBy(p => p.Key), ShownSquadXp(battle).OrderBy(p => p.Key));
            // The resumed wave is fought in a new battle from the health the server's fight left, and the server's
            // fight of it, begun afresh there too, agrees and pays it.
            Assert.True(PlayWave(host, battle), "the resumed wave 2 was lost");
            LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 2, 60);
            LocalServerGame.StepUntilEventsSettled(host, 30);
            Assert.Equal(2, ServerNumber("json_extract(state_json, '$.hordeState.wavesWon')"));
        }
    }

    [Fact]
    public void ALostEventHordeShowsItsResultsAndContinuesToTheWorldMap()
    {
        _game.PickCommanderThenRestart();
        using var p = new ScenarioDriver("horde-event-");
        var host = p.Host;
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName is "TownScene" or WorldMapScene.NAME && ServiceLocator.LoadingScreen is { IsOpen: true }, 90);
        // The event's own screen starts its run and shows the battle.
        var start = new Kethrune.Events.HordeStartTransaction(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_map_event_horde_tide", "e_events_horde_tide");
        bool started = false;
        start.SuccessCallback = _ => started = true;
        ServiceLocator.TransactionManager!.addTransaction(start);
        LocalServerGame.StepUntil(host, () => started || start.FailureCallbackInvoked, 30);
        Assert.True(started, "the server did not start the event's horde: " + start.FailureMessage);
        GameState.CrossSceneState.HordeBattleRequested = "e_events_horde_tide";
        Scenes.showScene(BattleScene.NAME);
        var battle = LocalServerGame.BattleOpened(host, 60);
        Assert.False(Assert.IsType<HordeRun>(GameState.Player!.CurrentHorde).IsSkirmish);
        LocalServerGame.StepUntil(host, () => battle is { CharsWalking: false }, 30);
        foreach (var hero in battle.Engine!.PlayerTeam!.Slots) hero.CurrentHp = 1;
        Assert.False(PlayWave(host, battle), "the squad at one hit point won");

        HordeEndResultsPopup? Results() => battle.gameObject.GetComponentInChildren<HordeEndResultsPopup>();
        LocalServerGame.StepUntil(host, () => Results() != null, 30);
        p.Wait(1f);
        p.Shot("results");
        Assert.True(battle.HordeEndState);
        Assert.Null(GameState.Player!.CurrentHorde);
        Results()!.OnContinue();
        LocalServerGame.StepUntil(host, () => Map()?.MissionsPlaced == true && ServiceLocator.LoadingScreen!.IsOpen, 60);
        LocalServerGame.StepUntil(host, () => Calls("endHorde") >= 1, 30);
    }

    [Fact]
    public void ASkirmishTheServerRefusesIsSaidSoAndNothingIsTakenOrStarted()
    {
        // The crypt's first map is not won: the server keeps the skirmish shut.
        _game.PickCommanderThenRestart();
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName is "TownScene" or WorldMapScene.NAME && ServiceLocator.LoadingScreen is { IsOpen: true }, 90);
        var player = GameState.Player!;
        if (Scenes.ActiveScene != WorldMapScene.NAME) Scenes.showScene(WorldMapScene.NAME);
        LocalServerGame.StepUntil(host, () => Map()?.MissionsPlaced == true && ServiceLocator.LoadingScreen!.IsOpen, 60);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        double energy = player.GetResourceValue("e_resource_energy");
        Assert.True(energy >= 5);
        var hero = GameState.Deck!.Squad.Slots[0];
        hero.CurrentHp = 1;
        SkirmishDetailsPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), Mission, MapName).OnOkayClicked();
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is Kethrune.UI.OKPopupBehavior, 30);
        var refusal = (Kethrune.UI.OKPopupBehavior)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Contains("not open", refusal.BodyText, StringComparison.Ordinal);
        Assert.Equal(energy, player.GetResourceValue("e_resource_energy"));
        // A run that did not start heals no one.
        Assert.Equal(1, hero.CurrentHp);
        Assert.Null(player.CurrentHorde);
        Assert.Null(GameState.CrossSceneState.HordeBattleRequested);
        Assert.Equal(WorldMapScene.NAME, Scenes.ActiveScene);
        Assert.Equal(0, Kethrune.Core.GameConstants.PANIC_COUNTER);
    }
}
