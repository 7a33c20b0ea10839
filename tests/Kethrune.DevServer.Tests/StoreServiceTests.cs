/*
 * Checks, mostly through batch calls, that gems and cards reach an account only from a confirmed
 * payment or a phone store receipt the verifier accepts, and then once. The constructor builds a
 * server, account and client around one fixed clock. Init opens a session, Call numbers the calls
 * after it, and Begin, Confirm and Redeem follow the order payment, receipt, grant. Init has to be
 * awaited before Call, because it resets the counter by which replies are found. Time passes for
 * that server only when a test sets _clock.Now. Balances are usually compared across a fresh Init,
 * so they show what the server kept.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The desktop store against the built content: a receipt only from a payment the player confirmed, redeemed once,
/// offers on the server's clock and checked again when their receipt is redeemed.
/// </summary>
public sealed class StoreServiceTests : IDisposable
{
    /// <summary>
    /// A fixed instant makes the expected times exact: an offer's endsOn can be asserted as Start
    /// plus a number of milliseconds, with no tolerance for how long the test ran.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The server holds this same object through o.Clock, so setting Now here moves the server's
    /// time too. It is set by an initialiser because the options lambda in the constructor reads
    /// it.
    /// </summary>
    private readonly FixedClock _clock = new(Start);
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private readonly NewDevAccount _account;
    /// <summary>
    /// Sequence number of the last call in the open session. Zero belongs to Init, so the first
    /// Call after it is sent as 1 and its reply is read back under 1.
    /// </summary>
    private int _seq;

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no test sees
    /// another's balance, receipts or moved clock. The account has to exist before the client,
    /// which signs in with it.
    /// </summary>
    public StoreServiceTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
            // The store refuses beginPayment while this is off, which the standalone test checks
            // on a server of its own.
            o.LocalPayments = true;
            // A stand-in phone store that vouches only for the receipts it signed.
            o.PlatformReceiptVerifier = r => r.Receipt == "signed:" + r.TransactionId;
        });
        _account = _server.Host.Accounts.Create("Ana");
        _client = BatchTestClient.For(_server, _account);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Starts over as a restarted device would. Session id, call number and batch number are reset
    /// together, because both counts begin again with the session. Returns the reply to call 0,
    /// whose player object holds the balance as the server has it stored.
    /// </summary>
    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    /// <summary>
    /// Takes the number into a local before awaiting, so the reply is looked up under the number
    /// that was sent. With _seq at 0 the call goes out as 1, and Data(1) picks its answer out of
    /// the batch.
    /// </summary>
    private async Task<JsonObject> Call(string service, string method, JsonObject args)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args))).Data(seq);
    }

    /// <summary>
    /// Works on an Init reply, where the wallet sits under player. A redeem reply has its wallet at
    /// the top level, so the tests read that one directly.
    /// </summary>
    private static double Gems(JsonObject init) => (double)init["player"]!["wallet"]!["e_resource_premiumgem"]!;

    /// <summary>
    /// Adds overrideSku only when an offer is named. Leaving the key out asks for the product on
    /// its own, which is how the tests reach the refusal of products sold only through an offer.
    /// </summary>
    private Task<JsonObject> Begin(string product, string? offer = null)
    {
        var args = new JsonObject { ["productId"] = product };
        if (offer != null) args["overrideSku"] = offer;
        return Call("StoreService", "beginPayment", args);
    }

    /// <summary>
    /// Turns a payment id into a receipt. The wallet does not change here; that waits for Redeem
    /// with the receipt this reply carries.
    /// </summary>
    private Task<JsonObject> Confirm(string payment) => Call("StoreService", "confirmPayment", new JsonObject { ["paymentId"] = payment });

    /// <summary>The payment screen's two steps: begun, then confirmed by the player; the receipt's reply, or the refusal.</summary>
    private async Task<JsonObject> Issue(string product, string? offer = null)
    {
        // A refused beginPayment has no paymentId, and its reply is then returned as it came.
        // AssertRefused can therefore take the result of Issue whichever of the two steps refused.
        var begun = await Begin(product, offer);
        return begun["paymentId"] is JsonNode id ? await Confirm((string)id!) : begun;
    }

    private Task<JsonObject> Redeem(string receipt) => Call("StoreService", "redeemReceipt", new JsonObject { ["receipt"] = receipt });

    /// <summary>
    /// A refusal is recognised by its seqMismatch key. The whole reply is printed when the key is
    /// absent, so a call that went through shows what it gave. Only part of the message is
    /// compared, so the words passed in must be enough to tell one refusal from another.
    /// </summary>
    private static void AssertRefused(JsonObject data, string words)
    {
        Assert.True(data.ContainsKey("seqMismatch"), data.ToJsonString());
        Assert.Contains(words, (string)data["errorMessage"]!);
    }

    /// <summary>
    /// Splits payment and grant across two sessions. The balance must be unchanged after the
    /// payment, 500 higher after the redeem, and still just 500 higher in a third session, after a
    /// second redeem was refused.
    /// </summary>
    [Fact]
    public async Task AReceiptPaidBeforeACrashIsGrantedOnceInTheNextSessionAndNeverAgain()
    {
        double before = Gems(await Init());
        string receipt = (string)(await Issue("e_iap_gems_small"))["receipt"]!;
        // The device stopped here: paid, nothing granted yet.
        double afterPayment = Gems(await Init());
        Assert.Equal(before, afterPayment);

        var granted = await Redeem(receipt);
        Assert.Equal(before + 500, (double)granted["wallet"]!["e_resource_premiumgem"]!);
        AssertRefused(await Redeem(receipt), "already redeemed");
        var init = await Init();
        Assert.Equal(before + 500, Gems(init));
        // One purchase leaves one history entry, so the refused second redeem must not have been
        // recorded. The receipts themselves stay out of what the client is sent.
        Assert.Single(init["player"]!["transactionHistory"]!.AsArray());
        Assert.False(init["player"]!.AsObject().ContainsKey("storeReceipts"));
    }

    [Theory]
    [InlineData("rcpt_made_up")]
    [InlineData("")]
    public async Task AReceiptTheServerNeverIssuedGrantsNothing(string receipt)
    {
        // The refusal alone would not show that nothing was granted, so the balance is read again
        // in a new session and compared with this one.
        double before = Gems(await Init());
        AssertRefused(await Redeem(receipt), "Unknown receipt");
        Assert.Equal(before, Gems(await Init()));
    }

    [Fact]
    public async Task AReceiptOfAnotherAccountIsRefused()
    {
        // The first client pays but does not redeem, so the receipt is still unspent when the
        // second account presents it. The answer is the same one an invented id gets, so it does
        // not tell the second account that the receipt exists.
        await Init();
        string receipt = (string)(await Issue("e_iap_gems_small"))["receipt"]!;
        // This client is driven by hand because Init and Call are tied to the test's own account.
        // Its Init is call 0, so the redeem goes out as call 1.
        var other = BatchTestClient.For(_server, _server.Host.Accounts.Create("Bo"));
        other.SessionId = Guid.NewGuid().ToString("N");
        await other.PostAsync(TestCall.Init());
        var data = (await other.PostAsync(new TestCall("StoreService", "redeemReceipt", 1, new JsonObject { ["receipt"] = receipt }))).Data(1);
        AssertRefused(data, "Unknown receipt");
    }

    [Fact]
    public async Task AnOfferIsSoldInItsWindowOnTheServersClockAndRefusedAfter()
    {
        var init = await Init();
        var window = init["player"]!["limitedTimeOffers"]!.AsArray().Single(o => (string)o!["id"]! == "e_lto_starter")!;
        // The window ends three days after Start: 3 × 86,400,000 ms = 259,200,000 ms.
        Assert.Equal(Start.ToUnixTimeMilliseconds() + 259_200_000, (long)window["endsOn"]!);
        // Naming a live offer does not make another product part of it: the small gem pack is not
        // what this offer sells.
        AssertRefused(await Issue("e_iap_gems_small", "e_lto_starter"), "is not sold as");

        // Two payments of one offer are one sale: the second is refused while the first's receipt waits.
        string receipt = (string)(await Issue("e_iap_offer_starter", "e_lto_starter"))["receipt"]!;
        AssertRefused(await Issue("e_iap_offer_starter", "e_lto_starter"), "already paid for");
        // One second past a window of 259,200 seconds. The first receipt is still waiting, yet the
        // refusal now says the offer has ended, so the window is judged ahead of the earlier
        // payment.
        _clock.Now += TimeSpan.FromSeconds(259_201);
        AssertRefused(await Issue("e_iap_offer_starter", "e_lto_starter"), "has ended");
        // The window is checked again when the receipt is redeemed: paid in it, redeemed after it, nothing is granted.
        double gems = Gems(await Init());
        AssertRefused(await Redeem(receipt), "has ended");
        Assert.Equal(gems, Gems(await Init()));
        // A later session does not restart the window.
        var later = await Init();
        // Both Init replies must give the same endsOn, although the later session opened when that
        // moment had already passed.
        Assert.Equal((long)window["endsOn"]!, (long)later["player"]!["limitedTimeOffers"]!.AsArray().Single(o => (string)o!["id"]! == "e_lto_starter")!["endsOn"]!);
    }

    [Fact]
    public async Task AnOfferIsSoldOnceAndItsWindowClosesForEveryDevice()
    {
        await Init();
        string receipt = (string)(await Issue("e_iap_offer_starter", "e_lto_starter"))["receipt"]!;
        var granted = await Redeem(receipt);
        Assert.Single(granted["cards"]!.AsArray());
        Assert.Equal("e_lto_starter", (string)granted["overrideSku"]!);
        var closed = granted["limitedTimeOffers"]!.AsArray().Single(o => (string)o!["id"]! == "e_lto_starter")!;
        // The clock has not moved since Start, so purchasedOn is Start and endsOn has been pulled
        // back from three days ahead to that same moment. The Issue that follows relies on an
        // endsOn equal to the present time already counting as ended.
        Assert.Equal(Start.ToUnixTimeMilliseconds(), (long)closed["endsOn"]!);
        Assert.Equal(Start.ToUnixTimeMilliseconds(), (long)closed["purchasedOn"]!);
        AssertRefused(await Issue("e_iap_offer_starter", "e_lto_starter"), "has ended");
        // Nor is its product sold on its own, in the window or after it.
        AssertRefused(await Issue("e_iap_offer_starter"), "only through its offer");
        // The early close is stored with the account and not with the session, so a session opened
        // afterwards, from whichever device, sees it too.
        var later = await Init();
        Assert.Equal(Start.ToUnixTimeMilliseconds(), (long)later["player"]!["limitedTimeOffers"]!.AsArray().Single(o => (string)o!["id"]! == "e_lto_starter")!["endsOn"]!);
    }

    /// <summary>
    /// The offer's product goes by two ids. Each row buys under one of them and then tries both,
    /// since a check that remembered just the id that was bought would leave the other open for a
    /// second sale.
    /// </summary>
    [Theory]
    [InlineData("e_iap_offer_starter")]
    [InlineData("e_iap_offer_starter_android")]
    public async Task AnOffersProductUnderEveryPlatformsIdIsSoldOnlyAsTheOfferOnce(string product)
    {
        double gems = Gems(await Init());
        // On its own, under whichever store's id, it is refused before and after the offer is bought.
        foreach (var id in new[] { "e_iap_offer_starter", "e_iap_offer_starter_android" })
            AssertRefused(await Issue(id), "only through its offer");
        string receipt = (string)(await Issue(product, "e_lto_starter"))["receipt"]!;
        // The grant is 3,000 gems whichever id was paid under. The last assertion finds the same
        // total again, so the four refused attempts in between gave nothing.
        Assert.Equal(gems + 3000, (double)(await Redeem(receipt))["wallet"]!["e_resource_premiumgem"]!);
        foreach (var id in new[] { "e_iap_offer_starter", "e_iap_offer_starter_android" })
        {
            // The two refusals have different causes: without the offer the product is not for
            // sale at all, while with it the closed window is what refuses.
            AssertRefused(await Issue(id), "only through its offer");
            AssertRefused(await Issue(id, "e_lto_starter"), "has ended");
        }
        Assert.Equal(gems + 3000, Gems(await Init()));
    }

    [Fact]
    public async Task TheDropRatesAreTheSharesThePackRollsFrom()
    {
        await Init();
        var rates = (await Call("CardPackService", "getDropRates", new JsonObject { ["cardPackName"] = "e_card_pack_basic" }))["rates"]!.AsObject();
        Assert.Equal(10, rates.Count);
        // Ten floating-point shares may not add up to exactly 1, so the sum is compared to nine
        // decimal places: 0.9999999999 would pass, 0.999 would not.
        Assert.Equal(1.0, rates.Sum(r => (double)r.Value!), 9);
        // The id is a real product, so this refusal is about its kind and not about an unknown
        // name.
        AssertRefused(await Call("CardPackService", "getDropRates", new JsonObject { ["cardPackName"] = "e_iap_gems_small" }), "Not a card pack");
    }

    /// <summary>
    /// Sends a purchase made in a phone store. The constructor's verifier accepts it only when the
    /// receipt is "signed:" followed by the same transaction id, so GPA.1 needs signed:GPA.1.
    /// </summary>
    private Task<JsonObject> RedeemPlatform(string store, string sku, string transaction, string receipt) =>
        Call("StoreService", "redeemPlatformReceipt", new JsonObject { ["store"] = store, ["sku"] = sku, ["transactionId"] = transaction, ["receipt"] = receipt });

    [Fact]
    public async Task APhoneStoresPurchaseIsGrantedOnlyWhenTheStoreVouchesAndOncePerTransaction()
    {
        var init = await Init();
        double gems = (double)init["player"]!["wallet"]!["e_resource_premiumgem"]!;
        // Each of these three calls has one thing wrong: the receipt, then the SKU, then the
        // store. They carry the transaction id of the good call after them, so a refused attempt
        // must not use that id up.
        Assert.NotNull((await RedeemPlatform("google", "kethrune.gems.small", "GPA.1", "forged"))["errorMessage"]);
        Assert.NotNull((await RedeemPlatform("google", "not.sold", "GPA.1", "signed:GPA.1"))["errorMessage"]);
        Assert.NotNull((await RedeemPlatform("elsewhere", "kethrune.gems.small", "GPA.1", "signed:GPA.1"))["errorMessage"]);
        var granted = await RedeemPlatform("google", "kethrune.gems.small", "GPA.1", "signed:GPA.1");
        Assert.Null(granted["errorMessage"]);
        Assert.Equal(gems + 500, (double)granted["wallet"]!["e_resource_premiumgem"]!);
        // The verifier would accept this receipt again. What stops it is that GPA.1 has already
        // been granted.
        Assert.NotNull((await RedeemPlatform("google", "kethrune.gems.small", "GPA.1", "signed:GPA.1"))["errorMessage"]);
        // The same SKU bought again is a new transaction; Apple's product is its own.
        Assert.Null((await RedeemPlatform("apple", "kethrune.gems.small", "1000001", "signed:1000001"))["errorMessage"]);
        // Two accepted transactions of 500 make 1,000; the four refusals add nothing.
        var after = await Init();
        Assert.Equal(gems + 1000, (double)after["player"]!["wallet"]!["e_resource_premiumgem"]!);
    }

    [Fact]
    public async Task WithoutAWayToAskThePhoneStoreNothingIsGranted()
    {
        // This server is given no PlatformReceiptVerifier, so it has nothing to tell a real
        // purchase from an invented one and must refuse. The receipt has the form the other server
        // accepts, which shows that the form alone earns nothing.
        using var server = new TestServer(o => o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content"));
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Bo"));
        client.SessionId = "s";
        await client.PostAsync(TestCall.Init());
        var reply = (await client.PostAsync(new TestCall("StoreService", "redeemPlatformReceipt", 1, new JsonObject
        {
            ["store"] = "google", ["sku"] = "kethrune.gems.small", ["transactionId"] = "GPA.1", ["receipt"] = "signed:GPA.1",
        }))).Data(1);
        Assert.Contains("could not be verified", (string)reply["errorMessage"]!);
    }

    [Fact]
    public async Task APaidReceiptTheDeviceNeverReceivedIsListedUntilItIsRedeemed()
    {
        await Init();
        string first = (string)(await Issue("e_iap_gems_small"))["receipt"]!;
        // A second between the payments gives the two receipts different times, so the comparison
        // below can hold the list to oldest first.
        _clock.Now = _clock.Now.AddSeconds(1);
        string second = (string)(await Issue("e_iap_gems_medium"))["receipt"]!;
        var owed = await Call("StoreService", "listUnredeemedReceipts", new JsonObject());
        Assert.Equal([first, second], owed["receipts"]!.AsArray().Select(r => (string)r!));
        // The receipt was listed before it is redeemed here, so listing must not use it up.
        // Redeeming takes it off the list and leaves the other in place.
        await Redeem(first);
        owed = await Call("StoreService", "listUnredeemedReceipts", new JsonObject());
        Assert.Equal([second], owed["receipts"]!.AsArray().Select(r => (string)r!));
    }

    [Fact]
    public async Task AReceiptIsIssuedOnlyByAPaymentThePlayerConfirmedOnceInItsTime()
    {
        double before = Gems(await Init());
        // The call that once paid with nothing paid is no call of the store any more.
        var bare = await Call("StoreService", "issueReceipt", new JsonObject { ["productId"] = "e_iap_gems_huge" });
        Assert.Null(bare["receipt"]);
        Assert.NotNull(bare["errorMessage"]);
        AssertRefused(await Confirm("pay_made_up"), "Unknown payment");

        var begun = await Begin("e_iap_gems_small");
        Assert.Equal(4.99, (double)begun["price"]!);
        string payment = (string)begun["paymentId"]!;
        // Begun is not paid: nothing is owed until the player confirms.
        Assert.Empty((await Call("StoreService", "listUnredeemedReceipts", new JsonObject()))["receipts"]!.AsArray());
        // Another account cannot confirm this payment.
        var other = BatchTestClient.For(_server, _server.Host.Accounts.Create("Bo"));
        other.SessionId = Guid.NewGuid().ToString("N");
        await other.PostAsync(TestCall.Init());
        AssertRefused((await other.PostAsync(new TestCall("StoreService", "confirmPayment", 1, new JsonObject { ["paymentId"] = payment }))).Data(1), "Unknown payment");

        // The other account's refused attempt must leave the payment open, because its owner
        // confirms it only now.
        var paid = await Confirm(payment);
        Assert.Equal("e_iap_gems_small", (string)paid["productId"]!);
        // A confirmed payment is remembered as made, so a repeat is told apart from an unknown id
        // and issues no second receipt.
        AssertRefused(await Confirm(payment), "already made");
        await Redeem((string)paid["receipt"]!);
        Assert.Equal(before + 500, Gems(await Init()));

        // A payment left on the screen past its time issues nothing.
        string late = (string)(await Begin("e_iap_gems_huge"))["paymentId"]!;
        // One second past the lifetime, taken from the handler's own constant so that the test
        // follows a change to it. An expired payment gets the same answer as an invented one.
        _clock.Now += StoreServiceHandlers.PaymentLifetime + TimeSpan.FromSeconds(1);
        AssertRefused(await Confirm(late), "Unknown payment");
        // Payments begun and never confirmed are bounded.
        for (int i = 0; i < StoreServiceHandlers.MaxOpenPayments; i++) Assert.NotNull((await Begin("e_iap_gems_small"))["paymentId"]);
        // The loop filled every place, so this is the first Begin past the bound. That the loop
        // got through in full shows that neither the confirmed payment nor the expired one still
        // takes a place.
        AssertRefused(await Begin("e_iap_gems_small"), "Too many payments");
        Assert.Equal(before + 500, Gems(await Init()));
    }

    /// <summary>A standalone server started with these switches, on a free port with its own folders.</summary>
    private static TestServer Standalone(params string[] switches)
    {
        // Goes through the real command-line parser, so the step from switch to option is tested
        // too. The lookup passed as second argument answers null to everything, which leaves the
        // switches to decide. A parse failure fails the test with the parser's own message.
        Assert.True(DevServerCommandLine.TryParse(switches, _ => null, out var parsed, out _, out string error), error);
        return new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            // Of the parsed options only this one is carried over, so any other switch passed to
            // Standalone has no effect on the server.
            o.LocalPayments = parsed.LocalPayments;
        });
    }

    [Fact]
    public async Task AStandaloneServerTakesTheLocalStoresPaymentsOnlyWhenItsOperatorSwitchedThemOn()
    {
        using (var closed = Standalone())
        {
            var client = BatchTestClient.For(closed, closed.Host.Accounts.Create("Cy"));
            double before = Gems((await client.PostAsync(TestCall.Init())).Data(0));
            var begun = (await client.PostAsync(new TestCall("StoreService", "beginPayment", 1, new JsonObject { ["productId"] = "e_iap_gems_huge" }))).Data(1);
            AssertRefused(begun, StoreServiceHandlers.PaymentsOffMessage);
            // The refusal carries a reason besides its text, so both are checked.
            Assert.Equal(StoreServiceHandlers.PaymentsOffReason, (string)begun["reason"]!);
            Assert.Equal(before, Gems((await client.PostAsync(TestCall.Init())).Data(0)));
        }

        using var open = Standalone("--allow-local-payments");
        var paying = BatchTestClient.For(open, open.Host.Accounts.Create("Di"));
        double start = Gems((await paying.PostAsync(TestCall.Init())).Data(0));
        int seq = 0;
        // Does for this server's client what the class's own Call does for the shared one. ++seq
        // runs while the request is built and Data(seq) after the reply, so the two agree only
        // while calls are awaited one at a time, as they are here.
        async Task<JsonObject> Call(string method, JsonObject args) =>
            (await paying.PostAsync(new TestCall("StoreService", method, ++seq, args))).Data(seq);
        string payment = (string)(await Call("beginPayment", new JsonObject { ["productId"] = "e_iap_gems_small" }))["paymentId"]!;
        string receipt = (string)(await Call("confirmPayment", new JsonObject { ["paymentId"] = payment }))["receipt"]!;
        await Call("redeemReceipt", new JsonObject { ["receipt"] = receipt });
        AssertRefused(await Call("redeemReceipt", new JsonObject { ["receipt"] = receipt }), "already redeemed");
        Assert.Equal(start + 500, Gems((await paying.PostAsync(TestCall.Init())).Data(0)));
    }

    [Fact]
    public async Task AnAccountPaysOnlySoOftenAnHourAndThenAgainAsTheHourMovesOn()
    {
        double before = Gems(await Init());
        // Read from the running server, so the test follows the option. Payments fall at Start,
        // Start + 1 minute and so on, which needs a limit below 60: otherwise the first payment
        // would have left the hour before the limit was reached.
        int perHour = _server.Host.Options.LocalPaymentsPerHour;
        string? held = null;
        for (int i = 0; i < perHour; i++)
        {
            // Begun while one place in the hour is still free, and left open. It is a minute old
            // when it is confirmed below, so the lifetime has to exceed a minute for the refusal
            // to be about pace and not age.
            if (i == perHour - 1) held = (string)(await Begin("e_iap_gems_small"))["paymentId"]!;
            await Redeem((string)(await Issue("e_iap_gems_small"))["receipt"]!);
            _clock.Now += TimeSpan.FromMinutes(1);
        }
        var paced = await Begin("e_iap_gems_small");
        AssertRefused(paced, "Too many payments this hour");
        Assert.Equal(StoreServiceHandlers.PaymentsPacedReason, (string)paced["reason"]!);
        // A payment begun before the limit was reached is not confirmed past it either.
        AssertRefused(await Confirm(held!), "Too many payments this hour");
        Assert.Equal(before + 500 * perHour, Gems(await Init()));

        // An hour after the first payment, one more is taken.
        _clock.Now = Start + TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
        // At one hour and one second only the payment made at Start has left the hour; the one
        // from Start + 1 minute still counts. That frees a single place, which this payment takes,
        // so the next Begin is refused again.
        await Redeem((string)(await Issue("e_iap_gems_small"))["receipt"]!);
        AssertRefused(await Begin("e_iap_gems_small"), "Too many payments this hour");
        Assert.Equal(before + 500 * (perHour + 1), Gems(await Init()));
    }

    // What an account keeps of its purchases is bounded; a receipt dropped from it can never be redeemed again.
    [Fact]
    public async Task AnAccountKeepsOnlyItsNewestRedeemedReceiptsAndNoneDroppedRedeemsAgain()
    {
        double before = Gems(await Init());
        // Twelve more than are kept, so the first twelve receipts must be gone by the end.
        int bought = StoreServiceHandlers.KeptRedeemedReceipts + 12;
        var receipts = new List<string>();
        for (int i = 0; i < bought; i++)
        {
            // Opens a new session at purchases 0, 20, 40 and so on, with call numbers starting
            // over. Receipts belong to the account, so those from earlier sessions count towards
            // the same bound.
            if (i % 20 == 0) await Init();
            string receipt = (string)(await Issue("e_iap_gems_small"))["receipt"]!;
            Assert.False((await Redeem(receipt)).ContainsKey("seqMismatch"));
            receipts.Add(receipt);
            // At seven minutes apart, up to eight earlier payments (7 to 56 minutes back) share
            // the hour with the next one. The hourly limit has to be above eight, or a purchase
            // here would be refused for its pace.
            _clock.Now += TimeSpan.FromMinutes(7);
        }
        Assert.Equal(before + 500 * bought, Gems(await Init()));
        using (var db = _server.Host.Database.OpenConnection())
        {
            var kept = PlayerStore.ReadStored(db, _account.AccountId)![StoreServiceHandlers.ReceiptsKey]!.AsObject().Select(r => r.Key).ToList();
            // The newest, and those alone.
            Assert.Equal(StoreServiceHandlers.KeptRedeemedReceipts, kept.Count(k => k.StartsWith("rcpt_", StringComparison.Ordinal)));
            // Filtering the purchase list by what is kept preserves purchase order, so the
            // comparison does not depend on the order of the stored keys. What remains must be the
            // entries from index 12 on.
            Assert.Equal(receipts.Skip(bought - StoreServiceHandlers.KeptRedeemedReceipts), receipts.Where(kept.Contains));
        }
        // Two spent receipts get two answers: the oldest is no longer on record, while the newest
        // is still known as redeemed. Neither grants anything, which the final balance confirms.
        AssertRefused(await Redeem(receipts[0]), "Unknown receipt");
        AssertRefused(await Redeem(receipts[^1]), "already redeemed");
        Assert.Equal(before + 500 * bought, Gems(await Init()));
    }
}
