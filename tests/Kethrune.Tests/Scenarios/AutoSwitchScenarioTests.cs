using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Events.HordeScreens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using static Kethrune.Tests.RoadSteps;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The auto-battle switch turned in the middle of a fight, by taps: a horde wave with the switch turned on while the
/// squad's first blow is in flight and a map battle with it turned off again mid-fight are counted by the server as the
/// device fought them; a wave whose report was forged is refused, and the screen says so with the run the server kept.
/// </summary>
[LongScenario]
public sealed class AutoSwitchScenarioTests : IDisposable
{
    private const string Event = "e_events_horde_tide", Marks = "e_resource_event_horde_marks";
    // A time when the bounty rests between its runs, so the town's two event buttons are the assault's and the horde's.
    private static readonly DateTimeOffset BountyResting = new(2026, 1, 10, 18, 0, 0, TimeSpan.Zero);
    private readonly LocalServerGame _game = new("kethrune-auto-switch-", () => CoreTestState.Reset(), clock: new OffsetClock { Offset = BountyResting - DateTimeOffset.UtcNow });

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id FROM player_state;";
        // The record with its parts in place (the horde run is kept in a part of its own).
        return Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, Convert.ToInt64(command.ExecuteScalar()))!;
    }

    private static double Number(JsonNode? n) => n is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    /// <summary>Taps the first standing foe on the player's turn, then waits until that blow is in flight.</summary>
    private static void FirstBlow(ScenarioDriver p, BattleScene battle)
    {
        var engine = battle.Engine!;
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
        Assert.False(engine.hasEnded, "the fight ended before the squad's first move");
        int moves = engine.MoveCount;
        p.Tap(battle.ViewOf(engine.FoeTeam!.Slots.First(s => s.Alive))!.gameObject);
        LocalServerGame.StepUntil(p.Host, () => engine.MoveCount > moves && battle.IsSequenceActive || engine.hasEnded, 10);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AHordeWaveWithAutoTurnedOnMidWaveIsCountedAndAForgedWaveIsRefusedOnScreen(string language)
    {
        _game.RunOnlyEvents(Event);
        _game.PickCommanderThenRestart();
        SpeakIn(language);
        using var p = new ScenarioDriver("auto-switch-horde-" + language + "-");
        var host = p.Host;
        var battle = EventRunSteps.HordeFromTheTown(p, Event);
        var run = Assert.IsType<HordeRun>(GameState.Player!.CurrentHorde);
        var engine = battle.Engine!;

        // Wave 1: the squad's first blow by a tap, and the switch turned on while that blow is in flight.
        LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false, AbilityBar: not null, Hud: not null }, 60);
        FirstBlow(p, battle);
        LocalServerGame.PressAutoBattle(host, battle);
        Assert.True(engine.AutoBattle);
        p.Shot("wave-1-auto-on-mid-wave");
        Assert.Empty(p.RawKeys());
        Assert.False(battle.AbilityBar!.gameObject.ActiveInHierarchy, "the ability bar stays while the computer plays");
        LocalServerGame.StepUntil(host, () => engine.hasEnded, 120);
        Assert.True(engine.PlayerWon, "wave 1 was lost");
        Assert.Contains(engine.Inputs, i => i.Kind == BattleInput.Auto && i.On);
        int mana = engine.PlayerTeam!.CurrentMana, turns = engine.NumWaves;
        var damage = engine.PlayerTeam.Slots.Where(s => !s.Minion).ToDictionary(s => s.EntityId!, s => s.DamageTaken);

        // The server fought the wave again and counted it: the run moved on, with the device's mana, turns and wounds.
        LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == 2 && !battle.CharsWalking, 90);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        var horde = StoredPlayer()["hordeState"]!.AsObject();
        Assert.Equal(1, Number(horde["currentPosition"]));
        Assert.Equal((mana, turns), ((int)Number(horde["playerMana"]), (int)Number(horde["turnNumber"])));
        Assert.Equal(damage.OrderBy(d => d.Key), horde["squadDamage"]!.AsObject().Select(d => KeyValuePair.Create(d.Key, (int)Number(d.Value))).OrderBy(d => d.Key));
        Assert.Null(run.Refusal);
        p.Shot("wave-2-counted-and-walked-in");

        // Wave 2 is won on auto, and its report is forged on the way: a move the wave never saw.
        LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false, isHordeRoundEnded: false } || engine.hasEnded, 60);
        LocalServerGame.PlayBattle(host, battle, 120);
        Assert.True(engine.PlayerWon, "wave 2 was lost");
        engine.Inputs.Add(new BattleInput(BattleInput.Skip, engine.MoveCount, engine.PlayerTeam.Slots[0].ActorId));
        LocalServerGame.StepUntil(host, () => battle.WaveRefusal != null, 60);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        // The HUD's wave bar runs back to the kept wave first.
        p.Wait(1.5f);
        p.Shot("wave-2-forged-refused");
        Assert.Empty(p.RawKeys());
        var player = StoredPlayer();
        horde = player["hordeState"]!.AsObject();
        double keptMarks = Number(player["wallet"]?[Marks]), keptTotal = Number(player["events"]?[Event]?["extraData"]?["totalCurrencyEarned"]);
        // The server still stands at the forged wave, and the device has gone back to what the server kept.
        Assert.Equal(1, Number(horde["currentPosition"]));
        Assert.Equal((2, 2, 1), (run.RefusedWave, run.WaveNumber, run.EncounterPosition));
        Assert.Equal(keptMarks, GameState.Player!.GetResourceValue(Marks));
        Assert.Equal(keptTotal, run.TotalCurrencyEarned);
        string body = battle.WaveRefusal!.BodyText;
        Assert.Contains(LocalFormat.Number((long)keptMarks), body);
        Assert.Contains(LocalFormat.Number((long)keptTotal), body);
        // The replay's own words stay in the log; the player reads that the fight came out differently.
        Assert.Contains(Kethrune.Core.QZ.Loc(Kethrune.Net.RefusalText.ReplayKey, Kethrune.Core.LangConstants.SYSTEM_SHEET), body);
        Assert.DoesNotContain("inputs were left over", body);
        // The HUD over the stage counts the marks the server kept, not the forged wave's.
        var counter = Kethrune.Events.HordeScreens.HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.GetHudElement(Marks)!;
        Assert.Equal(keptMarks.ToString(System.Globalization.CultureInfo.InvariantCulture), new string(counter.TextMesh!.Text.Where(char.IsDigit).ToArray()));
        // The victory does not go on behind the refusal: no third wave walks in.
        p.Wait(3f);
        Assert.Equal(2, battle.HordeWavesStarted);

        // Read, the refusal ends the run on its results: the figures the server kept, no record, the wave not counted.
        p.Tap(battle.WaveRefusal!.OkButtonGO!);
        HordeEndResultsPopup? Results() => battle.gameObject.GetComponentInChildren<HordeEndResultsPopup>();
        LocalServerGame.StepUntil(host, () => Results() != null, 60);
        p.Wait(0.8f);
        var results = Results()!;
        p.Shot("results-after-refusal");
        Assert.Empty(p.RawKeys());
        Assert.True(results.RefusedText!.gameObject.ActiveInHierarchy);
        Assert.Contains(LocalFormat.Number(2), results.RefusedText.text);
        Assert.False(results.NewRecordText!.ActiveInHierarchy, "a record the server did not keep is claimed");
        Assert.Equal(LocalFormat.Number(2), results.CurrentWaveNumber!.text);
        Assert.Equal(((long)keptMarks).ToString(System.Globalization.CultureInfo.InvariantCulture), results.CurrentCurrencyEarned!.text);
        Assert.Equal(((long)keptTotal).ToString(System.Globalization.CultureInfo.InvariantCulture), results.TotalCurrencyEarned!.text);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        // What the server keeps after the run: the event's total and best wave as the results say.
        player = StoredPlayer();
        Assert.Equal(keptTotal, Number(player["events"]?[Event]?["extraData"]?["totalCurrencyEarned"]));
        Assert.True(Number(player["events"]?[Event]?["extraData"]?["bestRoundStreak"]) <= 2);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AMapBattleWithAutoTurnedOffMidFightIsCountedAsFought(string language)
    {
        _game.PickCommanderThenRestart();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, " +
                                  "'$.counters.e_mission_ftue_complete', 1, '$.counters.e_map_m1_d1_complete', 1);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        SpeakIn(language);
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("auto-switch-map-" + language + "-");
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        bool fought = false;
        Walk(p, board, battle =>
        {
            if (fought)
            {
                LocalServerGame.PlayBattle(p.Host, battle, 120);
                return;
            }
            fought = true;
            var engine = battle.Engine!;
            LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null }, 30);
            // On at the squad's first turn, and off again while a blow of the computer's is in flight.
            LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            LocalServerGame.PressAutoBattle(p.Host, battle);
            int moves = engine.MoveCount;
            LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || engine.MoveCount >= moves + 2 && battle.IsSequenceActive, 60);
            Assert.False(engine.hasEnded, "the fight ended before the switch was turned off");
            LocalServerGame.PressAutoBattle(p.Host, battle);
            Assert.False(engine.AutoBattle);
            p.Shot("auto-off-mid-fight");
            Assert.Empty(p.RawKeys());
            // The rest by taps: on the squad's turn the hero to move stands in its ring again, waiting for a tap.
            LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap() && battle.ActiveIndicatorOn != null, 60);
            if (!engine.hasEnded)
            {
                Assert.True(engine.AwaitingPlayerInput, "the battle went on without the player once the switch was off");
                p.Shot("taps-after-auto-off");
            }
            LocalServerGame.WinBattleByTaps(p.Host, battle, 120);
            Assert.Equal([true, false], engine.Inputs.Where(i => i.Kind == BattleInput.Auto).Select(i => i.On));
            Assert.True(engine.PlayerWon, "the map battle was lost");
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            p.Shot("map-battle-won");
        });
        Assert.True(fought, "the map had no battle");
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        // The server fought the battle again from its seed and the inputs, and found it as the device reported it.
        Assert.DoesNotContain("failed and nothing handles it", log.Text);
        Assert.DoesNotContain("does not replay", log.Text);
    }
}
