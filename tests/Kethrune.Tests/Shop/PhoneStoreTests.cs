/*
 * Drives the Android and Amazon store backends through fake store libraries, with no real store,
 * server or long wait. The fakes only record what the backend asks; each test then plays the store
 * by calling the listener or raising an event, and plays the server by answering the redeem
 * transaction found in the sent list. The rule running through the purchase tests is that a
 * delivery is sent to the server first, and is confirmed with the store only after the server has
 * granted it. Results reach the caller after the waiting screen closes, so tests step the host
 * until then.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shop;
using Kethrune.Shop.Platform;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Shop;

/// <summary>The phone stores' backends against a made-up store library: start-up, catalogue, deliveries and the server's word.</summary>
public sealed class PhoneStoreTests : IDisposable
{
    /// <summary>
    /// The price is written with the invariant culture because a decimal comma, as in 4,99, would
    /// break the JSON. The legacy SKU is the current one with "old." in front, which the
    /// interrupted purchase test relies on.
    /// </summary>
    private static string Iap(string name, string platform, string sku, double msrp) =>
        "{\"name\": \"" + name + "\", \"tags\": [\"iap\"], \"components\": {\"InAppPurchase\": {\"Platform\": \"" + platform + "\", \"SkuName\": \"" + sku
        + "\", \"LegacySkuName\": \"old." + sku + "\", \"Available\": true, \"DefaultMSRP\": " + msrp.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", \"Contents\": [{\"GrantType\": \"ResourceGrant\", \"Params\": {\"EntityTemplateId\": \"e_resource_premiumgem\", \"Quantity\": 500}}]}}}";

    /// <summary>
    /// Declared out of price order and with one iPhone product, so the tests can see both the
    /// sorting and the platform filter.
    /// </summary>
    private readonly PlayerTestState _s = new(Iap("e_iap_big", "Android", "gems.big", 19.99), Iap("e_iap_small", "Android", "gems.small", 4.99),
        Iap("e_iap_off", "Android", "gems.off", 9.99), Iap("e_iap_apple", "IPhonePlayer", "gems.apple", 4.99));

    public PhoneStoreTests()
    {
        _s.NewPlayer(null);
        // The waiting screen times itself on the running host's clock.
        _s.Host.Step();
        // The real pause makes the second step land at a later clock time than the first.
        Thread.Sleep(30);
        _s.Host.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// One object plays the library, its controller and its extensions, which is why tests pass it
    /// twice to OnInitialized. Initialize only stores its arguments, so the test decides when, or
    /// whether, the store answers.
    /// </summary>
    private sealed class FakeStore : IStoreLibrary, IStoreController, IStoreExtensions
    {
        public IStoreListener? Listener;
        public List<string> Registered = new();
        public readonly Dictionary<string, StoreProduct> Products = new();
        public readonly List<string> Bought = new(), Confirmed = new();

        public void Initialize(IReadOnlyList<string> consumableIds, IStoreListener listener)
        {
            Registered = consumableIds.ToList();
            Listener = listener;
        }

        public StoreProduct? Find(string id) => Products.GetValueOrDefault(id);
        public void InitiatePurchase(StoreProduct product) => Bought.Add(product.Id);
        public void ConfirmPendingPurchase(StoreProduct product) => Confirmed.Add(product.Id);
        public void RestoreTransactions(Action<bool, string?> answer) => answer(false, "offline");

        /// <summary>
        /// Offering the same SKU again replaces the earlier entry. With forSale false the product
        /// is still known to the store but cannot be bought.
        /// </summary>
        public void Offer(string sku, string title, decimal price, bool forSale = true) => Products[sku] = new StoreProduct
        {
            Id = sku, LocalizedTitle = title, LocalizedPrice = price, LocalizedPriceString = price + " €", IsoCurrencyCode = "EUR", AvailableToPurchase = forSale,
        };

        /// <summary>
        /// Makes a new product instead of looking one up, so a test can deliver an id the store
        /// never offered, such as a legacy or unknown one.
        /// </summary>
        public StoreProduct Delivery(string sku, string transaction) => new() { Id = sku, TransactionId = transaction, Receipt = "signed:" + transaction };
    }

    /// <summary>
    /// The timer passed to the manager only collects its requests. Nothing times out until a test
    /// calls Then, so the 15 second limit is tested without waiting.
    /// </summary>
    private (AndroidIAPManager Store, FakeStore Fake, List<(float Seconds, Action Then)> Timers) Android()
    {
        var fake = new FakeStore();
        var timers = new List<(float, Action)>();
        return (new AndroidIAPManager(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), fake, (s, then) => timers.Add((s, then))), fake, timers);
    }

    [Fact]
    public void AStoreThatAnswersLateStartsTheGameEmptyAtFifteenSecondsAndFillsTheShopWhenItComes()
    {
        var (store, fake, timers) = Android();
        int ready = 0;
        store.Init(() => ready++);
        // The list follows rising DefaultMSRP (4.99, 9.99, 19.99), not the order of declaration,
        // and leaves out the iPhone product and the legacy SKUs.
        Assert.Equal(["gems.small", "gems.off", "gems.big"], fake.Registered);
        Assert.Equal(15f, Assert.Single(timers).Seconds);
        timers[0].Then();
        Assert.Equal(1, ready);
        // After the time-out the list is empty rather than null, so the shop can be shown without
        // products.
        Assert.Empty(store.GetAvailablePurchases()!);
        Assert.True(_s.Logged("did not initialize within 15 s; starting without the store"));

        fake.Offer("gems.small", "500 Gems (Kethrune)", 5.49m);
        fake.Offer("gems.big", "3,000 Gems (Kethrune)", 21.99m);
        fake.Offer("gems.off", "1,200 Gems", 10.99m, forSale: false);
        fake.Listener!.OnInitialized(fake, fake);
        // The late answer fills the shop but must not report ready a second time, as startup has
        // already gone on.
        Assert.Equal(1, ready);
        var shown = store.GetAvailablePurchases()!;
        Assert.Equal(["gems.small", "gems.big"], shown.Select(p => p.SkuName));
        // Title, price and currency come from the store: 5.49, not the template's 4.99, and
        // without the app name in brackets.
        Assert.Equal(("500 Gems", "5.49 €", "EUR", 5.49), (shown[0].ItemName, shown[0].FormattedPrice, shown[0].CurrencyCode, shown[0].Price));
        Assert.True(_s.Logged("initialized after startup went on without it"));
    }

    [Fact]
    public void OnlyTheLatestAttemptsTimeOutCounts()
    {
        var (store, fake, timers) = Android();
        store.Init(() => { });
        store.OnInitializeFailed("NoProductsAvailable", "none");
        int ready = 0;
        store.Reset(() => ready++);
        Assert.Equal(2, timers.Count);
        // This timer belongs to the attempt that already failed. Were it to count, the second
        // attempt would be given up too early.
        timers[0].Then();
        Assert.Equal(0, ready);
        timers[1].Then();
        Assert.Equal(1, ready);
    }

    /// <summary>
    /// The bracketed end is cut only when some title is left before it, so " (Gems)" stays whole
    /// rather than becoming blank.
    /// </summary>
    [Theory]
    [InlineData("1,200 Gems (Example Game)", "1,200 Gems")]
    [InlineData(" (Gems)", " (Gems)")]
    [InlineData("Gems", "Gems")]
    [InlineData("", "")]
    public void TheStoresTitleLosesTheBracketedAppName(string title, string shown) => Assert.Equal(shown, StoreLibraryIAPManager.TrimStoreTitle(title));

    /// <summary>
    /// Plays the server's success. The reply must be stored before the callback runs, since the
    /// callback receives only the transaction and has to find the reply there.
    /// </summary>
    private static void Answer(BaseTransaction t, string reply)
    {
        t.ResultsRaw = Json.ParseObject(reply);
        t.SuccessCallback!(t);
    }

    /// <summary>Frames until the waiting screen has shown its least time and closed.</summary>
    private void UntilClosed(Func<bool> done)
    {
        // Steps the host for up to 5 seconds of real time, as the screen's least time passes on
        // the host's clock. If the result still has not come, the assertion reports the screen's
        // state.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until)
        {
            _s.Host.Step();
            Thread.Sleep(20);
        }
        var w = Kethrune.UI.WaitingScreen.Instance;
        Assert.True(done(), "the waiting screen never let the result through " + (w == null ? "none" : w.gameObject.ActiveInHierarchy + " " + w.StartTime + " " + w.CloseTime + " " + _s.Host.Time.RealtimeSinceStartup));
    }

    [Fact]
    public void APurchaseIsFinishedWithTheStoreOnlyOnceTheServerGrantedItAndARefusalLeavesItPending()
    {
        var (store, fake, _) = Android();
        store.Init(() => { });
        fake.Offer("gems.small", "500 Gems", 5.49m);
        fake.Listener!.OnInitialized(fake, fake);
        var product = store.GetAvailablePurchases()![0];

        IAPResult? result = null;
        store.BeginPurchase(product, r => result = r, null);
        Assert.Equal(["gems.small"], fake.Bought);
        // Earlier traffic is dropped so that Assert.Single sees just the redeem request.
        _s.Sent.Clear();
        fake.Listener.ProcessPurchase(fake.Delivery("gems.small", "GPA.1"));
        var redeem = Assert.Single(_s.Sent);
        Assert.Equal(("redeemPlatformReceipt", "google", "gems.small", "GPA.1"),
            (redeem.Method, redeem.Args["store"], redeem.Args["sku"], redeem.Args["transactionId"]));
        // The store must not be told yet: once confirmed it would stop delivering, and a purchase
        // the server never granted would be lost.
        Assert.Empty(fake.Confirmed);
        Answer(redeem, """{"wallet": {"e_resource_premiumgem": 500}, "cards": []}""");
        Assert.Equal(["gems.small"], fake.Confirmed);
        UntilClosed(() => result != null);
        Assert.True(result!.Successful);
        Assert.Equal(500, _s.Player.GetResourceValue("e_resource_premiumgem"));

        // A delivery the server refuses is neither granted nor finished: the store delivers it again.
        result = null;
        store.BeginPurchase(product, r => result = r, null);
        _s.Sent.Clear();
        fake.Listener.ProcessPurchase(fake.Delivery("gems.small", "GPA.2"));
        var refused = Assert.Single(_s.Sent);
        refused.FailureCallback!(refused);
        // The list still holds only the confirmation of GPA.1, so GPA.2 remains open with the
        // store.
        Assert.Equal(["gems.small"], fake.Confirmed);
        UntilClosed(() => result != null);
        Assert.False(result!.Successful);
        Assert.Equal(500, _s.Player.GetResourceValue("e_resource_premiumgem"));
    }

    [Fact]
    public void ADeliveryNobodyWaitsForIsAnInterruptedPurchaseGrantedWithItsOfferAndAnUnknownOneStaysPending()
    {
        var (store, fake, _) = Android();
        store.Init(() => { });
        fake.Offer("gems.small", "500 Gems", 5.49m);
        fake.Listener!.OnInitialized(fake, fake);
        // Remembered before the delivery arrives, so the redeem request can name the offer as
        // overrideSku although no purchase was begun in this session.
        PlatformPendingOffer.Remember("gems.small", "e_lto_starter");
        _s.Sent.Clear();
        fake.Listener.ProcessPurchase(fake.Delivery("nothing.we.sell", "GPA.9"));
        Assert.Empty(_s.Sent);
        Assert.True(_s.Logged("Purchase received for unknown product nothing.we.sell"));

        // The store delivers under the legacy id. The server is told the current SKU "gems.small",
        // while the confirmation below uses the id the store itself knows.
        fake.Listener.ProcessPurchase(fake.Delivery("old.gems.small", "GPA.3"));
        var redeem = Assert.Single(_s.Sent);
        Assert.Equal(("gems.small", "e_lto_starter"), (redeem.Args["sku"], redeem.Args["overrideSku"]));
        Answer(redeem, """{"wallet": {"e_resource_premiumgem": 500}}""");
        // This also shows that the unknown product was never confirmed, as only the legacy id is
        // in the list.
        Assert.Equal(["old.gems.small"], fake.Confirmed);
        Assert.True(_s.Logged("Recovered a previously pending purchase"));
    }

    /// <summary>
    /// Platform and variant pick the store, but only if its own library is present. Android without
    /// a library falls back to the local store, and so does a build without a platform, even when
    /// both libraries exist.
    /// </summary>
    [Theory]
    [InlineData("Android", null, true, false, typeof(AndroidIAPManager))]
    [InlineData("Android", "Amazon", false, true, typeof(KindleIAPManager))]
    [InlineData("IPhonePlayer", null, true, false, typeof(IOSIAPManager))]
    [InlineData("Android", null, false, false, typeof(LocalStoreIAPManager))]
    [InlineData(null, null, true, true, typeof(LocalStoreIAPManager))]
    public void EachBuildSellsThroughItsOwnStoreOrTheServersWhenItHasNoLibrary(string? platform, string? variant, bool library, bool amazon, Type chosen) =>
        Assert.IsType(chosen, StoreBackends.Choose(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), platform, variant, library ? new FakeStore() : null, amazon ? new FakeAmazon() : null));

    /// <summary>
    /// All requests go into one list so that tests can check their order across kinds. The methods
    /// below the events raise them, standing for the store's answers.
    /// </summary>
    private sealed class FakeAmazon : IAmazonStore
    {
        public readonly List<string> Requests = new();
        public void Start() => Requests.Add("start");
        public void RequestItemData(IReadOnlyList<string> skus) => Requests.Add("items:" + string.Join(",", skus));
        public void RequestUserId() => Requests.Add("user");
        public void RequestPurchase(string sku) => Requests.Add("buy:" + sku);
        public event Action<string>? ItemDataRequestFailed;
        public event Action<IReadOnlyList<string>, IReadOnlyList<AmazonItem>>? ItemDataRequestFinished;
        public event Action<string>? PurchaseFailed;
        public event Action<AmazonPurchase>? PurchaseSuccessful;
        public event Action<string>? UserIdResponse;
        public void Items(IReadOnlyList<string> unavailable, IReadOnlyList<AmazonItem> items) => ItemDataRequestFinished?.Invoke(unavailable, items);
        public void User(string id) => UserIdResponse?.Invoke(id);
        public void Bought(AmazonPurchase p) => PurchaseSuccessful?.Invoke(p);
        public void Unused() { ItemDataRequestFailed?.Invoke(""); PurchaseFailed?.Invoke(""); }
    }

    [Fact]
    public void TheAmazonStoreStartsOnItsUserIdAndItsPurchasesAreTheServersToGrant()
    {
        var amazon = new FakeAmazon();
        var store = new KindleIAPManager(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), amazon);
        int ready = 0;
        store.Init(() => ready++);
        store.Reset(() => ready++);
        // Reset repeats the whole start-up, both the start call and the item request.
        Assert.Equal(["start", "items:gems.small,gems.off,gems.big", "start", "items:gems.small,gems.off,gems.big"], amazon.Requests);
        // "gems.small" is neither listed nor reported unavailable, and "gems.off" is unavailable,
        // so one product remains for sale.
        amazon.Items(["gems.off"], [new AmazonItem("gems.big", "$19.99", "3,000 Gems")]);
        // Item data alone is not enough. Ready comes with the user id, and just once although both
        // Init and Reset passed a callback.
        Assert.Equal(0, ready);
        amazon.User("amzn1");
        Assert.Equal(1, ready);
        var product = Assert.Single(store.GetAvailablePurchases()!);
        Assert.Equal("3,000 Gems", product.ItemName);

        IAPResult? result = null;
        store.BeginPurchase(product, r => result = r, null);
        _s.Sent.Clear();
        amazon.Bought(new AmazonPurchase("gems.big", "tok7"));
        var redeem = Assert.Single(_s.Sent);
        // The transaction id joins the purchase token and the user id received at start-up.
        Assert.Equal(("amazon", "tok7:amzn1"), (redeem.Args["store"], redeem.Args["transactionId"]));
        Assert.Null(result);
        Answer(redeem, """{"wallet": {"e_resource_premiumgem": 500}}""");
        UntilClosed(() => result != null);
        Assert.True(result!.Successful);
    }
}
