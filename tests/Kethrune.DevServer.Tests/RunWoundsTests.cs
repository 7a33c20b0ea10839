using System.Text.Json.Nodes;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The squad's wounds on a map run are the server's: the run's battles are fought from them, and a potion or scroll
/// used on a hero acts on that hero in the server's own record, by its entity id.
/// </summary>
public class RunWoundsTests
{
    private static async Task<(TestServer Server, BatchTestClient Client)> BegunAsync()
    {
        var (server, client, _) = await HonestWalk.ToTheTutorialsFirstFight();
        return (server, client);
    }

    private static void Run(TestServer server, string sql, params (string Name, object Value)[] values)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static void Wound(TestServer server, string id, int damage) =>
        Run(server, "UPDATE map_runs SET map_json = json_set(map_json, '$.squadDamage', json_object($id, $damage));", ("$id", id), ("$damage", damage));

    private static void Hold(TestServer server, string item) =>
        Run(server, "UPDATE player_state SET state_json = json_set(state_json, '$.inventory', json($inventory));",
            ("$inventory", "[{\"resource\": \"" + item + "\", \"quantity\": 1}]"));

    private static JsonObject Stored(TestServer server, string table, string column)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    private static int CommanderMaxHp(TestServer server) =>
        new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).SquadMaxHp(Stored(server, "deck_state", "deck_json"))["c1"];

    [Fact]
    public async Task TheNextBattleOfTheRunIsFoughtFromTheWoundsTheRunLeft()
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        var fresh = HonestFight.Report(server, client.UserId, 5);
        Assert.True((bool)fresh.Args!["playerWon"]!);
        // The lone commander fallen in the run's record cannot win (the battle is over before its first move): the win
        // it would have had fresh is refused.
        Wound(server, "c1", CommanderMaxHp(server));
        Assert.False((bool)HonestFight.Report(server, client.UserId, 5, inputs: []).Args!["playerWon"]!);
        var reply = await client.PostAsync(new TestCall(fresh.Service, fresh.Method, 5, fresh.Args));
        Assert.NotNull((string?)reply.Data(5)["errorMessage"]);
    }

    // item, damage before (-1: fallen), the hero it is used on, damage after (-1: the revive's share of the maximum)
    [Theory]
    [InlineData("e_resource_minorhealpotion", 50, "c1", 10)]
    [InlineData("e_resource_minorhealpotion", 30, "c1", 0)]
    [InlineData("e_resource_minorhealpotion", -1, "c1", -2)]
    [InlineData("e_resource_revivescroll_r1", -1, "c1", -1)]
    [InlineData("e_resource_revivescroll_r1", 50, "c1", 50)]
    [InlineData("e_resource_minorhealpotion", 50, "someone_else", 50)]
    public async Task AnItemUsedOnAHeroActsOnThatHeroInTheServersRecord(string item, int before, string actor, int after)
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        int max = CommanderMaxHp(server);
        Wound(server, "c1", before < 0 ? max : before);
        Hold(server, item);
        var reply = await client.PostAsync(new TestCall("ConsumableService", "consumeItem", 5,
            new JsonObject { ["consumableName"] = item, ["context"] = new JsonObject { ["actorEntityTemplateId"] = actor } }));
        Assert.False(reply.Data(5).ContainsKey("errorMessage"), reply.Data(5).ToJsonString());
        int expected = after switch { -1 => max - (int)Math.Floor(0.35 * max), -2 => max, _ => after };
        Assert.Equal(expected, (int?)Stored(server, "map_runs", "map_json")[MapRunSquad.Field]?["c1"] ?? 0);
        // The item is spent whichever hero it reached, as on the device.
        Assert.Empty(Stored(server, "player_state", "state_json")["inventory"]!.AsArray().Where(i => (string?)i!["resource"] == item && (double?)i["quantity"] > 0));
    }
}
