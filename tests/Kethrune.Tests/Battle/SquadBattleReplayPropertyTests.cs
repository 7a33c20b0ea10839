using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Tests.Content;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.Tests.Battle;

/// <summary>
/// Many random squads (1 to 5 heroes on random places of the formation, of every class, at random levels, some with
/// gear), kept by the device in another order than the stored record, fight a map battle on the device's battle
/// host with random inputs: taps of any unit's basic attack or ability on any target, skips, and the auto switch
/// turned at random moves. The server's replay of the stored squad from the same seed and those inputs must come to
/// the same fight: the same winner, kill counts, captures and hit points.
/// </summary>
public sealed class SquadBattleReplayPropertyTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-squad-replay-", () => Kethrune.Tests.Core.CoreTestState.Reset());
    private DevGameContent _content => _game.Server.Content;
    private readonly ServerBattleRules _rules;
    private readonly EngineHost _host;

    // The device's side comes from the program's own start-up: its content, tuning and battle host as a player has them.
    public SquadBattleReplayPropertyTests()
    {
        _rules = new ServerBattleRules(_game.Server.Content);
        _host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntilCommanderSelection(_host, 60);
    }

    public void Dispose()
    {
        GameState.Deck = null;
        _host.Dispose();
        _game.Dispose();
    }

    private static readonly string[] Commanders = ["e_0001_kethrune_war_h1_1"];

    private static readonly string[] Heroes =
    [
        "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1",
        "e_3028_olegmarshhuman_wiz_c2_1", "e_3042_rimeholmgoblin_kni_u2_1", "e_7009_runewoodhuman_arc_u2_1", "e_3049_olegmarshelf_clr_u2_1",
        "e_3056_havendwarf_wiz_u1_1", "e_3070_emberreachelf_kni_r1_1", "e_5002_havenhuman_clr_r2_1", "e_9000_havenhuman_rog_c1_1",
    ];

    private static readonly string[] Rings = ["e_gear_ring_copper_band", "e_gear_ring_stormcoil_ring", "e_gear_ring_garnet_ring"];

    /// <summary>A stored deck: the commander on the formation's first place, the heroes on random others, in a shuffled record.</summary>
    private static JsonObject Deck(Random r, string prefix = "")
    {
        int heroes = r.Next(0, 5);
        var places = Enumerable.Range(1, 4).OrderBy(_ => r.Next()).Take(heroes).ToList();
        var cards = new JsonArray();
        var slots = new List<JsonObject>();
        void Add(string template, string id, int place)
        {
            var card = StartingState.Card(template, id);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = r.Next(1, 21);
            if (r.Next(3) == 0) card["persistentData"]!["GearContainer"] = new JsonObject { ["Slots"] = new JsonObject { ["LeftRing"] = Rings[r.Next(Rings.Length)] } };
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = id, ["slotIndex"] = place });
        }
        Add(Commanders[r.Next(Commanders.Length)], prefix + "c1", 0);
        for (int i = 0; i < heroes; i++) Add(Heroes[r.Next(Heroes.Length)], prefix + "h" + i, places[i]);
        var record = new JsonArray();
        foreach (var s in slots.OrderBy(_ => r.Next())) record.Add(s);
        return new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["primaryCommanderId"] = prefix + "c1", ["squadConfigurationEntityId"] = "e_squad_configuration_tier_8", ["slots"] = record, ["cards"] = cards,
            },
        };
    }

    /// <summary>The encounters of the first mission's map as the server deals them.</summary>
    private List<JsonObject> Encounters(string map)
    {
        var layout = _content.ComponentOf(map, "Map")!["Layout"]!.AsObject();
        return MapGenerator.FromLayout(map, layout, _content, 0)["nodes"]!.AsArray().OfType<JsonObject>()
            .Select(n => n["data"] as JsonObject).Where(d => d?["squad"] is JsonObject).Select(d => d!).ToList();
    }

    /// <summary>The fight on the device: the battle host set up as the battle scene sets it up, played by random taps.</summary>
    private BattleEngine FightOnTheDevice(JsonObject deckRecord, JsonObject encounterData, int seed, Random r)
    {
        var kept = GameState.Deck;
        var deck = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(deckRecord.ToJsonString()), new GameObject(_host, "GameState"));
        GameState.Deck = deck;
        // The armory's edits leave the squad's units in memory in an order of their own.
        var units = deck.Squad.Slots.OrderBy(_ => r.Next()).ToList();
        deck.Squad.Slots.Clear();
        deck.Squad.Slots.AddRange(units);
        var game = GameContext.Of(_host);
        var encounter = MapEncounter.FromData(game, ContentTestState.Obj(encounterData.ToJsonString()));
        var request = MapBattle.Create(game, encounter, deck.Squad)!;
        var engine = request.Engine;
        engine.Seed = seed;
        engine.Environment.Report = static (_, _) => { };
        // As the battle scene sets it up: the teams bound, the encounter's guests joining.
        request.SetUp();
        request.AddGuests();
        Play(engine, r);
        return engine;
    }

    /// <summary>
    /// A fight played as players play it, frames of a sixtieth of a second: random taps, the auto switch turned at
    /// random moves (sometimes before the opening), and a lost fight sometimes revived once.
    /// </summary>
    private static void Play(BattleEngine engine, Random r, bool revive = false)
    {
        if (r.Next(4) == 0) engine.SetAutoBattle(true);
        engine.Open();
        for (int frame = 0; frame < 60 * 3600; frame++)
        {
            if (engine.hasEnded)
            {
                if (!revive || engine.PlayerWon || engine.RevivesUsed > 0 || !engine.CanRevive || r.Next(3) == 0) break;
                // The defeat takes the switch off, as the battle scene does, then the scroll raises the squad.
                engine.SetAutoBattle(false);
                Assert.True(engine.reviveBattle());
            }
            if (engine.hasBegun && r.Next(400) == 0) engine.SetAutoBattle(!engine.AutoBattle);
            if (engine.AwaitingPlayerInput && !engine.AutoBattle && r.Next(4) == 0) Move(engine, r);
            engine.Tick(engine.Time + 1.0 / 60);
        }
        Assert.True(engine.hasEnded, "the device's fight did not end");
    }

    /// <summary>A player's move: any unit that may still move, any of its abilities it can pay for, on any standing unit.</summary>
    private static void Move(BattleEngine engine, Random r)
    {
        if (r.Next(12) == 0)
        {
            engine.OnSkipClicked();
            return;
        }
        var movers = engine.PlayerTeam!.Slots.Where(s => s.Alive && !s.hasTakenTurn && s.CanTakeTurn).ToList();
        if (movers.Count == 0) return;
        var unit = r.Next(2) == 0 ? engine.CurrentPlayerUnitHighlighted ?? movers[0] : movers[r.Next(movers.Count)];
        engine.SetActivePlayerSlot(unit);
        var abilities = new List<AbilityComponent?> { unit.BasicAttack };
        foreach (var a in unit.UnlockedAbilities)
            if (AbilityComponent.Lookup(engine.Host, a.AbilityName) is { Passive: false } c && engine.PlayerTeam.CurrentMana >= c.Cost) abilities.Add(c);
        var ability = abilities[r.Next(abilities.Count)] ?? unit.BasicAttack;
        var targets = engine.m_allActors.Where(s => s.Alive).ToList();
        engine.SelectedAbility = ability;
        engine.QueuedBuffItems = new List<string>();
        if (engine.DoSelectedAbility(targets[r.Next(targets.Count)]) || engine.LastInputWasLocked) return;
        engine.SelectedAbility = unit.BasicAttack;
        engine.DoSelectedAbility(engine.FoeTeam!.Slots.First(s => s.Alive));
    }

    private static string Fight(bool won, IEnumerable<(string Id, int Kills, int Damage)> units, IEnumerable<string> captured) =>
        (won ? "won" : "lost") + " | " + string.Join(", ", units.OrderBy(u => u.Id, StringComparer.Ordinal).Select(u => u.Id + " k" + u.Kills + " d" + u.Damage))
        + " | captured " + string.Join(",", captured.Order(StringComparer.Ordinal));

    [Fact]
    public void EveryRandomSquadFoughtByRandomTapsReplaysOnTheServerToTheSameFight()
    {
        var encounters = Encounters("e_map_m1_d1").Concat(Encounters("e_map_m1_d2")).ToList();
        Assert.NotEmpty(encounters);
        var parted = new List<string>();
        for (int seed = 1; seed <= 150; seed++)
        {
            var r = new Random(seed);
            var deck = Deck(r);
            var encounter = encounters[r.Next(encounters.Count)];
            var device = FightOnTheDevice(deck, encounter, seed, r);
            var inputs = device.Inputs.ToList();
            var own = device.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null).ToList();
            string onDevice = Fight(device.PlayerWon,
                own.Select(s => (s.EntityId!, s.KillCount, s.DamageTaken)), device.PlayerWon ? device.CapturedEnemyIds : []);

            var outcome = new ServerBattleReplay(_rules).Play(new JsonObject { ["wallet"] = new JsonObject() }, deck, encounter, seed, inputs, 1, false);
            string onServer = outcome.Error ?? Fight(outcome.Won,
                outcome.Damage.Select(d => (d.Key, outcome.Kills.GetValueOrDefault(d.Key), d.Value)), outcome.Captured);
            if (onDevice != onServer)
                parted.Add("seed " + seed + " (" + own.Count + " units, " + inputs.Count + " inputs):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " fights parted:\n" + string.Join("\n", parted.Take(8)));
    }

    [Fact]
    public void EveryRandomArenaFightOfRandomSquadsRevivedOrNotReplaysOnTheServerToTheSameFight()
    {
        var parted = new List<string>();
        int revived = 0;
        for (int seed = 1; seed <= 120; seed++)
        {
            var r = new Random(1000 + seed);
            var deck = Deck(r);
            var theirs = Deck(r, "o_")["squad"]!.AsObject();
            // The device keeps its squad in its own order; the opponent's comes as the server sends it.
            var own = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(deck.ToJsonString()), new GameObject(_host, "GameState"));
            GameState.Deck = own;
            var units = own.Squad.Slots.OrderBy(_ => r.Next()).ToList();
            own.Squad.Slots.Clear();
            own.Squad.Slots.AddRange(units);
            var opponent = new Kethrune.Pvp.PvpPlayerData { BattleSeed = seed };
            opponent.loadFromServerData(new Dictionary<string, object?>(), ContentTestState.Obj(new JsonObject { ["id"] = "u2", ["squad"] = theirs.DeepClone(), ["commanderEntityId"] = "o_c1" }.ToJsonString()),
                new Dictionary<string, object?>(), false);
            var game = GameContext.Of(_host);
            var request = Kethrune.Battle.Scene.PvpBattle.Create(game, opponent, own.Squad, Kethrune.Battle.Scene.PvpKind.Arena)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            // As the battle scene does: a lost fight waits for the defeat's choice before it is reported.
            engine.Presentation = new HeadlessBattlePresentation { ReportOnEnd = false };
            Assert.True(request.SetUp(), "an arena fight gives the squad's health back");
            Play(engine, r, revive: true);
            if (engine.RevivesUsed > 0) revived++;
            string onDevice = Fight(engine.PlayerWon, engine.PlayerTeam!.Slots.Concat(engine.FoeTeam!.Slots).Where(s => !s.Minion && s.EntityId != null)
                .Select(s => ((s.Team == engine.PlayerTeam ? "own " : "their ") + s.EntityId, s.KillCount, 0)), []);
            var outcome = new ServerBattleReplay(_rules).PlayPvp(new JsonObject { ["wallet"] = new JsonObject() }, deck, theirs, seed, engine.Inputs.ToList(),
                eventFight: false, revivesAllowed: engine.RevivesUsed);
            string onServer = outcome.Error ?? Fight(outcome.Won,
                outcome.Kills.Select(k => ((k.Key.StartsWith("o_", StringComparison.Ordinal) ? "their " : "own ") + k.Key, k.Value, 0)), []);
            if (onDevice != onServer) parted.Add("seed " + seed + " (revives " + engine.RevivesUsed + "):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(revived > 0, "no fight was revived");
        Assert.True(parted.Count == 0, parted.Count + " fights parted:\n" + string.Join("\n", parted.Take(8)));
    }

    [Fact]
    public void EveryRandomRaidFightOfARandomSquadReplaysOnTheServerToTheSameBlowsOnTheBoss()
    {
        const string raid = "e_raid_crypt_lord";
        var settings = _content.ComponentOf(raid, "Raid")!;
        var parted = new List<string>();
        for (int seed = 1; seed <= 60; seed++)
        {
            var r = new Random(2000 + seed);
            var deck = Deck(r);
            var own = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(deck.ToJsonString()), new GameObject(_host, "GameState"));
            GameState.Deck = own;
            // The town keeps the squad in its own order too.
            var units = own.Squad.Slots.OrderBy(_ => r.Next()).ToList();
            own.Squad.Slots.Clear();
            own.Squad.Slots.AddRange(units);
            int before = r.Next(0, 3) * 50;
            var request = Kethrune.Battle.Scene.RaidBattle.Create(GameContext.Of(_host), raid, null, own.Squad, before, seed)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            request.SetUp();
            var boss = engine.RaidBoss!;
            int startedAt = engine.RaidDamageInflicted;
            Play(engine, r);
            int dealt = boss.MaxHp - boss.CurrentHp - startedAt;
            var outcome = new ServerBattleReplay(_rules).PlayRaid(new JsonObject { ["wallet"] = new JsonObject() }, deck, raid, settings, before, seed,
                engine.Inputs.ToList(), 0, []);
            string onDevice = (engine.PlayerWon ? "won" : "lost") + " dealt " + dealt + " left " + boss.CurrentHp;
            string onServer = outcome.Error ?? "? dealt " + outcome.BossDamage + " left " + outcome.BossHpLeft;
            if (onDevice.Substring(onDevice.IndexOf(' ')) != onServer.Substring(onServer.IndexOf(' ')))
                parted.Add("seed " + seed + " (" + engine.Inputs.Count + " inputs, " + before + " dealt before):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " fights parted:\n" + string.Join("\n", parted.Take(8)));
    }
}
