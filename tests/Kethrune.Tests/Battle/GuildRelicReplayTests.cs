using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Battle;

/// <summary>
/// A guild member's heroes wear the guild's active relics in every fight, on the device and in the server's replay:
/// the relics' health reaches the heroes, the relics that cast do so at the opening, and the two sides come to the
/// same fight. The device is the program's own, started as a player starts it, with the guild set as its init reply
/// sets it; the server is given the same relics, as it reads them from the guild's record.
/// </summary>
public sealed class GuildRelicReplayTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-relic-replay-", () => Kethrune.Tests.Core.CoreTestState.Reset());
    private readonly ServerBattleRules _rules;
    private readonly EngineHost _host;

    public GuildRelicReplayTests()
    {
        _rules = new ServerBattleRules(_game.Server.Content);
        _host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntilCommanderSelection(_host, 60);
    }

    public void Dispose()
    {
        GameState.Deck = null;
        if (GameState.Player is { } p) p.Guild = null;
        _host.Dispose();
        _game.Dispose();
    }

    private static JsonObject Deck(string prefix = "")
    {
        var commander = StartingState.Card("e_0001_kethrune_war_h1_1", prefix + "c1");
        var cleric = StartingState.Card("e_3021_emberreachgoblin_clr_c1_1", prefix + "h1");
        cleric["persistentData"]!["LevelUp"]!["currentLevel"] = 8;
        return new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["primaryCommanderId"] = prefix + "c1", ["squadConfigurationEntityId"] = "e_squad_configuration_tier_8",
                ["slots"] = new JsonArray(new JsonObject { ["entityId"] = prefix + "c1", ["slotIndex"] = 0 }, new JsonObject { ["entityId"] = prefix + "h1", ["slotIndex"] = 1 }),
                ["cards"] = new JsonArray(commander, cleric),
            },
        };
    }

    private Kethrune.Player.Deck OnTheDevice(JsonObject record, string? relic)
    {
        var player = GameState.Player!;
        if (relic is null) player.Guild = null;
        else
        {
            var guild = new Kethrune.Guild.Guild { GuildId = "g1" };
            guild.ActiveRelicIds.Add(relic);
            guild.ResetRelicBuffs();
            player.Guild = guild;
        }
        var deck = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(record.ToJsonString()), new GameObject(_host, "GameState"));
        GameState.Deck = deck;
        return deck;
    }

    private JsonObject FirstEncounter()
    {
        var content = _game.Server.Content;
        var layout = content.ComponentOf("e_map_m1_d1", "Map")!["Layout"]!.AsObject();
        return MapGenerator.FromLayout("e_map_m1_d1", layout, content, 0)["nodes"]!.AsArray().OfType<JsonObject>()
            .Select(n => n["data"] as JsonObject).First(d => d?["squad"] is JsonObject)!;
    }

    private static void PlayOnAuto(BattleEngine engine)
    {
        engine.SetAutoBattle(true);
        engine.Open();
        for (int frame = 0; frame < 60 * 3600 && !engine.hasEnded; frame++) engine.Tick(engine.Time + 1.0 / 60);
        Assert.True(engine.hasEnded, "the device's fight did not end");
    }

    private static string Fight(bool won, IEnumerable<(string Id, int Kills, int Damage)> units) =>
        (won ? "won" : "lost") + " | " + string.Join(", ", units.OrderBy(u => u.Id, StringComparer.Ordinal).Select(u => u.Id + " k" + u.Kills + " d" + u.Damage));

    public static TheoryData<string?, int> Relics => new()
    {
        { null, 0 },
        { "e_gear_relic_guild_banner", 5 },
        { "e_gear_relic_titan_idol", 35 },
        { "e_gear_relic_ancestor_crown", 55 },
        { "e_gear_relic_worldroot_relic", 80 },
    };

    [Theory]
    [MemberData(nameof(Relics))]
    public void A_map_battle_of_a_guild_member_replays_on_the_server_with_the_relics_health_on_every_hero(string? relic, int hp)
    {
        var record = Deck();
        var encounter = FirstEncounter();
        var relics = relic is null ? Array.Empty<string>() : [relic];
        var bare = new ServerBattleReplay(_rules).SquadMaxHp(record);
        var worn = new ServerBattleReplay(_rules).SquadMaxHp(record, relics);
        Assert.All(bare, b => Assert.Equal(b.Value + hp, worn[b.Key]));

        var parted = new List<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var deck = OnTheDevice(record, relic);
            var request = MapBattle.Create(GameContext.Of(_host), MapEncounter.FromData(GameContext.Of(_host), ContentTestState.Obj(encounter.ToJsonString())), deck.Squad)!;
            var engine = request.Engine;
            engine.Seed = seed;
            engine.Environment.Report = static (_, _) => { };
            request.SetUp();
            request.AddGuests();
            var own = engine.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null).ToList();
            if (seed == 1) Assert.All(own, s => Assert.Equal(worn[s.EntityId!], s.MaxHp));
            PlayOnAuto(engine);
            string onDevice = Fight(engine.PlayerWon, own.Select(s => (s.EntityId!, s.KillCount, s.DamageTaken)));
            var outcome = new ServerBattleReplay(_rules).Play(new JsonObject { ["wallet"] = new JsonObject() }, record, encounter, seed, engine.Inputs.ToList(), 1, false,
                relics: relics);
            string onServer = outcome.Error ?? Fight(outcome.Won, outcome.Damage.Select(d => (d.Key, outcome.Kills.GetValueOrDefault(d.Key), d.Value)));
            if (onDevice != onServer) parted.Add("seed " + seed + ":\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " of 12 fights parted:\n" + string.Join("\n", parted.Take(6)));
    }

    [Theory]
    [MemberData(nameof(Relics))]
    public void An_arena_fight_of_a_guild_member_replays_on_the_server_with_the_relics_on_the_members_side_only(string? relic, int hp)
    {
        var record = Deck();
        var theirs = Deck("o_")["squad"]!.AsObject();
        var relics = relic is null ? Array.Empty<string>() : [relic];
        var parted = new List<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var deck = OnTheDevice(record, relic);
            var opponent = new Kethrune.Pvp.PvpPlayerData { BattleSeed = seed };
            opponent.loadFromServerData(new Dictionary<string, object?>(),
                ContentTestState.Obj(new JsonObject { ["id"] = "u2", ["squad"] = theirs.DeepClone(), ["commanderEntityId"] = "o_c1" }.ToJsonString()),
                new Dictionary<string, object?>(), false);
            var request = PvpBattle.Create(GameContext.Of(_host), opponent, deck.Squad, PvpKind.Arena)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            Assert.True(request.SetUp());
            // The opponent's heroes are not the member's: the relic's health stays on the member's side.
            var mine = engine.PlayerTeam!.Slots.Single(s => s.EntityId == "h1");
            var theirsCleric = engine.FoeTeam!.Slots.Single(s => s.EntityId == "o_h1");
            Assert.Equal(theirsCleric.MaxHp + hp, mine.MaxHp);
            PlayOnAuto(engine);
            string onDevice = Fight(engine.PlayerWon, engine.PlayerTeam.Slots.Concat(engine.FoeTeam.Slots).Where(s => !s.Minion && s.EntityId != null)
                .Select(s => (s.EntityId!, s.KillCount, 0)));
            var outcome = new ServerBattleReplay(_rules).PlayPvp(new JsonObject { ["wallet"] = new JsonObject() }, record, theirs, seed, engine.Inputs.ToList(),
                eventFight: false, relics: relics);
            string onServer = outcome.Error ?? Fight(outcome.Won, outcome.Kills.Select(k => (k.Key, k.Value, 0)));
            if (onDevice != onServer) parted.Add("seed " + seed + ":\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " of 8 fights parted:\n" + string.Join("\n", parted.Take(6)));
    }
}
