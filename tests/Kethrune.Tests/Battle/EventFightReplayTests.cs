using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Shared;
using Kethrune.Engine;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Battle;

/// <summary>
/// An event fight of a player in the running event, with the event's own heroes in the squad: their scripted buffs
/// reach the fight on the device and in the server's replay alike, and only while the player's record of the event
/// is active. The device is the program's own.
/// </summary>
public sealed class EventFightReplayTests : IDisposable
{
    private const string ArenaClash = "e_events_arena_clash";
    private readonly LocalServerGame _game = new("kethrune-event-fight-", () => Kethrune.Tests.Core.CoreTestState.Reset());
    private readonly ServerBattleRules _rules;
    private readonly EngineHost _host;

    public EventFightReplayTests()
    {
        _rules = new ServerBattleRules(_game.Server.Content);
        _host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntilCommanderSelection(_host, 60);
    }

    public void Dispose()
    {
        GameState.Deck = null;
        GameState.Player?.Events.Remove(ArenaClash);
        _host.Dispose();
        _game.Dispose();
    }

    // The commander with the event's elite hero and, at random, its second hero and a hero it does not name.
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
        Add("e_9014_rimeholmhuman_war_c1_1", prefix + "h1", 1);
        if (r.Next(2) == 0) Add("e_3014_rimeholmtroll_arc_c2_1", prefix + "h2", 2);
        if (r.Next(2) == 0) Add("e_3021_emberreachgoblin_clr_c1_1", prefix + "h3", 3);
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

    [Theory]
    [InlineData("active", true)]
    [InlineData("over", false)]
    public void An_event_fight_with_the_events_heroes_replays_on_the_server_to_the_same_fight(string status, bool buffed)
    {
        var player = GameState.Player!;
        player.Events[ArenaClash] = new Dictionary<string, object?> { ["status"] = status, ["miniEvent"] = true };
        var parted = new List<string>();
        for (int seed = 1; seed <= 16; seed++)
        {
            var r = new Random(4000 + seed);
            var record = Deck(r, "", 15);
            var theirs = Deck(r, "o_", 15)["squad"]!.AsObject();
            var deck = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(record.ToJsonString()), new GameObject(_host, "GameState"));
            GameState.Deck = deck;
            var opponent = new Kethrune.Pvp.PvpPlayerData { BattleSeed = seed };
            opponent.loadFromServerData(new Dictionary<string, object?>(),
                ContentTestState.Obj(new JsonObject { ["id"] = "u2", ["squad"] = theirs.DeepClone(), ["commanderEntityId"] = "o_c1" }.ToJsonString()),
                new Dictionary<string, object?>(), false);
            var request = PvpBattle.Create(GameContext.Of(_host), opponent, deck.Squad, PvpKind.Event, ArenaClash)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            Assert.True(request.SetUp());
            engine.SetAutoBattle(true);
            engine.Open();
            for (int frame = 0; frame < 60 * 3600 && !engine.hasEnded; frame++) engine.Tick(engine.Time + 1.0 / 60);
            Assert.True(engine.hasEnded);
            // The event's elite hero has the script's buffs only while the player is in the event.
            if (seed == 1)
            {
                const string elite = "e_9014_rimeholmhuman_war_c1_1";
                var (replayed, _) = new ServerBattleReplay(_rules).SetUpPvp(new JsonObject { ["wallet"] = new JsonObject() }, record, theirs, seed, eventFight: true,
                    pvpEvent: (ArenaClash, status));
                Assert.Equal(buffed, engine.GetEventScriptBuffs(elite) is { Count: > 0 });
                Assert.Equal(buffed, replayed!.GetEventScriptBuffs(elite) is { Count: > 0 });
            }
            string onDevice = Fight(engine.PlayerWon, engine.PlayerTeam!.Slots.Concat(engine.FoeTeam!.Slots).Where(s => !s.Minion && s.EntityId != null)
                .Select(s => (s.EntityId!, s.KillCount)));
            var outcome = new ServerBattleReplay(_rules).PlayPvp(new JsonObject { ["wallet"] = new JsonObject() }, record, theirs, seed, engine.Inputs.ToList(),
                eventFight: true, pvpEvent: (ArenaClash, status));
            string onServer = outcome.Error ?? Fight(outcome.Won, outcome.Kills.Select(k => (k.Key, k.Value)));
            if (onDevice != onServer) parted.Add("seed " + seed + ":\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " of 16 event fights parted:\n" + string.Join("\n", parted.Take(6)));
    }
}
