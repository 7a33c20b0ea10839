/*
 * Follows one new account through the first maps and checks which of them the server will start at
 * each point. Winning a map with HonestWalk raises its counters, and these open the next map or
 * the skirmish. Each test asks too early first, then wins what is needed and asks again under a
 * new session id.
 */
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

        var before = await client.PostAsync(TestCall.Init(), Start(1, "e_map_m1_d1"));
        Assert.Contains("not open", (string)before.Data(1)["errorMessage"]!);
        // Call numbers 0 and 1 went to the batch above, so the walk goes on from 2.
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 2);

        client.SessionId = "after-tutorial";
        // The second map is asked for first, while no run is open, so its refusal can only come
        // from the map's own state.
        var after = await client.PostAsync(TestCall.Init(), Start(1, "e_map_m1_d2"), Start(2, "e_map_m1_d1"));
        var counters = after.Data(0)["player"]!["counters"]!;
        Assert.Equal(1, (double)counters["e_map_ftue_1_complete"]!);
        Assert.Equal(1, (double)counters["e_mission_ftue_complete"]!);
        // The boss map waits for the first; the mission's first map is open now.
        Assert.Contains("e_map_m1_d2 is not open", (string)after.Data(1)["errorMessage"]!);
        Assert.Equal("e_map_m1_d1", (string)after.Data(2)["map"]!["mapName"]!);
    }

    [Fact]
    public async Task ASkirmishStartsOnlyOnItsOwnOpenMapAndIsPaidOnTheServer()
    {
        using var folder = new TempFolder();
        using var server = new TestServer(o => { o.DataDir = folder.Sub("data"); o.ContentDir = AccountTests.BuiltContent; });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // The event stays the same and only the map varies, so call 2 below pairs the skirmish
        // with a map that belongs elsewhere.
        TestCall Horde(int seq, string map) =>
            new("HordeService", "startHorde", seq, new JsonObject { ["mapName"] = map, ["eventID"] = "e_mission_skirmish_ruins" });

        var early = await client.PostAsync(TestCall.Init(), Horde(1, "e_map_skirmish_ruins"), Horde(2, "e_map_m1_d1"));
        Assert.Contains("not open", (string)early.Data(1)["errorMessage"]!);
        Assert.Contains("not a map of", (string)early.Data(2)["errorMessage"]!);

        // The crypt's first map opens the skirmish.
        client.SessionId = "tutorial";
        await client.PostAsync(TestCall.Init());
        // Both walks share one session, so the second takes up the numbering where the first left
        // off.
        int seq = (await HonestWalk.WinAsync(client, "e_map_ftue_1", 1)).NextSeq;
        await HonestWalk.WinAsync(client, "e_map_m1_d1", seq);
        client.SessionId = "open";
        var open = await client.PostAsync(TestCall.Init(), Horde(1, "e_map_skirmish_ruins"));
        // Init is answered before the start in the same batch, so this is the balance before the
        // entry of 5 energy is taken.
        double energy = (double)open.Data(0)["player"]!["wallet"]!["e_resource_energy"]!;
        Assert.Equal("e_map_skirmish_ruins", (string)open.Data(1)["horde"]!["mapName"]!);
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        Assert.Equal(energy - 5, (double)after.Data(0)["player"]!["wallet"]!["e_resource_energy"]!);
    }
}
