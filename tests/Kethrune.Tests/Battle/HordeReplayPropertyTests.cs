using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Shared;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Tests.Content;
using Kethrune.Tests.Core;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Battle;

/// <summary>
/// Horde runs of random squads, in a guild with a random relic, fought wave by wave in the program's battle scene by
/// random taps and the auto switch, across the run's rest areas: the squad carries its health, mana and turns from
/// wave to wave. The local server replays every reported wave from the run's seed and counts it; after the last wave
/// the server's replay of the whole run ends on the device's hit points, and the device's wallet, experience, levels
/// and event currency are the server's.
/// </summary>
public sealed class HordeReplayPropertyTests : IDisposable
{
    private const string HordeEvent = "e_events_horde_tide", HordeMap = "e_map_event_horde_tide";
    private const string HordeKey = "e_resource_horde_key", HordeMarks = "e_resource_event_horde_marks";
    private readonly LocalServerGame _game = new("kethrune-horde-replay-", () => CoreTestState.Reset());
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public HordeReplayPropertyTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => _game.Dispose();

    private static readonly string[] Heroes =
    [
        "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1",
        "e_3028_olegmarshhuman_wiz_c2_1", "e_3049_olegmarshelf_clr_u2_1", "e_3056_havendwarf_wiz_u1_1", "e_5002_havenhuman_clr_r2_1",
    ];

    private long Me()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT account_id FROM deck_state LIMIT 1;";
        return Convert.ToInt64(c.ExecuteScalar());
    }

    private static void StepUntil(EngineHost host, Func<bool> done, string what, double realSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            host.Step();
        }
    }

    /// <summary>The stored squad: the player's commander and up to four random heroes on the formation's other places.</summary>
    private static void RandomSquad(JsonObject deck, Random r)
    {
        var squad = deck["squad"]!.AsObject();
        string commander = (string)squad["primaryCommanderId"]!;
        var cards = squad["cards"]!.AsArray();
        var slots = new JsonArray(new JsonObject { ["entityId"] = commander, ["slotIndex"] = 0 });
        var c = cards.OfType<JsonObject>().First(k => (string?)k["id"] == commander);
        c["persistentData"]!["LevelUp"]!["currentLevel"] = r.Next(3, 16);
        var places = Enumerable.Range(1, 4).OrderBy(_ => r.Next()).Take(r.Next(1, 5)).ToList();
        for (int i = 0; i < places.Count; i++)
        {
            var card = StartingState.Card(Heroes[r.Next(Heroes.Length)], "horde_h" + i);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = r.Next(1, 16);
            if (r.Next(2) == 0) card["persistentData"]!["training"] = new JsonObject { ["AbilityLevel"] = r.Next(1, 4) };
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = "horde_h" + i, ["slotIndex"] = places[i] });
        }
        squad["slots"] = slots;
        squad["squadConfigurationEntityId"] = "e_squad_configuration_tier_8";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void ARandomHordeRunFoughtWaveByWaveIsCountedWaveForWaveAndEndsOnTheDevicesFigures(int seed)
    {
        var r = new Random(7919 * seed + 13);
        var world = ReplayWorld.Random(r);
        _game.RunOnlyEvents(HordeEvent);
        _game.WalkTutorialMapThenRestart();
        long me = Me();
        EditStored(_game.Server, "deck_state", "deck_json", me, deck => RandomSquad(deck, r));
        EditStored(_game.Server, "player_state", "state_json", me, player =>
        {
            player["wallet"]!.AsObject()[HordeKey] = 1;
            player["wallet"]!.AsObject()["e_resource_squad_capacity"] = 5;
        });
        using var log = new GameLogCapture();
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        StepUntil(host, () => GameBootstrap.ActiveSceneName == Kethrune.Town.TownScene.NAME && GameState.Deck?.Squad.Slots.Count > 1, "the town", 90);
        // A member of a guild with the world's relic, as the guild's record keeps it and its reply tells the device.
        GameCalls.Call(host, new Kethrune.Guild.CreateGuildTransaction("Horde Runners " + seed, "", "Open", "Wolf1"));
        using (var db = _game.Server.Database.OpenConnection())
        using (var c = db.CreateCommand())
        {
            c.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.activerelics', json($r));";
            c.Parameters.AddWithValue("$r", new JsonArray(world.RelicList.Select(x => (JsonNode?)x).ToArray()).ToJsonString());
            c.ExecuteNonQuery();
        }
        var player = GameState.Player!;
        world.GuildOnTheDevice(player);
        // The founding's price, as the guild hall takes it on the device.
        player.GrantResource("e_resource_coin", PlayerStore.Wallet(StoredPlayer(me), "e_resource_coin") - player.GetResourceValue("e_resource_coin"));
        var engineHostDeck = GameState.Deck!;
        Assert.Equal(Stored(_game.Server, "deck_state", "deck_json", me)["squad"]!["slots"]!.AsArray().Count, engineHostDeck.Squad.Slots.Count);

        // The run started by the game's call, its battle shown as the horde's page shows it.
        bool started = false;
        new Kethrune.Events.HordeRunStarter(GameContext.Of(host)).Start(HordeMap, HordeEvent, () => started = true, why => Assert.Fail("the run was refused: " + why));
        StepUntil(host, () => started, "the run's start");
        // The run's seed is the server's own pick; this case's is fixed on both sides so the case fights the same run each time.
        int runSeed = 1 + r.Next(int.MaxValue - 1);
        using (var db = _game.Server.Database.OpenConnection())
        using (var c = db.CreateCommand())
        {
            c.CommandText = "UPDATE player_parts SET part_json = json_set(part_json, '$.hordeSeed', $s) WHERE account_id = $a AND part = 'hordeState';";
            c.Parameters.AddWithValue("$s", runSeed);
            c.Parameters.AddWithValue("$a", me);
            Assert.Equal(1, c.ExecuteNonQuery());
        }
        ((Kethrune.Events.Horde.Horde)player.CurrentHorde!).Seed = runSeed;
        GameState.CrossSceneState.HordeBattleRequested = HordeEvent;
        ServiceLocator.SceneManager!.showScene(BattleScene.NAME);
        StepUntil(host, () => ServiceLocator.SceneManager.getScene(BattleScene.NAME) is BattleScene { Engine.hasBegun: true }, "the first wave");
        var battle = (BattleScene)ServiceLocator.SceneManager.getScene(BattleScene.NAME)!;
        var engine = battle.Engine!;

        int waves = r.Next(1, 6), won = 0, rests = 0;
        while (true)
        {
            StepUntil(host, () => battle is { CharsWalking: false, isHordeRoundEnded: false } && engine.hasBegun || engine.hasEnded, "wave " + (won + 1) + " to open");
            // The wave fought by random taps and the switch, as the scene takes them.
            for (int frame = 0; !engine.hasEnded; frame++)
            {
                Assert.True(frame < 60 * 600, "wave " + (won + 1) + " did not end");
                if (engine.hasBegun && r.Next(400) == 0) engine.SetAutoBattle(!engine.AutoBattle);
                if (engine.AwaitingPlayerInput && !engine.AutoBattle && r.Next(4) == 0) RandomTaps.Move(engine, r);
                host.Step();
            }
            if (!engine.PlayerWon) break;
            won++;
            int counted = won;
            StepUntil(host, () => WavesWon(me) >= counted || battle.WaveRefusal != null || log.Text.Contains("does not replay", StringComparison.Ordinal),
                "the server to count wave " + won);
            Assert.True(battle.WaveRefusal == null && WavesWon(me) == won,
                "wave " + won + " (" + world + ") was not counted: " + string.Join("\n", log.Text.Split('\n').Where(l => l.Contains("replay", StringComparison.Ordinal))));
            if (won == waves) break;
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (battle.HordeWavesStarted <= won)
            {
                Assert.True(DateTime.UtcNow < deadline, "wave " + (won + 1) + " did not walk in: popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name
                    + ", resting " + battle.HordeRestState + ", rest " + battle.gameObject.GetComponentInChildren<Kethrune.Events.HordeScreens.HordeRestAreaPopup>()?.hasRendered
                    + ", at " + (player.CurrentHorde as Kethrune.Events.Horde.Horde)?.EncounterPosition + ", end " + battle.HordeEndState + ", scene " + ServiceLocator.SceneManager.ActiveScene
                    + "\n" + string.Join("\n", log.Text.Split('\n').Where(l => l.Contains("WARN", StringComparison.OrdinalIgnoreCase) || l.Contains("ERROR", StringComparison.Ordinal)).Take(10)));
                // A rest area on the way: its free chest taken (sometimes a second one bought), then on.
                if (battle.gameObject.GetComponentInChildren<Kethrune.Events.HordeScreens.HordeRestAreaPopup>() is { hasRendered: true } rest)
                {
                    rests++;
                    foreach (var chest in rest.Items.Take(r.Next(1, 3))) chest.PurchaseThisBuff();
                    StepUntil(host, () => rest.ContinueButton is { ActiveSelf: true }, "the rest area's way on", 10);
                    rest.OnContinue();
                }
                host.Step();
            }
        }
        LocalServerGame.StepUntilEventsSettled(host, 30);

        // The server's replay of the whole run as it keeps it ends on the device's hit points; the wallet, levels and
        // experience are the server's. What parted is told together.
        var parted = new List<string>();
        var record = StoredPlayer(me);
        var replayRecord = record[HordeReplayRecord.Key] as JsonObject;
        if (won > 0 && replayRecord != null && HordeReplayRecord.Waves(replayRecord) is { Count: > 0 } fought && record["hordeState"] is JsonObject horde)
        {
            var outcome = new ServerBattleReplay(ServerBattleRules.Of(_game.Server.Content)).PlayHorde(horde, replayRecord["squad"]!.AsObject(), fought, false, 1,
                PlayerStore.Wallet(record, "e_resource_mana_capacity"), world.RelicList);
            Assert.Null(outcome.Last.Error);
            string Damage(IEnumerable<KeyValuePair<string, int>> d) => string.Join(",", d.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + " " + e.Value));
            string device = Damage(engine.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null).ToDictionary(s => s.EntityId!, s => s.DamageTaken));
            string server = Damage(outcome.Damage ?? new Dictionary<string, int>());
            if (device != server)
                parted.Add("the run's damage: device " + device + ", server " + server + "; levels per fought wave "
                           + string.Join("; ", fought.Select(w => w.Position + ": " + string.Join(",", (w.Levels ?? new JsonObject()).Select(l => l.Key + " L" + l.Value?["currentLevel"])))));
        }
        try { Kethrune.Tests.Scenarios.SquadBattlesScenarioTests.AssertTheDeviceIsTheServer(_game.Server, me, HordeMarks); }
        catch (Xunit.Sdk.XunitException e) { parted.Add(e.Message); }
        string trace = won + " of " + waves + " waves won, " + rests + " rests (" + world + ")";
        _output.WriteLine(trace);
        Assert.True(parted.Count == 0, trace + ":\n" + string.Join("\n", parted));
        Assert.DoesNotContain("[ERROR]", log.Text, StringComparison.OrdinalIgnoreCase);
    }

    private JsonObject StoredPlayer(long me)
    {
        using var connection = _game.Server.Database.OpenConnection();
        return PlayerStore.ReadStored(connection, me)!;
    }

    private long WavesWon(long me) => StoredPlayer(me)["hordeState"]?["wavesWon"] is JsonValue v && v.TryGetValue(out double d) ? (long)d : -1;
}
