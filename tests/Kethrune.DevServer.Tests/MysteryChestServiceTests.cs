/*
 * Opens chests through the batch client, as one account, against a test server made for each test.
 * Init begins a fresh session and returns the player the server answers with, so calling it before
 * and after Open shows what a chest changed. The two share the call counter: Init sets it back to
 * zero and Open counts up from there, so an Init has to come first.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>Chests opened on the server: one held is taken, one sold is charged, and nothing changes on a refusal.</summary>
public sealed class MysteryChestServiceTests : IDisposable
{
    private readonly TestServer _server = new(o => o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content"));
    private readonly BatchTestClient _client;
    private int _seq;

    public MysteryChestServiceTests() => _client = BatchTestClient.For(_server, _server.Host.Accounts.Create("Ana"));

    public void Dispose() => _server.Dispose();

    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject();
    }

    private async Task<JsonObject> Open(string chest)
    {
        int seq = ++_seq;
        // The reply is looked up by the same number the call was sent with, so the counter must
        // rise before each call.
        return (await _client.PostAsync(new TestCall("MysteryChestService", "openMysteryChest", seq, new JsonObject { ["mysteryChestName"] = chest }))).Data(seq);
    }

    /// <summary>
    /// A missing wallet or resource reads as 0, so a poor account fails the 30 gem check with its
    /// message instead of a null error.
    /// </summary>
    private static double Wallet(JsonObject player, string resource) => (double?)player["wallet"]?[resource] ?? 0;

    [Fact]
    public async Task AChestTheServerRefusesChangesNothing()
    {
        var before = await Init();
        var refused = await Open("e_resource_mystery");
        Assert.Contains("holds no", (string)refused["errorMessage"]!);
        var after = await Init();
        Assert.Equal(before["wallet"]!.ToJsonString(), after["wallet"]!.ToJsonString());
        Assert.Equal(before["inventory"]?.ToJsonString(), after["inventory"]?.ToJsonString());
    }

    [Fact]
    public async Task ASoldChestIsChargedAndItsHeroesComeAsTheServerMadeThem()
    {
        double gems = Wallet(await Init(), "e_resource_premiumgem");
        Assert.True(gems >= 30, "the starting wallet cannot pay for a chest");
        var opened = await Open("e_mysterychest_basic");
        Assert.Equal(gems - 30, (double)opened["wallet"]!["e_resource_premiumgem"]!);
        Assert.Equal(2, opened["items"]!.AsArray().Count);
        var cards = opened["cards"]!.AsArray();
        var records = opened["cardRecords"]!.AsArray();
        // Cards and records run in parallel: record i must carry the template named by card i.
        Assert.Equal(cards.Count, records.Count);
        for (int i = 0; i < cards.Count; i++) Assert.Equal((string)cards[i]!, (string)records[i]!["template_name"]!);
    }
}
