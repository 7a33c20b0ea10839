using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The single-hero offers: the session's schedule comes from the content's rotation in UTC, and a purchase is only of
/// the hero on offer on the server's clock, at the offer's price (fixed, else by the hero's rarity), charged once.
/// </summary>
public sealed class CardPackSingleTests : IDisposable
{
    // The rotation starts 1 January 2025 at midnight UTC, one day per hero, seven heroes.
    private static readonly DateTimeOffset Day424 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly FixedClock _clock = new(Day424);
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private int _seq;

    public CardPackSingleTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
        });
        _client = BatchTestClient.For(_server, _server.Host.Accounts.Create("Ana"));
    }

    public void Dispose() => _server.Dispose();

    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    private async Task<JsonObject> Buy(string hero)
    {
        int seq = ++_seq;
        var args = new JsonObject { ["cardPackName"] = "e_card_pack_single", ["cardName"] = hero };
        return (await _client.PostAsync(new TestCall("CardPackService", "purchaseSingle", seq, args))).Data(seq);
    }

    private static double Gems(JsonObject init) => (double)init["player"]!["wallet"]!["e_resource_premiumgem"]!;

    [Fact]
    public async Task TheScheduleIsTheRotationInUtcFromTheOfferInForce()
    {
        var schedule = (await Init())["cotdSchedule"]!["Schedule"]!.AsArray();
        Assert.Equal(CardPackSingleSchedule.PeriodsAhead + 1, schedule.Count);
        var first = schedule[0]!.AsObject();
        // Day 424 of the rotation is hero 424 mod 7 = 4; its period is that whole UTC day.
        Assert.Equal("e_3105_havengoblin_arc_e1_1", (string)first["ID"]!);
        Assert.Equal("00:00:00 03/01/2026", (string)first["startTime"]!);
        Assert.Equal("00:00:00 03/02/2026", (string)first["endTime"]!);
        Assert.False(first.ContainsKey("priceOverride"));
        // Each offer ends as the next begins; the fixed price rides with its hero.
        for (int i = 1; i < schedule.Count; i++)
            Assert.Equal((string)schedule[i - 1]!["endTime"]!, (string)schedule[i]!["startTime"]!);
        var fixedPrice = schedule.Single(e => (string)e!["ID"]! == "e_3098_olegmarshtroll_kni_e2_1")!;
        Assert.Equal(380, (int)fixedPrice["priceOverride"]!);
    }

    [Theory]
    // At the first and the last moment of its day the hero is on offer; a moment after its end it is not.
    [InlineData("2026-03-01T00:00:00Z", "e_3105_havengoblin_arc_e1_1", true)]
    [InlineData("2026-03-01T23:59:59.999Z", "e_3105_havengoblin_arc_e1_1", true)]
    [InlineData("2026-03-02T00:00:00Z", "e_3105_havengoblin_arc_e1_1", false)]
    [InlineData("2026-03-02T00:00:00Z", "e_3077_olegmarshdwarf_arc_r2_1", true)]
    [InlineData("2024-12-31T23:00:00Z", "e_3091_emberreachdwarf_war_e1_1", false)]
    public async Task OnlyTheHeroOnOfferByTheServersClockIsSold(string at, string hero, bool sold)
    {
        await Init();
        MapRunTests.SetWallet(_server, "e_resource_premiumgem", 5000);
        _clock.Now = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        await Init();
        var reply = await Buy(hero);
        Assert.Equal(!sold, reply.ContainsKey("seqMismatch"));
        if (!sold) Assert.Equal(5000, Gems(await Init()));
    }

    [Fact]
    public async Task APurchaseIsChargedOnceAtTheOffersPriceAndRefusedWhenTheWalletFallsShort()
    {
        await Init();
        MapRunTests.SetWallet(_server, "e_resource_premiumgem", 700);
        var init = await Init();
        int bench = init["deck"]!["bench"]!.AsArray().Count;

        // An Epic 1 hero at the tuning's price for "Epic 1".
        var bought = await Buy("e_3105_havengoblin_arc_e1_1");
        Assert.False(bought.ContainsKey("seqMismatch"), bought.ToJsonString());
        Assert.Equal("e_3105_havengoblin_arc_e1_1", (string)Assert.Single(bought["cards"]!.AsArray())!["template_name"]!);
        Assert.Equal(300, (double)bought["wallet"]!["e_resource_premiumgem"]!);
        var after = await Init();
        Assert.Equal(300, Gems(after));
        Assert.Equal(bench + 1, after["deck"]!["bench"]!.AsArray().Count);

        // The next day's offer at its fixed price: 380 is more than the 300 left, so nothing changes.
        _clock.Now = Day424.AddDays(-2);
        await Init();
        var refused = await Buy("e_3098_olegmarshtroll_kni_e2_1");
        Assert.Contains("Not enough e_resource_premiumgem", (string)refused["errorMessage"]!);
        var unchanged = await Init();
        Assert.Equal(300, Gems(unchanged));
        Assert.Equal(bench + 1, unchanged["deck"]!["bench"]!.AsArray().Count);

        MapRunTests.SetWallet(_server, "e_resource_premiumgem", 380);
        await Init();
        Assert.Equal(0, (double)(await Buy("e_3098_olegmarshtroll_kni_e2_1"))["wallet"]!["e_resource_premiumgem"]!);
    }
}

/// <summary>An item whose shelf entry has ended is no longer sold by the server, whatever the device shows.</summary>
public sealed class ShopShelfEndTests
{
    [Theory]
    [InlineData("2027-06-30T23:59:59Z", true)]
    [InlineData("2027-07-01T00:00:00Z", false)]
    public async Task AnItemPastItsShelfsEndDateIsRefusedWithNothingCharged(string at, bool sold)
    {
        var clock = new FixedClock(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
        using var server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = clock;
        });
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Ana"));
        await client.PostAsync(TestCall.Init());
        MapRunTests.SetWallet(server, "e_resource_premiumgem", 100);
        var args = new JsonObject { ["consumableEntityTemplateId"] = "e_resource_revivescroll_r2", ["quantityPurchased"] = 1 };
        var reply = (await client.PostAsync(new TestCall("ShopService", "buyConsumable", 1, args))).Data(1);
        Assert.Equal(!sold, reply.ContainsKey("seqMismatch"));
        if (!sold) Assert.Contains("no longer sold", (string)reply["errorMessage"]!);
        client.SessionId = Guid.NewGuid().ToString("N");
        client.BatchId = 0;
        var after = (await client.PostAsync(TestCall.Init())).Data(0);
        Assert.Equal(sold ? 82 : 100, (double)after["player"]!["wallet"]!["e_resource_premiumgem"]!);
    }
}

/// <summary>A pack sold only during its event is refused outside it, with nothing charged, and sold while it runs.</summary>
public sealed class EventPackSaleTests
{
    [Fact]
    public async Task AnEventsPackIsSoldOnlyWhileItsEventRunsForThePlayer()
    {
        using var server = new TestServer(o => o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content"));
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Ana"));
        await client.PostAsync(TestCall.Init());
        MapRunTests.SetWallet(server, "e_resource_coin", 2500);
        var args = new JsonObject { ["cardPackName"] = "e_card_pack_event_resistance" };
        var refused = (await client.PostAsync(new TestCall("CardPackService", "openCardPack", 1, args))).Data(1);
        Assert.Contains("only while e_events_marsh_resistance runs", (string)refused["errorMessage"]!);

        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.events', json('{\"e_events_marsh_resistance\": {\"status\": \"active\"}}'));";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        var opened = (await client.PostAsync(new TestCall("CardPackService", "openCardPack", 2, args.DeepClone().AsObject()))).Data(2);
        Assert.False(opened.ContainsKey("seqMismatch"), opened.ToJsonString());
        // Priced above the one-uncommon pack (600 coins), for a rare or an epic.
        Assert.Equal(700, (double)opened["wallet"]!["e_resource_coin"]!);
    }
}
