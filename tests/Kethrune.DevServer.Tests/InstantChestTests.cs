using System.Text.Json.Nodes;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The resistance map's instant chest, paid by the server from its own run: once, when the walk reaches it, never for
/// a node the run does not have or has not reached, and not again when the map is completed.
/// </summary>
public class InstantChestTests
{
    // Inside the first run of the sample resistance event.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private const string Map = "e_map_event_marsh_resistance", Marks = "e_resource_event_resistance_marks", Coin = "e_resource_coin";
    private static readonly DevGameContent Content = DevGameContent.Load(AccountTests.BuiltContent, NullLogger.Instance);

    private static async Task<(TestServer Server, BatchTestClient Client)> Joined()
    {
        var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = new FixedClock(Running);
        });
        var account = server.Host.Accounts.Create("Opener");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        await client.PostAsync([new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" })], readOnly: true);
        return (server, client);
    }

    private static async Task<JsonNode> Player(BatchTestClient client, string session)
    {
        client.SessionId = session;
        return (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
    }

    // The run started and walked up to the battle beside the chest, and that battle won honestly.
    private static async Task FightBesideTheChest(BatchTestClient client)
    {
        client.SessionId = "walk";
        await client.PostAsync(HonestFight.PickCommander(1));
        var started = await client.PostAsync(HonestWalk.Start(2, Map));
        await HonestFight.PostAsync(client, new HonestWalk(started.Data(2)["map"]!, 3).To("2,0"));
    }

    private static double Held(JsonNode player, string resource) => (double?)player["wallet"]?[resource] ?? 0;

    [Fact]
    public async Task TheChestPaysOnceWhenReachedAndTheMapsCompletionDoesNotPayItAgain()
    {
        var (server, client) = await Joined();
        using var _ = server;
        await FightBesideTheChest(client);
        var before = await Player(client, "before-the-chest");

        // Onto the chest, back to the won battle and onto the chest again: its marks and coins once, at the event's bonus of 1.
        client.SessionId = "chest";
        var reply = await client.PostAsync(HonestWalk.Visit(1, ["3,0"]), HonestWalk.Visit(2, ["2,0"]), HonestWalk.Visit(3, ["3,0"]));
        Assert.All(new[] { 1, 2, 3 }, i => Assert.False(reply.Data(i).ContainsKey("errorMessage"), reply.Data(i).ToJsonString()));
        var opened = await Player(client, "opened");
        Assert.Equal(Held(before, Marks) + 40, Held(opened, Marks));
        Assert.Equal(Held(before, Coin) + 40, Held(opened, Coin));

        // The rest of the run fought and completed: the boss's marks only, and the map itself pays no coins.
        client.SessionId = "end";
        var rest = new HonestWalk(opened["mapState"]!, 1);
        var calls = rest.ToEndAndComplete();
        var ended = await HonestFight.PostAsync(client, calls);
        Assert.All(calls, c => Assert.False(ended[c.SeqNum].ContainsKey("errorMessage"), c.Method + ": " + ended[c.SeqNum].ToJsonString()));
        var paid = await Player(client, "paid");
        Assert.Null(paid["mapState"]);
        Assert.Equal(Held(opened, Marks) + 60, Held(paid, Marks));
        Assert.Equal(Held(opened, Coin), Held(paid, Coin));
    }

    [Fact]
    public async Task TheSquadsEventBonusRaisesTheChestsMarksAndNothingElse()
    {
        var (server, client) = await Joined();
        using var _ = server;
        await FightBesideTheChest(client);
        // Three of the resistance's members fielded after the fight, 0.5 each: the marks come at 1.5 times.
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.slots', json($slots), '$.squad.cards', json($cards));";
            command.Parameters.AddWithValue("$slots", """[{"entityId": "m1"}, {"entityId": "m2"}, {"entityId": "m3"}]""");
            command.Parameters.AddWithValue("$cards", """[{"id": "m1", "template_name": "e_3028_olegmarshhuman_wiz_c2_1"}, {"id": "m2", "template_name": "e_3028_olegmarshhuman_wiz_c2_1"}, {"id": "m3", "template_name": "e_3028_olegmarshhuman_wiz_c2_1"}]""");
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        var before = await Player(client, "before-the-chest");
        client.SessionId = "chest";
        Assert.Empty((await client.PostAsync(HonestWalk.Visit(1, ["3,0"]))).Data(1));
        var opened = await Player(client, "opened");
        Assert.Equal((Held(before, Marks) + 60, Held(before, Coin) + 40), (Held(opened, Marks), Held(opened, Coin)));
    }

    [Theory]
    // the nodes reported from the start, and the server's words
    [InlineData(new[] { "9,9" }, "No node at 9,9")]
    [InlineData(new[] { "3,0" }, "is not open")]
    [InlineData(new[] { "1,0", "2,0", "3,0" }, "has not been won")]
    public async Task AChestTheRunDoesNotHaveOrHasNotReachedIsRefusedAndPaysNothing(string[] nodes, string why)
    {
        var (server, client) = await Joined();
        using var _ = server;
        client.SessionId = "walk";
        await client.PostAsync(HonestFight.PickCommander(1), HonestWalk.Start(2, Map));
        var before = await Player(client, "before");
        client.SessionId = "forged";
        var reply = await client.PostAsync(HonestWalk.Visit(1, nodes));
        Assert.Contains(why, (string?)reply.Data(1)["errorMessage"] ?? "");
        var after = await Player(client, "after");
        Assert.Equal((Held(before, Marks), Held(before, Coin)), (Held(after, Marks), Held(after, Coin)));
        Assert.Equal(0, after["mapState"]!["collectedLoot"]!.AsArray().Count);
    }

    [Theory]
    // squad heroes: the resistance's bonus on its currency (a member worth 0.5 each; a sum of 1 or less is no bonus)
    [InlineData(new string[0], 1.0)]
    [InlineData(new[] { "e_3028_olegmarshhuman_wiz_c2_1" }, 1.0)]
    [InlineData(new[] { "e_3028_olegmarshhuman_wiz_c2_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_3014_rimeholmtroll_arc_c2_1" }, 1.0)]
    [InlineData(new[] { "e_3028_olegmarshhuman_wiz_c2_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_3028_olegmarshhuman_wiz_c2_1" }, 1.5)]
    public void TheEventBonusIsTheSquadMembersSumAboveOne(string[] heroes, double expected)
    {
        var slots = new JsonArray();
        var cards = new JsonArray();
        for (int i = 0; i < heroes.Length; i++)
        {
            slots.Add(new JsonObject { ["entityId"] = "c" + i });
            cards.Add(new JsonObject { ["id"] = "c" + i, ["template_name"] = heroes[i] });
        }
        var deck = new JsonObject { ["squad"] = new JsonObject { ["slots"] = slots, ["cards"] = cards }, ["bench"] = new JsonArray() };
        var events = EventsServiceHandlers.EventTemplatesOf(Content).Single(e => e.Id == "e_events_marsh_resistance").Events;
        Assert.Equal(expected, InstantChests.Multiplier(Content, deck, events), 6);
    }
}
