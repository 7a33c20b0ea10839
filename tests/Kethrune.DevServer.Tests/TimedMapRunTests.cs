using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A timed run's countdown runs on the server's clock, stands still in battles, and ends moves when it is out.</summary>
public class TimedMapRunTests
{
    private const string Crypt = "e_map_crypt_trial_1";
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private static TestCall Call(int seq, string method, JsonObject args) => new("MapService", method, seq, args);
    private static TestCall Start(int seq, string map) => Call(seq, "startMap", new JsonObject { ["mapName"] = map });
    private static TestCall Visit(int seq, string node) =>
        Call(seq, "markVisitedNodes", new JsonObject { ["visitedNodes"] = new JsonArray((JsonNode)node).ToJsonString() });
    private static TestCall TimeUp(int seq, double seconds) => Call(seq, "reportTimeUp", new JsonObject { ["timeUp"] = seconds });

    [Fact]
    public async Task TheCountdownFollowsTheServersClockAndClaimedPausesAreNotBelieved()
    {
        var clock = new FixedClock(Noon);
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Timed"));
        // The crypt opens after the first map.
        await client.PostAsync(TestCall.Init());
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 1);
        client.SessionId = "crypt";
        var opened = await client.PostAsync(TestCall.Init(), Start(3, Crypt));
        var started = opened.Data(3)["map"]!;
        Assert.Equal(180, (double)started["timeLeft"]!);

        // 30 s pass; a time report claiming a long pause that the server never saw adds nothing.
        clock.Now = Noon.AddSeconds(30);
        var claimed = await client.PostAsync(TimeUp(4, 500));
        Assert.Equal(150, (double)claimed.Data(4)["timeLeft"]!, 3);
        Assert.False((bool)claimed.Data(4)["timeIsUp"]!);

        // A battle begins at 40 s: the countdown stands still until the pause is reported over at 100 s.
        clock.Now = Noon.AddSeconds(40);
        var battle = await client.PostAsync(HonestWalk.Visit(5, ["1,0", "1,1", "2,1", "3,1", "3,2", "4,2"]),
            Call(6, "recordEncounterBegin", new JsonObject { ["positionX"] = 4, ["positionY"] = 2, ["encounterId"] = "e", ["isPvpMatch"] = false }));
        Assert.Empty(battle.Data(5));
        Assert.Empty(battle.Data(6));
        clock.Now = Noon.AddSeconds(100);
        var back = await client.PostAsync(TimeUp(7, 60));
        Assert.Equal(140, (double)back.Data(7)["timeLeft"]!, 3);

        // Past the end by the server's clock: the time is up, and a move is refused and leaves the token.
        clock.Now = Noon.AddSeconds(100 + 141);
        var late = await client.PostAsync(TimeUp(8, 0), Visit(9, "5,2"));
        Assert.True((bool)late.Data(8)["timeIsUp"]!);
        Assert.Equal(0, (double)late.Data(8)["timeLeft"]!);
        Assert.Contains("Time is up", (string)late.Data(9)["errorMessage"]!);
        client.SessionId = "after";
        var state = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!["mapState"]!;
        Assert.Equal((4, 2), ((int)state["playerPositionX"]!, (int)state["playerPositionY"]!));

        // Out-of-range reports are refused; an untimed run answers without a clock.
        var bad = await client.PostAsync(TimeUp(1, -1), TimeUp(2, 1e9));
        Assert.All(new[] { 1, 2 }, i => Assert.Contains("out of range", (string)bad.Data(i)["errorMessage"]!));
    }

    [Fact]
    public async Task ATimedRunsStepsCostNoEnergy()
    {
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = new FixedClock(Noon);
        });
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Walker"));
        await client.PostAsync(TestCall.Init());
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 1);
        client.SessionId = "crypt";
        await client.PostAsync(TestCall.Init(), Start(3, Crypt));
        client.SessionId = "entered";
        double entered = (double)(await client.PostAsync(TestCall.Init())).Data(0)["player"]!["wallet"]!["e_resource_energy"]!;
        var walked = await client.PostAsync(HonestWalk.Visit(1, ["1,0", "1,1", "2,1", "3,1"]));
        Assert.Empty(walked.Data(1));
        client.SessionId = "walked";
        var player = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
        Assert.Equal((3, 1), ((int)player["mapState"]!["playerPositionX"]!, (int)player["mapState"]!["playerPositionY"]!));
        Assert.Equal(entered, (double)player["wallet"]!["e_resource_energy"]!);
    }
}
