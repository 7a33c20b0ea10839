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
/// A duel on a map node is a map battle against another player's squad, on the device and in the server's replay
/// alike: the node's encounter read in its duel form, a map battle's revive, no captures. The device is the program's own.
/// </summary>
public sealed class MapDuelReplayTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-duel-replay-", () => Kethrune.Tests.Core.CoreTestState.Reset());
    private readonly ServerBattleRules _rules;
    private readonly EngineHost _host;

    public MapDuelReplayTests()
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

    private static readonly string[] Heroes = ["e_3021_emberreachgoblin_clr_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_9000_havenhuman_rog_c1_1"];

    private static JsonObject Deck(Random r, string prefix, int levels)
    {
        var cards = new JsonArray();
        var slots = new JsonArray();
        void Add(string template, string id, int place)
        {
            var card = StartingState.Card(template, id);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = r.Next(1, levels);
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = id, ["slotIndex"] = place });
        }
        Add("e_0001_kethrune_war_h1_1", prefix + "c1", 0);
        for (int i = 0, n = r.Next(0, 3); i < n; i++) Add(Heroes[r.Next(Heroes.Length)], prefix + "h" + i, i + 1);
        return new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["primaryCommanderId"] = prefix + "c1", ["squadConfigurationEntityId"] = "e_squad_configuration_tier_8", ["slots"] = slots, ["cards"] = cards,
            },
        };
    }

    private static string Fight(bool won, IEnumerable<(string Id, int Kills)> units) =>
        (won ? "won" : "lost") + " | " + string.Join(", ", units.OrderBy(u => u.Id, StringComparer.Ordinal).Select(u => u.Id + " k" + u.Kills));

    [Fact]
    public void A_duel_on_a_map_node_revived_or_not_replays_on_the_server_as_the_same_map_fight()
    {
        // A duel's node with a scripted event (the commander rallies at the third turn) and buffs: the event is the
        // node's, as in any map battle; a duel's record gives no buffs, on either side.
        var node = MapGenerator.DuelNodeData();
        node["PlayerBuff"] = new JsonObject { ["Attack"] = 40, ["Defense"] = 40 };
        node["EncounterEvents"] = new JsonArray(new JsonObject
        {
            ["CauseType"] = "waves", ["CauseValue"] = 3, ["CauseTarget"] = "commander", ["EffectType"] = "buff", ["EffectValue"] = "Attack,60,Defense,60",
        });
        var parted = new List<string>();
        int revived = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            var r = new Random(3000 + seed);
            var record = Deck(r, "", 12);
            var theirs = Deck(r, "o_", 30)["squad"]!.AsObject();
            var deck = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(record.ToJsonString()), new GameObject(_host, "GameState"));
            GameState.Deck = deck;
            var opponent = new Kethrune.Pvp.PvpPlayerData { BattleSeed = seed };
            opponent.loadFromServerData(new Dictionary<string, object?>(),
                ContentTestState.Obj(new JsonObject { ["id"] = "u2", ["squad"] = theirs.DeepClone(), ["commanderEntityId"] = "o_c1" }.ToJsonString()),
                new Dictionary<string, object?>(), false);
            var game = GameContext.Of(_host);
            var encounter = MapEncounter.FromData(game, ContentTestState.Obj(node.ToJsonString()));
            var request = PvpBattle.Create(game, opponent, deck.Squad, PvpKind.Map, encounter: encounter)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            engine.Presentation = new HeadlessBattlePresentation { ReportOnEnd = false };
            Assert.True(request.SetUp());
            Assert.True(engine is { IsMapBattle: true, IsMapPvpBattle: true, IsPvpBattle: false });
            engine.SetAutoBattle(true);
            engine.Open();
            for (int frame = 0; frame < 60 * 3600; frame++)
            {
                if (engine.hasEnded)
                {
                    if (engine.PlayerWon || engine.RevivesUsed > 0 || !engine.CanRevive) break;
                    engine.SetAutoBattle(false);
                    Assert.True(engine.reviveBattle());
                    engine.SetAutoBattle(true);
                }
                engine.Tick(engine.Time + 1.0 / 60);
            }
            Assert.True(engine.hasEnded);
            if (engine.RevivesUsed > 0) revived++;
            string onDevice = Fight(engine.PlayerWon, engine.PlayerTeam!.Slots.Concat(engine.FoeTeam!.Slots).Where(s => !s.Minion && s.EntityId != null)
                .Select(s => (s.EntityId!, s.KillCount)));
            var outcome = new ServerBattleReplay(_rules).PlayPvp(new JsonObject { ["wallet"] = new JsonObject() }, record, theirs, seed, engine.Inputs.ToList(),
                eventFight: false, revivesAllowed: engine.RevivesUsed, duelNode: node);
            string onServer = outcome.Error ?? Fight(outcome.Won, outcome.Kills.Select(k => (k.Key, k.Value)));
            if (onDevice != onServer) parted.Add("seed " + seed + " (revives " + engine.RevivesUsed + "):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(revived > 0, "no duel was revived");
        Assert.True(parted.Count == 0, parted.Count + " duels parted:\n" + string.Join("\n", parted.Take(6)));
    }
}
