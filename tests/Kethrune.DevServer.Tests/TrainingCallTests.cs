using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// "trainHero" on the server: the cap and the research limit are checked before anything is charged, and the price
/// comes from the content.
/// </summary>
public sealed class TrainingCallTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly FixedClock _clock = new(Start);
    private readonly TempFolder _folder = new();
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private int _seq;

    public TrainingCallTests()
    {
        NewDevAccount account;
        using (var first = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _folder.Sub("data") }))
            account = first.Accounts.Create("Trainer");
        // A developer account, so the god call can fill the embers the steps cost.
        _server = new TestServer(o =>
        {
            o.DataDir = _folder.Sub("data");
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.DeveloperUserIds.Add(account.PlatformUserId);
            o.Clock = _clock;
        });
        _client = BatchTestClient.For(_server, account);
    }

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    private async Task<JsonObject> Call(string service, string method, JsonObject? args = null)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
    }

    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    /// <summary>Researches the first level of a line the way a player does: started, then collected when its time is up.</summary>
    private async Task Research(string name)
    {
        var started = await Call("ResearchService", "startResearch", new JsonObject { ["researchName"] = name, ["researcherID"] = "0" });
        Assert.False(started.ContainsKey("errorMessage"), started.ToJsonString());
        _clock.Now = _clock.Now.AddHours(3);
        var done = await Call("ResearchService", "completeResearch", new JsonObject { ["researchName"] = name, ["researcherID"] = "0", ["extraData"] = new JsonObject() });
        Assert.False(done.ContainsKey("errorMessage"), done.ToJsonString());
    }

    // The class code of a hero id ("e_3007_runewooddwarf_kni_c1_1" → "kni").
    private static string ClassOf(JsonObject card) => ((string)card["template_name"]!).Split('_')[3];

    private static double Embers(JsonObject init) => (double)init["player"]!["wallet"]!["e_resource_ember"]!;

    private static JsonObject Training(JsonObject init, string id) =>
        init["deck"]!["bench"]!.AsArray().OfType<JsonObject>().First(c => (string)c["id"]! == id)["persistentData"]!["training"]!.AsObject();

    [Fact]
    public async Task AStepIsPricedFromTheContentChargedAndStoredInTheRecordsOwnFields()
    {
        var init = await Init();
        var card = init["deck"]!["bench"]![0]!.AsObject();
        string id = (string)card["id"]!;
        await Research("e_research_class_" + ClassOf(card) + "_rank_1");
        init = await Init();
        var refused = await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = "rank" });
        Assert.Contains("Not enough e_resource_ember", (string)refused["errorMessage"]!);
        Assert.Equal(Embers(init), Embers(await Init()));

        await Call("AdminService", "GodMe");
        var before = await Init();
        Assert.False((await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = "rank" })).ContainsKey("errorMessage"));
        var after = await Init();
        Assert.Equal(1, (int)Training(after, id)["RankLevel"]!);
        Assert.True(Embers(after) < Embers(before));
    }

    [Fact]
    public async Task AtTheCapNothingIsChargedAndTheStepIsRefused()
    {
        var init = await Init();
        string id = (string)init["deck"]!["bench"]![0]!["id"]!;
        await Research("e_research_class_" + ClassOf(init["deck"]!["bench"]![0]!.AsObject()) + "_ability_1");
        await Call("AdminService", "GodMe");
        // The starting heroes have two abilities: one ability step, and the track is at its cap.
        Assert.False((await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = "ability" })).ContainsKey("errorMessage"));
        var before = await Init();
        Assert.Equal(1, (int)Training(before, id)["AbilityLevel"]!);
        var refused = await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = "ability" });
        Assert.Contains("at its cap", (string)refused["errorMessage"]!);
        var after = await Init();
        Assert.Equal(Embers(before), Embers(after));
        Assert.Equal(1, (int)Training(after, id)["AbilityLevel"]!);
    }

    [Fact]
    public async Task AStepTheStoredResearchDoesNotAllowIsRefusedAndChargesNothing()
    {
        var init = await Init();
        var card = init["deck"]!["bench"]![0]!.AsObject();
        string id = (string)card["id"]!;
        await Call("AdminService", "GodMe");
        var before = await Init();
        // No research at all: even the first step of each kind is held back, with the embers to pay for it.
        foreach (var kind in new[] { "rank", "attribute", "ability" })
        {
            var refused = await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = kind });
            Assert.Contains("needs e_research_class_" + ClassOf(card) + "_" + kind + "_1", (string)refused["errorMessage"]!);
        }
        var after = await Init();
        Assert.Equal(Embers(before), Embers(after));
        Assert.False(after["deck"]!["bench"]![0]!["persistentData"]!.AsObject().ContainsKey("training"));

        // One level researched allows one step, and the next is held back again until level 2 is researched.
        await Research("e_research_class_" + ClassOf(card) + "_rank_1");
        Assert.False((await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = "rank" })).ContainsKey("errorMessage"));
        var second = await Call("SquadService", "trainHero", new JsonObject { ["heroID"] = id, ["trainType"] = "rank" });
        Assert.Contains("needs e_research_class_" + ClassOf(card) + "_rank_2", (string)second["errorMessage"]!);
        Assert.Equal(1, (int)Training(await Init(), id)["RankLevel"]!);
    }
}
