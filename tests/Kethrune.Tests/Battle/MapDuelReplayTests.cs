using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.DevServer.Maps;
using Kethrune.Dungeon;
using Kethrune.Rules;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Battle;

/// <summary>
/// A duel on a map node is a map battle against another player's squad, on the device and in the server's replay
/// alike: the node's encounter read in its duel form, a map battle's revive, no captures. The device is the program's own.
/// </summary>
public sealed class MapDuelReplayTests : IDisposable
{
    private readonly DeviceAgainstReplay _both = new("kethrune-duel-replay-");

    public void Dispose() => _both.Dispose();

    private static readonly string[] Heroes = ["e_3021_emberreachgoblin_clr_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_9000_havenhuman_rog_c1_1"];

    private static JsonObject Deck(Random r, string prefix, int levels)
    {
        var cards = new List<(string, string, int, int)> { ("e_0001_kethrune_war_h1_1", prefix + "c1", 0, r.Next(1, levels)) };
        for (int i = 0, n = r.Next(0, 3); i < n; i++) cards.Add((Heroes[r.Next(Heroes.Length)], prefix + "h" + i, i + 1, r.Next(1, levels)));
        return DeviceAgainstReplay.DeckRecord([.. cards]);
    }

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
            var deck = _both.OnTheDevice(record);
            var encounter = MapEncounter.FromData(_both.Context, ContentTestState.Obj(node.ToJsonString()));
            var request = PvpBattle.Create(_both.Context, DeviceAgainstReplay.Opponent(theirs, seed), deck.Squad, PvpKind.Map, encounter: encounter)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            engine.Presentation = new HeadlessBattlePresentation { ReportOnEnd = false };
            Assert.True(request.SetUp());
            Assert.True(engine is { IsMapBattle: true, IsMapPvpBattle: true, IsPvpBattle: false });
            DeviceAgainstReplay.PlayOnAuto(engine, reviveOnce: true);
            if (engine.RevivesUsed > 0) revived++;
            string onDevice = DeviceAgainstReplay.Fight(engine.PlayerWon, DeviceAgainstReplay.Kills(engine));
            var outcome = _both.Replay().PlayPvp(DeviceAgainstReplay.NoWallet, record, theirs, seed, engine.Inputs.ToList(),
                eventFight: false, revivesAllowed: engine.RevivesUsed, duelNode: node);
            string onServer = outcome.Error ?? DeviceAgainstReplay.Fight(outcome.Won, outcome.Kills.Select(k => (k.Key, k.Value, 0)));
            if (onDevice != onServer) parted.Add("seed " + seed + " (revives " + engine.RevivesUsed + "):\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(revived > 0, "no duel was revived");
        Assert.True(parted.Count == 0, parted.Count + " duels parted:\n" + string.Join("\n", parted.Take(6)));
    }
}
