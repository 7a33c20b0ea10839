/*
 * Plays the client's side of rewarded video claims against a test server whose clock the tests
 * move by hand. Init opens a new session and returns the stored player; Claim sends one claim and
 * returns its result. A claim pays only when the server was started with LocalVideoRewards and the
 * live setting ENABLE_W2E is on, so the constructor sets both. xUnit builds the class anew for
 * each test and each row, so no claims carry over.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>Rewarded videos on the server: its own amount whatever is asked, its claim window, its switch.</summary>
public sealed class WatchToEarnServiceTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly FixedClock _clock = new(Start);
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    /// <summary>
    /// The last sequence number used in the current session. Init takes 0 for its own call, so the
    /// first claim after it is 1.
    /// </summary>
    private int _seq;

    public WatchToEarnServiceTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
            o.LocalVideoRewards = true;
        });
        _client = BatchTestClient.For(_server, _server.Host.Accounts.Create("Ana"));
        _server.Host.LiveSettings.Set("ENABLE_W2E", true);
    }

    public void Dispose() => _server.Dispose();

    private async Task<JsonObject> Init()
    {
        // The sequence, session and batch id are reset together, so the server sees a client
        // starting afresh and the player comes from stored state rather than from an earlier
        // reply.
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject();
    }

    private async Task<JsonObject> Claim(int amount)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall("UserService", "claimWatchToEarnGems", seq, new JsonObject { ["amount"] = amount }))).Data(seq);
    }

    private static double Gems(JsonObject player) => (double)player["wallet"]!["e_resource_premiumgem"]!;

    [Fact]
    public async Task EachClaimPaysTheServersOfferWhateverTheDeviceAsksAndTheWindowCapsTheClaims()
    {
        var player = await Init();
        double gems = Gems(player);
        int offer = (int)player["watchToEarnOffer"]!;
        Assert.InRange(offer, 2, 5);
        // Three a day by default: an inflated ask is paid the offer, a small one too.
        foreach (int asked in new[] { 500, 1, offer })
        {
            // With an offer of 4, asking for 500 or for 1 pays 4 both times. The list of asks is
            // built once, so the third ask is the first offer, which need not equal the one then
            // due.
            var paid = await Claim(asked);
            Assert.Equal(offer, (int)paid["granted"]!);
            gems += offer;
            Assert.Equal(gems, (double)paid["wallet"]!["e_resource_premiumgem"]!);
            // The reply carries the offer for the next claim, and the next round must expect that
            // one.
            offer = (int)paid["watchToEarn"]!["watchToEarnOffer"]!;
            Assert.InRange(offer, 2, 5);
        }
        // The fourth claim in the same window; the clock has not moved since the first.
        var refused = await Claim(offer);
        Assert.Contains("No more video rewards", (string)refused["errorMessage"]!);
        Assert.Equal(gems, Gems(await Init()));

        // The next window pays again, and counts from one.
        _clock.Now += TimeSpan.FromSeconds(86_400);
        await Init();
        var next = await Claim(offer);
        // The offer announced with the third claim still stands after the refusal and the change
        // of window.
        Assert.Equal(offer, (int)next["granted"]!);
        Assert.Equal(1, (int)next["watchToEarn"]!["watchToEarnPeriodCount"]!);
        // The timer holds the new window's start in Unix milliseconds, here exactly 86,400 seconds
        // after Start.
        Assert.Equal(Start.AddSeconds(86_400).ToUnixTimeMilliseconds(), (double)next["watchToEarn"]!["watchToEarnTimer"]!);
    }

    [Fact]
    public async Task AServerStartedWithoutTheSwitchPaysNoVideoAndSaysSoInItsSettings()
    {
        // LocalVideoRewards is left unset here, which is the only switch this server lacks.
        using var shared = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
        });
        // Even an operator's live switch cannot turn them on: nothing stands behind a claim.
        shared.Host.LiveSettings.Set("ENABLE_W2E", true);
        var client = BatchTestClient.For(shared, shared.Host.Accounts.Create("Bo"));
        var init = await client.PostAsync(TestCall.Init());
        double gems = (double)init.Data(0)["player"]!["wallet"]!["e_resource_premiumgem"]!;
        var claim = await client.PostAsync(new TestCall("UserService", "claimWatchToEarnGems", 1, new JsonObject { ["amount"] = 3 }));
        Assert.Contains("Rewarded videos are off", (string)claim.Data(1)["errorMessage"]!);
        // The settings sent to the client show the switch as off although it was just set to true,
        // so the start option overrides the live value.
        Assert.False((bool)claim.Root["gameSettings"]!["ENABLE_W2E"]!);
        client.SessionId = Guid.NewGuid().ToString("N");
        client.BatchId = 0;
        var again = await client.PostAsync(TestCall.Init());
        Assert.Equal(gems, (double)again.Data(0)["player"]!["wallet"]!["e_resource_premiumgem"]!);
    }

    /// <summary>
    /// Both keys are needed: with WatchesPerPeriod missing, or with text that does not parse, the
    /// default of three claims applies.
    /// </summary>
    [Theory]
    [InlineData("{\"WatchRefreshPeriod\": 3600, \"WatchesPerPeriod\": 1}", 1)]
    [InlineData("{\"WatchRefreshPeriod\": 3600}", 3)]
    [InlineData("not json", 3)]
    public async Task TheLiveAdSettingsSetTheWindowOnlyWhenWhole(string settings, int paid)
    {
        _server.Host.LiveSettings.Set("AD_SETTINGS", settings);
        await Init();
        int granted = 0;
        // Four tries are one more than the default cap, so both caps show. The clock stands still,
        // so no new window opens between them.
        for (int i = 0; i < 4; i++)
            if ((await Claim(3)).ContainsKey("granted")) granted++;
        Assert.Equal(paid, granted);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, -4)]
    public async Task AClaimWithTheSwitchOffOrNoAmountIsRefusedAndPaysNothing(bool on, int amount)
    {
        // Overrides the value from the constructor. The first row fails on the switch with a valid
        // amount; the others have the switch on and fail on the amount alone.
        _server.Host.LiveSettings.Set("ENABLE_W2E", on);
        double gems = Gems(await Init());
        Assert.True((await Claim(amount)).ContainsKey("errorMessage"));
        Assert.Equal(gems, Gems(await Init()));
    }
}
