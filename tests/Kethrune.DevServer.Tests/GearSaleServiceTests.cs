/*
 * Plants one generated ring in the stored inventory, sells it twice in one batch and reads the
 * purse and inventory back in a new session.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>The server prices a sale by the game's one rule: a generated item by its template's rarity and its own level.</summary>
public sealed class GearSaleServiceTests
{
    [Fact]
    public async Task AGeneratedItemSellsForItsRarityAndLevelAndOnlyOnce()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var start = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
        double coins = (double)start["wallet"]!["e_resource_coin"]!;
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // json() stores the text as an array and not as a quoted string. There is no WHERE
            // because the server holds a single player, which the count of one changed row
            // confirms.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.proceduralInventory', json($items));";
            command.Parameters.AddWithValue("$items", """[{"resource": "e_procgear_ring", "data": {"id": "p1", "ProceduralGear": {"Level": 7, "StaticBuffs": []}}}]""");
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        // The two id lists travel as JSON text inside strings, not as arrays.
        TestCall Sell(int seq) => new("GearService", "sellGear", seq, new JsonObject { ["gearIDs"] = "[]", ["proceduralGearIDs"] = "[\"p1\"]", ["single"] = true });
        // Both sales go in one batch, so the second must already see the item gone.
        var reply = await client.PostAsync(Sell(1), Sell(2));
        Assert.Empty(reply.Data(1));
        Assert.Equal("You do not own p1", (string)reply.Data(2)["errorMessage"]!);

        client.SessionId = "after";
        var player = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
        // "e_procgear_ring" is rarity 31: (31 + 7) × 100 coins, as the game shows it.
        Assert.Equal(GearSellPrice.OfProcedural(31, 7).Amount, 3800);
        // A sale paid twice would stand at coins + 7600.
        Assert.Equal(coins + 3800, (double)player["wallet"]!["e_resource_coin"]!);
        Assert.Empty(player["proceduralInventory"]!.AsArray());
    }
}
