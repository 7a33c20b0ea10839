using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The server opens only reachable maps and counts a won map, with the mission its grants complete.</summary>
public class MapProgressTests
{
    private static TestCall Start(int seq, string map) =>
        new("MapService", "startMap", seq, new JsonObject { ["mapName"] = map, ["currentSquad"] = new JsonArray("starter_1") });

    [Fact]
    public async Task TheTutorialMapOpensTheFirstMissionAndOnlyItsFirstMap()
    {
        using var folder = new TempFolder();
        using var server = new TestServer(o => { o.DataDir = folder.Sub("data"); o.ContentDir = AccountTests.BuiltContent; });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);

        var before = await client.PostAsync(TestCall.Init(), Start(1, "e_map_m1_d1"), Start(2, "e_map_ftue_1"), new TestCall("MapService", "completeMap", 3));
        Assert.Contains("not open", (string)before.Data(1)["errorMessage"]!);
        Assert.Equal("e_map_ftue_1", (string)before.Data(2)["map"]!["mapName"]!);
        Assert.Empty(before.Data(3));

        client.SessionId = "after-tutorial";
        var after = await client.PostAsync(TestCall.Init(), Start(1, "e_map_m1_d2"), Start(2, "e_map_m1_d1"));
        var counters = after.Data(0)["player"]!["counters"]!;
        Assert.Equal(1, (double)counters["e_map_ftue_1_complete"]!);
        Assert.Equal(1, (double)counters["e_mission_ftue_complete"]!);
        // The boss map waits for the first; the mission's first map is open now.
        Assert.Contains("e_map_m1_d2 is not open", (string)after.Data(1)["errorMessage"]!);
        Assert.Equal("e_map_m1_d1", (string)after.Data(2)["map"]!["mapName"]!);
    }
}
