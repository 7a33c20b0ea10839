/*
 * Fights the same battles on the device and in the server's replay with a guild relic worn, and
 * compares the outcomes seed by seed. For each seed the device's deck is loaded with the guild
 * already set, the fight is played on auto, and the inputs it recorded are handed to the replay
 * together with the seed and the relic ids. Both results are turned into one line of text, and the
 * seeds whose lines differ are gathered and reported together at the end. Map battles and arena
 * fights each have a test over the same table of relics.
 */
using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.DevServer.Maps;
using Kethrune.Dungeon;
using Kethrune.Shell;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Battle;

/// <summary>
/// A guild member's heroes wear the guild's active relics in every fight, on the device and in the server's replay:
/// the relics' health reaches the heroes, the relics that cast do so at the opening, and the two sides come to the
/// same fight. The device is the program's own, with the guild set as its init reply sets it; the server is given the
/// same relics, as it reads them from the guild's record.
/// </summary>
public sealed class GuildRelicReplayTests : IDisposable
{
    private readonly DeviceAgainstReplay _both = new("kethrune-relic-replay-");

    public void Dispose()
    {
        // The player is static state that can outlive this test, so a guild left on it could lend
        // its relic to heroes in later tests.
        if (GameState.Player is { } p) p.Guild = null;
        _both.Dispose();
    }

    /// <summary>
    /// The prefix keeps the opponent's ids apart from the member's when both decks meet in one
    /// fight: o_c1 and o_h1 against c1 and h1.
    /// </summary>
    private static JsonObject Deck(string prefix = "") =>
        DeviceAgainstReplay.DeckRecord(("e_0001_kethrune_war_h1_1", prefix + "c1", 0, 1), ("e_3021_emberreachgoblin_clr_c1_1", prefix + "h1", 1, 8));

    /// <summary>
    /// Puts the guild on the player before the record is loaded, so the deck is built with the
    /// relic in force. A null relic clears whatever guild an earlier call left.
    /// </summary>
    private Kethrune.Player.Deck OnTheDevice(JsonObject record, string? relic)
    {
        var player = GameState.Player!;
        if (relic is null) player.Guild = null;
        else
        {
            var guild = new Kethrune.Guild.Guild { GuildId = "g1" };
            guild.ActiveRelicIds.Add(relic);
            // This comes after the id is added, so that the buffs are renewed with the relic among
            // the active ones.
            guild.ResetRelicBuffs();
            player.Guild = guild;
        }
        return _both.OnTheDevice(record);
    }

    /// <summary>
    /// Takes the first map node whose data holds a squad, passing over nodes without a fight; First
    /// throws if the map has none.
    /// </summary>
    private JsonObject FirstEncounter()
    {
        var content = _both.Game.Server.Content;
        var layout = content.ComponentOf("e_map_m1_d1", "Map")!["Layout"]!.AsObject();
        return MapGenerator.FromLayout("e_map_m1_d1", layout, content, 0)["nodes"]!.AsArray().OfType<JsonObject>()
            .Select(n => n["data"] as JsonObject).First(d => d?["squad"] is JsonObject)!;
    }

    /// <summary>
    /// Each row pairs a relic with the flat health it adds to a hero; the null row stands for no
    /// guild and expects no difference.
    /// </summary>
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
        var bare = _both.Replay().SquadMaxHp(record);
        var worn = _both.Replay().SquadMaxHp(record, relics);
        // With the banner, for example, each hero's health with the relic has to be exactly 5
        // above the figure without it.
        Assert.All(bare, b => Assert.Equal(b.Value + hp, worn[b.Key]));

        var parted = new List<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var deck = OnTheDevice(record, relic);
            var request = MapBattle.Create(_both.Context, MapEncounter.FromData(_both.Context, ContentTestState.Obj(encounter.ToJsonString())), deck.Squad)!;
            var engine = request.Engine;
            // The seed is set before SetUp and is the same one the server gets below, since the
            // two fights can only agree if they draw the same rolls.
            engine.Seed = seed;
            engine.Environment.Report = static (_, _) => { };
            request.SetUp();
            request.AddGuests();
            // The list holds the slots themselves, not copies, so the kills and damage read from
            // it after the fight are the final ones.
            var own = engine.PlayerTeam!.Slots.Where(s => !s.Minion && s.EntityId != null).ToList();
            if (seed == 1) Assert.All(own, s => Assert.Equal(worn[s.EntityId!], s.MaxHp));
            DeviceAgainstReplay.PlayOnAuto(engine);
            string onDevice = DeviceAgainstReplay.Fight(engine.PlayerWon, own.Select(s => (s.EntityId!, s.KillCount, s.DamageTaken)));
            var outcome = _both.Replay().Play(DeviceAgainstReplay.NoWallet, record, encounter, seed, engine.Inputs.ToList(), 1, false, relics: relics);
            // An error from the replay takes the place of the result text, so it is listed as a
            // parted seed along with the others.
            string onServer = outcome.Error ?? DeviceAgainstReplay.Fight(outcome.Won, outcome.Damage.Select(d => (d.Key, outcome.Kills.GetValueOrDefault(d.Key), d.Value)));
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
            // The seed goes in with the opponent here, not on the engine as in the map battle.
            var request = PvpBattle.Create(_both.Context, DeviceAgainstReplay.Opponent(theirs, seed), deck.Squad, PvpKind.Arena)!;
            var engine = request.Engine;
            engine.Environment.Report = static (_, _) => { };
            Assert.True(request.SetUp());
            // The opponent's heroes are not the member's: the relic's health stays on the member's side.
            Assert.Equal(engine.FoeTeam!.Slots.Single(s => s.EntityId == "o_h1").MaxHp + hp, engine.PlayerTeam!.Slots.Single(s => s.EntityId == "h1").MaxHp);
            DeviceAgainstReplay.PlayOnAuto(engine);
            string onDevice = DeviceAgainstReplay.Fight(engine.PlayerWon, DeviceAgainstReplay.Kills(engine));
            var outcome = _both.Replay().PlayPvp(DeviceAgainstReplay.NoWallet, record, theirs, seed, engine.Inputs.ToList(), eventFight: false, relics: relics);
            // Damage is put in as 0, so an arena fight is compared by its winner and kills.
            string onServer = outcome.Error ?? DeviceAgainstReplay.Fight(outcome.Won, outcome.Kills.Select(k => (k.Key, k.Value, 0)));
            if (onDevice != onServer) parted.Add("seed " + seed + ":\n  device " + onDevice + "\n  server " + onServer);
        }
        Assert.True(parted.Count == 0, parted.Count + " of 8 fights parted:\n" + string.Join("\n", parted.Take(6)));
    }
}
