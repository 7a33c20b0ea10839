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

    /// <summary>
    /// A stored deck: the commander on the formation's first place, the heroes on random others, in a shuffled record;
    /// in a world with an event, its bonus heroes are likelier to stand in the squad.
    /// </summary>
    private JsonObject Deck(Random r, string prefix = "", string? bonusHeroesOf = null)
    {
        var bonus = bonusHeroesOf is null ? [] : BonusHeroes(bonusHeroesOf);
        int heroes = r.Next(0, 5);
        var places = Enumerable.Range(1, 4).OrderBy(_ => r.Next()).Take(heroes).ToList();
        var cards = new JsonArray();
        var slots = new List<JsonObject>();
        void Add(string template, string id, int place)
        {
            var card = StartingState.Card(template, id);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = r.Next(1, 21);
            // A trained card fights with its unlocked abilities: the commander's first one binds a foe.
            if (r.Next(2) == 0) card["persistentData"]!["training"] = new JsonObject { ["AbilityLevel"] = r.Next(1, 4) };
            if (r.Next(3) == 0) card["persistentData"]!["GearContainer"] = new JsonObject { ["Slots"] = new JsonObject { ["LeftRing"] = Rings[r.Next(Rings.Length)] } };
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = id, ["slotIndex"] = place });
        }
        Add(Commanders[r.Next(Commanders.Length)], prefix + "c1", 0);
        for (int i = 0; i < heroes; i++)
            Add(bonus.Count > 0 && r.Next(2) == 0 ? bonus[r.Next(bonus.Count)] : Heroes[r.Next(Heroes.Length)], prefix + "h" + i, places[i]);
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

    /// <summary>The heroes an event's script names, whose buffs it gives in its fights.</summary>
    private List<string> BonusHeroes(string eventId)
    {
        string? script = (string?)_content.ComponentOf(eventId, "Events")?["eventScript"];
        return (_content.ComponentOf(script, "EventScript")?["Members"] as JsonObject)?.Select(m => m.Key).Where(_content.Templates.ContainsKey).ToList() ?? [];
    }

    /// <summary>The encounters of a map as the server deals them.</summary>
    private List<JsonObject> Encounters(string map) =>
        MapGenerator.Generate(map, _content, 0)["nodes"]!.AsArray().OfType<JsonObject>()
            .Select(n => n["data"] as JsonObject).Where(d => d?["squad"] is JsonObject).Select(d => d!).ToList();

    /// <summary>A device fight as the comparison reads it, with what the server is handed to fight it again.</summary>
    private sealed record DeviceFight(string Fight, List<BattleInput> Inputs, bool Won, int Captured, int Revives, int Units);

    /// <summary>The device's player in <paramref name="world"/>, its deck loaded from the record and kept in an order of its own.</summary>
    private Kethrune.Player.Deck Load(JsonObject deckRecord, Random r, ReplayWorld world)
    {
        world.OnTheDevice(GameState.Player!);
        var deck = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(deckRecord.ToJsonString()), new GameObject(_host, "GameState"));
        GameState.Deck = deck;
        // The armory's edits leave the squad's units in memory in an order of their own.
        var units = deck.Squad.Slots.OrderBy(_ => r.Next()).ToList();
        deck.Squad.Slots.Clear();
        deck.Squad.Slots.AddRange(units);
        return deck;
    }

    /// <summary>
    /// The fight on the device: the battle host set up as the battle scene sets it up, the run's wounds on some heroes
    /// (given to <paramref name="wounds"/> as the server keeps them), played by random taps or on Auto.
    /// </summary>
    private DeviceFight FightOnTheDevice(JsonObject deckRecord, JsonObject encounterData, int seed, Random r, ReplayWorld world, Dictionary<string, int> wounds,
        bool auto = false)
    {
        var deck = Load(deckRecord, r, world);
        foreach (var s in deck.Squad.Slots)
            if (!auto && r.Next(3) == 0 && s.EntityId != null && s.MaxHp > 1)
            {
                int d = r.Next(1, s.MaxHp);
                s.CurrentHp = s.MaxHp - d;
                wounds[s.EntityId] = d;
            }
        var game = GameContext.Of(_host);
        var encounter = MapEncounter.FromData(game, ContentTestState.Obj(encounterData.ToJsonString()));
        var request = MapBattle.Create(game, encounter, deck.Squad)!;
        var engine = request.Engine;
        engine.Seed = seed;
        engine.Environment.Report = static (_, _) => { };
        // As the battle scene does: a lost fight waits for the defeat's choice before it is reported.
        engine.Presentation = new HeadlessBattlePresentation { ReportOnEnd = false };
        // As the battle scene sets it up: the teams bound, the encounter's guests joining.
        request.SetUp();
        request.AddGuests();
        string mostHp = MostHpAsSetUp(engine);
        if (auto) engine.SetAutoBattle(true);
        RandomTaps.Play(engine, r, revive: !auto);
        var own = engine.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null).ToList();
        var captured = engine.PlayerWon ? engine.CapturedEnemyIds.ToList() : [];
        string fight = Fight(engine.PlayerWon, own.Select(s => (s.EntityId!, s.KillCount, s.DamageTaken)), captured) + " | most hp " + mostHp;
        if (engine.PlayerWon) fight += " | xp " + DeviceXp(engine, encounterData, own);
        return new DeviceFight(fight, engine.Inputs.ToList(), engine.PlayerWon, captured.Count, engine.RevivesUsed, own.Count);
    }

    /// <summary>Each hero's experience for a won map battle as the victory works it out: the battle's share, then the kill bonus.</summary>
    private string DeviceXp(BattleEngine engine, JsonObject encounterData, List<Kethrune.Rules.Slot> own)
    {
        var foes = engine.FoeTeam!.Slots;
        // The node's loot as the map holds it.
        var loot = new MapLoot();
        if (encounterData["loot"] is JsonArray grants) loot.loadFromServerObject((List<object?>)Json.Parse(grants.ToJsonString())!);
        var xpGrant = loot.GrantByType.GetValueOrDefault(Kethrune.Battle.Outcome.VictoryRewards.XP);
        double share = GameContext.Of(_host).GameTuningManager?.KillBonusXp ?? 0;
        return string.Join(", ", own.OrderBy(s => s.EntityId, StringComparer.Ordinal).Select(s =>
        {
            var hero = s.EntityInstance!.GetComponent<LevelUpComponent>()!;
            int x = Kethrune.Battle.Outcome.VictoryRewards.MapEncounterXp(hero, foes, xpGrant, GameConstants.GLOBAL_MONSTER_XP_MOD,
                Kethrune.Battle.Outcome.VictoryRewards.CardXpBonusOf(s));
            return s.EntityId + " " + (x + Kethrune.Battle.Outcome.VictoryRewards.KillBonus(x, s.KillCount, share));
        }));
    }

    private static string Fight(bool won, IEnumerable<(string Id, int Kills, int Damage)> units, IEnumerable<string> captured) =>
        (won ? "won" : "lost") + " | " + string.Join(", ", units.OrderBy(u => u.Id, StringComparer.Ordinal).Select(u => u.Id + " k" + u.Kills + " d" + u.Damage))
        + " | captured " + string.Join(",", captured.Order(StringComparer.Ordinal));

    /// <summary>
    /// The map battles of each kind: a mission's map, the timed crypt, the bounty hunt's boss and the guild assault's
    /// maps, each fought in a random world (a guild's relic, the event running, its bonus heroes in the squad), with
    /// wounds from the run, capture items and revives among the inputs. The server must come to the same fight and,
    /// for a win, the same experience for every hero.
    /// </summary>
    [Theory]
    [InlineData("map", new[] { "e_map_m1_d1", "e_map_m1_d2" }, null, 150)]
    [InlineData("timed crypt", new[] { "e_map_crypt_trial_1" }, null, 40)]
    [InlineData("bounty boss", new[] { "e_map_event_bounty_1", "e_map_event_bounty_2" }, "e_events_hunters_bounty", 40)]
    [InlineData("assault", new[] { "e_map_event_guild_assault", "e_map_event_guild_assault_boss", "e_map_event_ga_key_1_1" }, "e_events_guild_assault", 40)]
    public void EveryRandomMapBattleFoughtByRandomTapsReplaysOnTheServerToTheSameFightAndPay(string kind, string[] maps, string? running, int fights)
    {
        var encounters = maps.SelectMany(Encounters).ToList();
        if (kind == "bounty boss") encounters = encounters.Where(e => e["IsBossFight"] is JsonValue b && b.TryGetValue(out bool boss) && boss).ToList();
        Assert.NotEmpty(encounters);
        var parted = new List<string>();
        int won = 0, captured = 0, revived = 0;
        for (int seed = 1; seed <= fights; seed++)
        {
            var r = new Random(seed * 7919 + kind.Length);
            var world = ReplayWorld.Random(r, running is null ? [] : [running]);
            var deck = Deck(r, bonusHeroesOf: world.Event);
            var encounter = encounters[r.Next(encounters.Count)];
            var wounds = new Dictionary<string, int>(StringComparer.Ordinal);
            var parts = FightOnTheDevice(deck, encounter, seed, r, world, wounds);
            if (parts.Won) won++;
            captured += parts.Captured;
            if (parts.Revives > 0) revived++;
            var outcome = new ServerBattleReplay(_rules).Play(new JsonObject { ["wallet"] = new JsonObject() }, deck, encounter, seed, parts.Inputs, 1, false,
                revivesAllowed: parts.Revives, wounds: wounds, relics: world.RelicList);
            string onServer = outcome.Error ?? Fight(outcome.Won,
                outcome.Damage.Select(d => (d.Key, outcome.Kills.GetValueOrDefault(d.Key), d.Value)), outcome.Captured);
            onServer += " | most hp " + MostHp(new ServerBattleReplay(_rules).SquadMaxHp(deck), world);
            if (outcome.Error is null && outcome.Won) onServer += " | xp " + ServerXp(deck, encounter, outcome, world);
            if (parts.Fight != onServer)
                parted.Add(kind + " seed " + seed + " (" + world + ", " + parts.Units + " units, " + parts.Inputs.Count + " inputs):\n  device " + parts.Fight + "\n  server " + onServer);
        }
        Assert.True(won > 0, kind + ": no fight was won, so no pay was compared");
        AssertNoneParted(parted, fights, kind, won + " won, " + captured + " captures, " + revived + " revived");
    }

    /// <summary>
    /// A guild member's map battles with each relic active, the rest as a plain player has it: the relic's hit points
    /// reach every hero and its combat ability is cast on both sides.
    /// </summary>
    [Theory]
    [InlineData(ReplayWorld.Banner)]
    [InlineData(ReplayWorld.TitanIdol)]
    [InlineData(ReplayWorld.AncestorCrown)]
    [InlineData(ReplayWorld.Worldroot)]
    public void AGuildMembersMapBattlesWithARelicReplayOnTheServerToTheSameFight(string relic)
    {
        var encounters = Encounters("e_map_m1_d1");
        var world = new ReplayWorld(relic, null);
        var parted = new List<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var r = new Random(500 + seed);
            var deck = Deck(r);
            var encounter = encounters[seed % encounters.Count];
            var parts = FightOnTheDevice(deck, encounter, seed, r, world, new Dictionary<string, int>(), auto: true);
            var outcome = new ServerBattleReplay(_rules).Play(new JsonObject { ["wallet"] = new JsonObject() }, deck, encounter, seed, parts.Inputs, 1, false,
                relics: world.RelicList);
            string onServer = (outcome.Error ?? Fight(outcome.Won,
                outcome.Damage.Select(d => (d.Key, outcome.Kills.GetValueOrDefault(d.Key), d.Value)), outcome.Captured))
                + " | most hp " + MostHp(new ServerBattleReplay(_rules).SquadMaxHp(deck), world);
            if (outcome.Error is null && outcome.Won) onServer += " | xp " + ServerXp(deck, encounter, outcome, world);
            if (parts.Fight != onServer) parted.Add("seed " + seed + ":\n  device " + parts.Fight + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " of 12 fights with " + relic + " parted:\n" + string.Join("\n", parted.Take(6)));
    }

    /// <summary>
    /// No fight parted; else how many, by the world's relic, and the first few, those of a world without a relic first
    /// (each entry starts "kind seed N (relic, ...").
    /// </summary>
    private static void AssertNoneParted(List<string> parted, int fights, string kind, string tally)
    {
        var byRelic = parted.GroupBy(p => p[(p.IndexOf('(') + 1)..p.IndexOf(',')]).Select(g => g.Count() + " with " + g.Key);
        Assert.True(parted.Count == 0, parted.Count + " of " + fights + " " + kind + " fights parted (" + tally + "; " + string.Join(", ", byRelic) + "):\n"
                                       + string.Join("\n", parted.OrderBy(p => p.Contains("(no relic") ? 0 : 1).Take(8)));
    }

    /// <summary>Each of the squad's heroes' most hit points as the fight is set up, before its opening's buffs.</summary>
    private static string MostHpAsSetUp(BattleEngine engine) =>
        string.Join(", ", engine.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null).OrderBy(s => s.EntityId, StringComparer.Ordinal)
            .Select(s => s.EntityId + " " + s.MaxHp));

    /// <summary>
    /// Each hero's most hit points as a fight should give them: the squad's own with no relic (the server's set-up in
    /// a world without one) plus the relic's hit points, which every hero of a member's squad takes.
    /// </summary>
    private static string MostHp(IReadOnlyDictionary<string, int> plain, ReplayWorld world) =>
        string.Join(", ", plain.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + (p.Value + ReplayWorld.RelicHp(world.Relic))));

    /// <summary>What the server pays each hero for a won map battle, by the replay's kills, from a copy of the stored deck: its share and kill bonus.</summary>
    private string ServerXp(JsonObject deck, JsonObject encounter, BattleReplayOutcome outcome, ReplayWorld world)
    {
        var kills = new JsonObject();
        foreach (var (id, k) in outcome.Kills) kills[id] = k;
        var paid = new ServerBattleXp(_content).GrantWonBattle(new JsonObject { ["wallet"] = new JsonObject() }, (JsonObject)deck.DeepClone(), encounter, 1,
            new JsonObject { ["killcounts"] = kills.ToJsonString() }, world.RelicList);
        return string.Join(", ", paid.Heroes.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + " " + ((int)g.Value!["share"]! + (int)g.Value!["killBonus"]!)));
    }

    private const string ArenaEvent = "e_events_arena_clash";

    /// <summary>
    /// The fights against another player's stored squad: the arena, a revenge from the inbox, the running event's
    /// fight, a spar with a friend and a map's duel, in a random world (a guild relic, the arena event running with its
    /// bonus heroes in the squad), revived or not. The server's replay, as its report handler calls it for that kind,
    /// must come to the same fight: the winner, both sides' kills and each hero's most hit points.
    /// </summary>
    [Theory]
    [InlineData("arena", PvpKind.Arena, 120)]
    [InlineData("revenge", PvpKind.Arena, 30)]
    [InlineData("event", PvpKind.Event, 60)]
    [InlineData("spar", PvpKind.Sparring, 30)]
    [InlineData("map duel", PvpKind.Map, 40)]
    public void EveryRandomFightOfRandomSquadsRevivedOrNotReplaysOnTheServerToTheSameFight(string name, PvpKind kind, int fights)
    {
        var parted = new List<string>();
        int revived = 0;
        for (int seed = 1; seed <= fights; seed++)
        {
            var r = new Random(1000 + seed + 131 * name.Length);
            var world = ReplayWorld.Random(r, ArenaEvent);
            if (kind == PvpKind.Event) world = world with { Event = ArenaEvent };
            var deck = Deck(r, bonusHeroesOf: world.Event);
            var theirs = Deck(r, "o_")["squad"]!.AsObject();
            // The device keeps its squad in its own order; the opponent's comes as the server sends it.
            var own = Load(deck, r, world);
            var opponent = new Kethrune.Pvp.PvpPlayerData { BattleSeed = seed };
            opponent.loadFromServerData(new Dictionary<string, object?>(), ContentTestState.Obj(new JsonObject { ["id"] = "u2", ["squad"] = theirs.DeepClone(), ["commanderEntityId"] = "o_c1" }.ToJsonString()),
                new Dictionary<string, object?>(), false);
            var game = GameContext.Of(_host);
            // A duel is fought on its map node's encounter, as the server deals the node.
            var duel = kind == PvpKind.Map ? MapGenerator.DuelNodeData() : null;
            var request = PvpBattle.Create(game, opponent, own.Squad, kind, kind == PvpKind.Event ? ArenaEvent : null, name == "revenge" ? "you were beaten" : null,
                encounter: duel is null ? null : MapEncounter.FromData(game, ContentTestState.Obj(duel.ToJsonString())))!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            // As the battle scene does: a lost fight waits for the defeat's choice before it is reported.
            engine.Presentation = new HeadlessBattlePresentation { ReportOnEnd = false };
            request.SetUp();
            string mostHp = MostHpAsSetUp(engine);
            RandomTaps.Play(engine, r, revive: true);
            if (engine.RevivesUsed > 0) revived++;
            string onDevice = Fight(engine.PlayerWon, engine.PlayerTeam!.Slots.Concat(engine.FoeTeam!.Slots).Where(s => !s.Minion && s.EntityId != null)
                .Select(s => ((s.Team == engine.PlayerTeam ? "own " : "their ") + s.EntityId, s.KillCount, 0)), []) + " | most hp " + mostHp;
            var outcome = new ServerBattleReplay(_rules).PlayPvp(new JsonObject { ["wallet"] = new JsonObject() }, deck, theirs, seed, engine.Inputs.ToList(),
                eventFight: kind == PvpKind.Event, revivesAllowed: engine.RevivesUsed, relics: world.RelicList, duelNode: duel,
                pvpEvent: kind == PvpKind.Event ? (ArenaEvent, "active") : null);
            // A spar counts no kills, by its rule; the rest of the fight is an arena fight's.
            string onServer = (outcome.Error ?? Fight(outcome.Won,
                outcome.Kills.Select(k => ((k.Key.StartsWith("o_", StringComparison.Ordinal) ? "their " : "own ") + k.Key, kind == PvpKind.Sparring ? 0 : k.Value, 0)), []))
                + " | most hp " + MostHp(new ServerBattleReplay(_rules).SquadMaxHp(deck), world);
            if (onDevice != onServer)
                parted.Add(name + " seed " + seed + " (" + world + ", revives " + engine.RevivesUsed + "):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(revived > 0, "no " + name + " fight was revived");
        AssertNoneParted(parted, fights, name, revived + " revived");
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
            var world = ReplayWorld.Random(r);
            var deck = Deck(r);
            // The town keeps the squad in its own order too.
            var own = Load(deck, r, world);
            int before = r.Next(0, 3) * 50;
            var request = Kethrune.Battle.Scene.RaidBattle.Create(GameContext.Of(_host), raid, null, own.Squad, before, seed)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            request.SetUp();
            var boss = engine.RaidBoss!;
            int startedAt = engine.RaidDamageInflicted;
            RandomTaps.Play(engine, r);
            int dealt = boss.MaxHp - boss.CurrentHp - startedAt;
            var outcome = new ServerBattleReplay(_rules).PlayRaid(new JsonObject { ["wallet"] = new JsonObject() }, deck, raid, settings, before, seed,
                engine.Inputs.ToList(), 0, [], world.RelicList);
            string onDevice = (engine.PlayerWon ? "won" : "lost") + " dealt " + dealt + " left " + boss.CurrentHp;
            string onServer = outcome.Error ?? "? dealt " + outcome.BossDamage + " left " + outcome.BossHpLeft;
            if (onDevice.Substring(onDevice.IndexOf(' ')) != onServer.Substring(onServer.IndexOf(' ')))
                parted.Add("seed " + seed + " (" + world + ", " + engine.Inputs.Count + " inputs, " + before + " dealt before):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " fights parted:\n" + string.Join("\n", parted.Take(8)));
    }
}
