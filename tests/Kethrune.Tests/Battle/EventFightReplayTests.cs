using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Shell;

namespace Kethrune.Tests.Battle;

/// <summary>
/// An event fight of a player in the running event, with the event's own heroes in the squad: their scripted buffs
/// reach the fight on the device and in the server's replay alike, and only while the player's record of the event
/// is active. The device is the program's own.
/// </summary>
public sealed class EventFightReplayTests : IDisposable
{
    private const string ArenaClash = "e_events_arena_clash", Elite = "e_9014_rimeholmhuman_war_c1_1";
    private readonly DeviceAgainstReplay _both = new("kethrune-event-fight-");

    public void Dispose()
    {
        GameState.Player?.Events.Remove(ArenaClash);
        _both.Dispose();
    }

    // The commander with the event's elite hero and, at random, its second hero and a hero it does not name.
    private static JsonObject Deck(Random r, string prefix)
    {
        var cards = new List<(string, string, int, int)> { ("e_0001_kethrune_war_h1_1", prefix + "c1", 0, r.Next(1, 15)), (Elite, prefix + "h1", 1, r.Next(1, 15)) };
        if (r.Next(2) == 0) cards.Add(("e_3014_rimeholmtroll_arc_c2_1", prefix + "h2", 2, r.Next(1, 15)));
        if (r.Next(2) == 0) cards.Add(("e_3021_emberreachgoblin_clr_c1_1", prefix + "h3", 3, r.Next(1, 15)));
        return DeviceAgainstReplay.DeckRecord([.. cards]);
    }

    [Theory]
    [InlineData("active", true)]
    [InlineData("over", false)]
    public void An_event_fight_with_the_events_heroes_replays_on_the_server_to_the_same_fight(string status, bool buffed)
    {
        GameState.Player!.Events[ArenaClash] = new Dictionary<string, object?> { ["status"] = status, ["miniEvent"] = true };
        var parted = new List<string>();
        for (int seed = 1; seed <= 16; seed++)
        {
            var r = new Random(4000 + seed);
            var record = Deck(r, "");
            var theirs = Deck(r, "o_")["squad"]!.AsObject();
            var deck = _both.OnTheDevice(record);
            var request = PvpBattle.Create(_both.Context, DeviceAgainstReplay.Opponent(theirs, seed), deck.Squad, PvpKind.Event, ArenaClash)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            Assert.True(request.SetUp());
            DeviceAgainstReplay.PlayOnAuto(engine);
            // The event's elite hero has the script's buffs only while the player is in the event, on both sides.
            if (seed == 1)
            {
                var (replayed, _) = _both.Replay().SetUpPvp(DeviceAgainstReplay.NoWallet, record, theirs, seed, eventFight: true, pvpEvent: (ArenaClash, status));
                Assert.Equal(buffed, engine.GetEventScriptBuffs(Elite) is { Count: > 0 });
                Assert.Equal(buffed, replayed!.GetEventScriptBuffs(Elite) is { Count: > 0 });
            }
            string onDevice = DeviceAgainstReplay.Fight(engine.PlayerWon, DeviceAgainstReplay.Kills(engine));
            var outcome = _both.Replay().PlayPvp(DeviceAgainstReplay.NoWallet, record, theirs, seed, engine.Inputs.ToList(),
                eventFight: true, pvpEvent: (ArenaClash, status));
            string onServer = outcome.Error ?? DeviceAgainstReplay.Fight(outcome.Won, outcome.Kills.Select(k => (k.Key, k.Value, 0)));
            if (onDevice != onServer) parted.Add("seed " + seed + ":\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " of 16 event fights parted:\n" + string.Join("\n", parted.Take(6)));
    }
}
