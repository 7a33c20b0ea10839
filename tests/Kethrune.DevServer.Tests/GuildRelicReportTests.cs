/*
 * Proves that the server replays a guild member's fights with the relics stored in the guild's
 * record, once for an arena battle and once for a horde wave. Each test first alters the server's
 * content so that one relic settles the outcome, then founds a guild and writes that relic into
 * its row. It plays the same fight locally twice, without and with the relic, and requires a loss
 * and a win. Only then does it post reports: the arena test sends both versions, the horde test
 * the won one.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A guild member's fight is fought with the guild's active relics on the member's heroes, as the device fights it:
/// the server replays it with the relics it reads from the guild's own record, not the device's word.
/// </summary>
public sealed class GuildRelicReportTests
{
    private const string Idol = "e_gear_relic_titan_idol";

    // The account founds a guild whose record then holds the relics, as the relic calls leave it.
    private static async Task FoundGuildWith(TestServer server, BatchTestClient client, params string[] relics)
    {
        // The number 9 stays clear of the 1 to 6 that the tests give their other calls, and it is
        // the key under which the reply is read.
        var created = await client.PostAsync(new TestCall("GuildService", "createGuild", 9,
            new JsonObject { ["name"] = "Relic Hall", ["description"] = "", ["policy"] = "Open", ["herald"] = "Wolf1" }));
        Assert.Equal("OK", (string?)created.Data(9)["result"]);
        // json($v) makes SQLite store an array, not a quoted string; one idol gives
        // ["e_gear_relic_titan_idol"]. The list is replaced whole, not added to.
        Sql(server, "UPDATE guilds SET guild_json = json_set(guild_json, '$.activerelics', json($v)) WHERE name = 'Relic Hall';",
            new JsonArray(relics.Select(r => (JsonNode)r).ToArray()).ToJsonString());
    }

    /// <summary>
    /// Writes straight to the database, past the server's calls. A statement that names $a needs
    /// the account passed. Exactly one row must change, so a missing guild or deck fails here and
    /// not later as a puzzling battle result.
    /// </summary>
    private static void Sql(TestServer server, string sql, object value, long? account = null)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$v", value);
        if (account is long id) command.Parameters.AddWithValue("$a", id);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    // The idol made to decide the fight: a commander wearing it cannot fall and fells anyone; without it the attacker
    // meets a commander far above its level, or foes that strike hard and do not fall.
    private static void MakeTheIdolDecide(TestServer server)
    {
        // A template without the IsCommander flag counts as no commander and is strengthened too.
        // The edit is made in the content held by this server, which the local horde fight also
        // reads, so both sides fight by the same numbers.
        foreach (var template in server.Host.Content.Templates.Values)
            if (template["components"]?["Statistics"] is JsonObject stats && stats["IsCommander"]?.GetValue<bool>() != true)
            {
                foreach (var key in new[] { "BaseAttack", "MaxAttack", "BaseMagic", "MaxMagic" }) stats[key] = 4000;
                foreach (var key in new[] { "BaseHitpoints", "BaseMaxHitpoints", "MaxMaxHitpoints" }) stats[key] = 200_000;
            }
        // The first static buff keeps its stat and type and only its amount grows, so the list
        // must not be empty. The added flat attack of 1,000,000 is five times the 200,000
        // hitpoints given to the foes above.
        var buffs = server.Host.Content.Templates[Idol]["components"]!["Gear"]!["Buffs"]!["Static"]!.AsArray();
        buffs[0]!["Amount"] = 1_000_000;
        buffs.Add(new JsonObject { ["Type"] = "buff", ["TargetStat"] = "Attack", ["ModType"] = "flat", ["Amount"] = 1_000_000 });
    }

    /// <summary>
    /// The outcome and the inputs must come from the same local fight. The inputs travel as JSON
    /// text inside the arguments, not as a nested array.
    /// </summary>
    private static TestCall Report(int seq, string opponent, bool won, IReadOnlyList<BattleInput> inputs) =>
        new("BattleService", "reportPvpResults", seq, new JsonObject
        {
            ["playerWon"] = won, ["killcounts"] = "{}", ["opponentUserId"] = opponent, ["playerFled"] = false, ["opponentMsg"] = "",
            ["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString(),
        });

    [Fact]
    public async Task A_members_arena_fight_is_replayed_with_the_guilds_relics_from_the_server_s_own_record()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        MakeTheIdolDecide(server);
        var (u1, t1) = await AccountTests.CreateAccount(server);
        var (u2, t2) = await AccountTests.CreateAccount(server);
        var defender = new BatchTestClient(server, u1, t1);
        var attacker = new BatchTestClient(server, u2, t2);
        await defender.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // Runs after the defender's pick, which stores the deck this changes. Commanders are left
        // out of the strengthened templates, so level 60 is what puts the defender out of reach of
        // a bare attacker.
        Sql(server, "UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.cards[0].persistentData.LevelUp.currentLevel', $v) WHERE account_id = $a;",
            60, server.Host.Accounts.Find(u1)!.Id);
        await attacker.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // Only the attacker founds a guild, so the idol can tip the fight one way only.
        await FoundGuildWith(server, attacker, Idol);
        var reply = await attacker.PostAsync(new TestCall("BattleService", "getPvpTargetSet", 2, new JsonObject()),
            new TestCall("BattleService", "spendPvPEnergy", 3, new JsonObject()));
        var target = reply.Data(2)["targets"]![u1]!.AsObject();
        var start = await attacker.PostAsync(new TestCall("BattleService", "startPvpBattle", 4, new JsonObject { ["opponentUserId"] = u1, ["pvpType"] = "arena" }));
        Assert.False(start.Data(4).ContainsKey("errorMessage"), start.Data(4).ToJsonString());
        // Read after the level was raised, so the local fights meet the level 60 commander.
        var squad = ArenaServiceTests.Stored(server, u1, "deck_state", "deck_json")["squad"]!.AsObject();
        int seed = (int)target["battleSeed"]!;

        // Squad and seed are the same in both fights, so the relic alone explains the different
        // results.
        var bare = ArenaServiceTests.Fight(server, u2, squad, seed);
        var worn = ArenaServiceTests.Fight(server, u2, squad, seed, relics: [Idol]);
        Assert.False(bare.Won, "the attacker won without the idol: the fixture does not decide the fight");
        Assert.True(worn.Won);
        // The device's word for the fight without the relics is not taken: the server fights it with the guild's idol.
        var refused = (await attacker.PostAsync(Report(5, u1, bare.Won, bare.Inputs))).Data(5);
        Assert.True(refused["errorMessage"] is not null, "a loss the guild's idol would have won was taken: " + refused.ToJsonString());
        // This reports the same started battle again, so it also shows that the refusal above did
        // not use the battle up.
        var taken = (await attacker.PostAsync(Report(6, u1, worn.Won, worn.Inputs))).Data(6);
        Assert.False(taken.ContainsKey("errorMessage"), taken.ToJsonString());
        // A missing honorDelta fails as well, since null compared with 0 is false.
        Assert.True((int?)taken["honorDelta"] > 0, taken.ToJsonString());
    }

    [Fact]
    public async Task A_members_horde_wave_won_with_the_guilds_relics_is_taken_as_the_server_fights_it_with_them()
    {
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            // The event has to be running by the server's clock for the account to join it below.
            o.Clock = new FixedClock(new DateTimeOffset(2026, 1, 5, 2, 0, 0, TimeSpan.Zero));
        });
        MakeTheIdolDecide(server);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(), new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }));
        // A new session lets the call numbers start again at 1.
        client.SessionId = "squad";
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        await FoundGuildWith(server, client, Idol);
        // The run must exist before the local fights, which read its nodes and squad from the
        // stored player.
        var start = await client.PostAsync(new TestCall("HordeService", "startHorde", 2,
            new JsonObject { ["mapName"] = "e_map_event_horde_tide", ["eventID"] = "e_events_horde_tide" }));
        Assert.False(start.Data(2).ContainsKey("errorMessage"), start.Data(2).ToJsonString());

        // Fighting locally posts nothing, so both fights see the same stored wave. Only the second
        // one's arguments are kept, to be sent unchanged.
        var (_, bare) = HonestHorde.Fight(server, user);
        var (worn, wornOutcome) = HonestHorde.Fight(server, user, [Idol]);
        Assert.False(bare.Last.Won, "the squad won the wave without the idol: the fixture does not decide the fight");
        Assert.True(wornOutcome.Last.Won);
        // The wave the idol won is taken: the server fights it with the relics of the guild's record.
        var taken = (await client.PostAsync(new TestCall("HordeService", "endHordeEncounter", 3, worn))).Data(3);
        Assert.False(taken.ContainsKey("errorMessage"), taken.ToJsonString());
    }
}
