/*
 * Sets up a player by writing straight into the stored JSON, then asks for the same pack below its
 * level and at it. Update changes one JSON column of one account; CommanderAt and the event setup
 * go through it, and Gems reads the stored purse back. The commander has to be picked through a
 * call first, because CommanderAt looks for its card in the stored deck.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A gear pack is sold only to a commander of its level, whatever the device asks.</summary>
public class GearPackServiceTests
{
    /// <summary>
    /// Reads the column, lets change edit the object in place and writes it back whole. Table and
    /// column are joined into the text because SQL parameters cannot stand for names; the values
    /// are bound.
    /// </summary>
    private static void Update(TestServer server, string user, string table, string column, Action<JsonObject> change)
    {
        var stored = ArenaServiceTests.Stored(server, user, table, column);
        change(stored);
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE " + table + " SET " + column + " = $json WHERE account_id = $account;";
        command.Parameters.AddWithValue("$json", stored.ToJsonString());
        command.Parameters.AddWithValue("$account", server.Host.Accounts.Find(user)!.Id);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public async Task TheEventsGearPackIsRefusedBelowItsCommanderLevelAndSoldAtIt()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // The pack's event runs for the player, who holds the gems: only the level stands in the way.
        Update(server, user, "player_state", "state_json", state =>
        {
            state["events"] = new JsonObject { ["e_events_marsh_resistance"] = new JsonObject { ["status"] = "active" } };
            state["wallet"]!["e_resource_premiumgem"] = 1000;
        });
        void CommanderAt(int level) => Update(server, user, "deck_state", "deck_json", deck =>
        {
            // Single throws if the squad does not hold the primary commander, so a broken setup
            // fails here and not at the sale.
            var commander = deck["squad"]!["cards"]!.AsArray().OfType<JsonObject>().Single(c => (string?)c["id"] == (string?)deck["squad"]!["primaryCommanderId"]);
            commander["persistentData"] ??= new JsonObject();
            commander["persistentData"]!["LevelUp"] = new JsonObject { ["currentLevel"] = level, ["xpInLevel"] = 0 };
        });
        TestCall Open(int seq) => new("GearPackService", "openGearPack", seq, new JsonObject { ["gearPackName"] = "e_gearpack_event" });
        double Gems() => (double)ArenaServiceTests.Stored(server, user, "player_state", "state_json")["wallet"]!["e_resource_premiumgem"]!;

        CommanderAt(2);
        var refused = (await client.PostAsync(Open(2))).Data(2);
        Assert.Contains("sold from commander level 5", (string)refused["errorMessage"]!);
        Assert.Equal(1000, Gems());

        // 5 is the first level the pack is sold at, and the sale takes 1000 - 850 = 150 gems.
        CommanderAt(5);
        var sold = (await client.PostAsync(Open(3))).Data(3);
        Assert.False(sold.ContainsKey("errorMessage"), sold.ToJsonString());
        Assert.Equal(850, Gems());
    }
}
