using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The limited-time offers: each runs in the window the server gave this account ("limitedTimeOffers"), and shows
/// only while its product is in the store's catalogue and the window is open on the server's clock.
/// </summary>
public sealed class OfferManager : NoOffers
{
    private readonly GameContext m_game;

    public OfferManager(GameContext game) => m_game = game;

    public const string SECTION_KEY = "limitedTimeOffers";
    /// <summary>This host's offer windows: two games in one process (tests, a second device) keep their own.</summary>
    private sealed class Windows
    {
        public readonly Dictionary<string, (long start, long end)> Map = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, (long start, long end)> WindowsOf(GameContext game) => game.State<Windows>().Map;

    /// <summary>Takes the server's offer windows from the player's state.</summary>
    public static void Take(GameContext game, object? section)
    {
        var windows = WindowsOf(game);
        windows.Clear();
        foreach (var record in section as List<object?> ?? new List<object?>())
            if (record is Dictionary<string, object?> r && JsonValues.Text(r.GetValueOrDefault("id")) is { Length: > 0 } id)
            {
                long start = JsonValues.ToLong(r.GetValueOrDefault("startsOn"));
                // A bought offer is over whatever the device's clock says.
                windows[id] = (start, r.ContainsKey("purchasedOn") ? start : JsonValues.ToLong(r.GetValueOrDefault("endsOn")));
            }
    }

    /// <summary>Seconds left of the offer on the server's clock as the device projects it; 0 when over or unknown.</summary>
    public static double SecondsLeft(GameContext game, string offerId)
    {
        if (!WindowsOf(game).TryGetValue(offerId, out var w) || game.Player is not { } player) return 0;
        return Math.Max(0, (w.end - player.PlayerNowTime) / 1000.0);
    }

    public static string? LinkedProduct(GameContext game, string offerId) =>
        game.EntityTemplates?.getEntityTemplateByName(offerId, true)?.GetComponent<LimitedTimeOfferComponent>()?.LinkedIap;

    /// <summary>The offer's window is open and the store sells its product.</summary>
    public static bool IsSurfaced(GameContext game, string offerId)
    {
        if (SecondsLeft(game, offerId) <= 0 || LinkedProduct(game, offerId) is not { } product) return false;
        return game.Get<IIAPManager>().GetAvailablePurchases()?.Any(p => p.EntityTemplateId == product) == true;
    }

    public override string? HighestPriorityVisibleOffer(string location) =>
        WindowsOf(m_game).Keys.Select(id => (id, lto: m_game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<LimitedTimeOfferComponent>()))
            .Where(o => o.lto != null && o.lto.Locations.Contains(location) && IsSurfaced(m_game, o.id))
            .OrderBy(o => o.lto!.SurfacingPriority).Select(o => o.id).FirstOrDefault();

    private event Action? m_purchased;
    public override event Action? OfferPurchased { add => m_purchased += value; remove => m_purchased -= value; }

    /// <summary>An offer placed at "town_popup" opens its own popup; one only in the shop opens the shop's featured page.</summary>
    public override void OpenOffer(string offerId)
    {
        var lto = m_game.EntityTemplates?.getEntityTemplateByName(offerId, true)?.GetComponent<LimitedTimeOfferComponent>();
        if (lto?.Locations.Contains("town_popup") == true) LtoPopup.Open(offerId);
        else if (lto?.Locations.Contains("shop_storefront") == true) ShopPopup.Open(m_game, ShopTabs.STOREFRONT);
    }

    public const string SHOP_TREASURES = "shop_treasures";

    /// <summary>The offers on show at a place ("shop_treasures"), by priority, then by id.</summary>
    public static List<string> SurfacedAt(GameContext game, string location) =>
        WindowsOf(game).Keys.Select(id => (id, lto: game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<LimitedTimeOfferComponent>()))
            .Where(o => o.lto != null && o.lto.Locations.Contains(location) && IsSurfaced(game, o.id)).OrderBy(o => o.lto!.SurfacingPriority).ThenBy(o => o.id, StringComparer.Ordinal)
            .Select(o => o.id).ToList();

    /// <summary>The offers of a configuration now on show, by priority.</summary>
    public static List<string> SurfacedByConfig(GameContext game, string config) =>
        WindowsOf(game).Keys.Select(id => (id, lto: game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<LimitedTimeOfferComponent>()))
            .Where(o => o.lto?.Config == config && IsSurfaced(game, o.id)).OrderBy(o => o.lto!.SurfacingPriority).ThenBy(o => o.id, StringComparer.Ordinal)
            .Select(o => o.id).ToList();

    /// <summary>The offer's product as the store sells it, or null.</summary>
    public static InAppPurchaseComponent? Product(GameContext game, string offerId) =>
        LinkedProduct(game, offerId) is { } id ? game.Get<IIAPManager>().GetAvailablePurchases()?.FirstOrDefault(p => p.EntityTemplateId == id) : null;

    /// <summary>The price before the discount, by the one rule the shop's tiles use too; empty without a discount or a price.</summary>
    public static string UsualPrice(LimitedTimeOfferComponent? lto, InAppPurchaseComponent? iap) =>
        lto == null || iap == null ? "" : OfferPrices.UsualPrice(iap.FormattedPrice, lto.DiscountPercentage);

    /// <summary>A product line's name: the resource's, the hero's, else its template id.</summary>
    public static string LineName(GameContext game, Grant line)
    {
        string id = line.EntityTemplateId ?? "";
        if (line.GrantType == "CardGrant")
            return game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<Kethrune.Content.StatisticsComponent>() is { } hero
                ? hero.RarityName + " " + hero.ClassFriendlyName : id;
        return QZ.HasKey(id, MarketTexts.RESOURCES) ? MarketTexts.ResourceName(id) : id;
    }

    /// <summary>
    /// Buys the offer's product through the store, naming the offer; the server grants it and closes the offer, and
    /// the offers are checked again. False when the store does not sell the product (nothing started).
    /// </summary>
    public static bool PurchaseLto(GameContext game, string offerId, IAPCompleteCallback? done)
    {
        if (Product(game, offerId) is not { } product) return false;
        game.Get<IIAPManager>().BeginPurchase(product, result =>
        {
            if (result.Successful && game.Get<IOffers>() is OfferManager offers) offers.m_purchased?.Invoke();
            done?.Invoke(result);
        }, new Dictionary<string, object?> { ["overrideSku"] = offerId });
        return true;
    }
}

/// <summary>A limited-time offer's template: its linked product, priority, places and discount.</summary>
public sealed class LimitedTimeOfferComponent : Kethrune.Content.BaseComponent
{
    public string? Config, ltoName, ltoDesc, iOSLinkedIapId, AndroidLinkedIapId;
    public double DiscountPercentage, SurfaceDuration;
    public int SurfacingPriority;
    public List<string> Locations = new();
    /// <summary>Products the shop's treasures leave out while this offer is listed there.</summary>
    public List<string> DisabledShopItems = new();

    public static readonly Kethrune.Content.ComponentKind Kind = Kethrune.Content.ComponentKind.For("LimitedTimeOffer", static () => new LimitedTimeOfferComponent()).Build();

    /// <summary>The product the offer sells: the "android" link, else the "ios" one (the desktop's catalogue carries either).</summary>
    public string? LinkedIap => string.IsNullOrEmpty(AndroidLinkedIapId) ? iOSLinkedIapId : AndroidLinkedIapId;

    /// <summary>The offer's name as shown: its key's text in the player's language, else the server's own words for a sale it made up.</summary>
    public string ShownName => Shown(ltoName);

    public string ShownDescription => Shown(ltoDesc);

    private static string Shown(string? keyOrText) =>
        string.IsNullOrEmpty(keyOrText) ? "" : Language.HasKey(keyOrText, MarketTexts.SHEET) ? MarketTexts.Loc(keyOrText) : keyOrText;

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? data)
    {
        base.InitializeComponent(entityName, data);
        Config = JsonValues.Text(data?.GetValueOrDefault("Config"));
        ltoName = JsonValues.Text(data?.GetValueOrDefault("ltoName"));
        ltoDesc = JsonValues.Text(data?.GetValueOrDefault("ltoDesc"));
        if (data?.GetValueOrDefault("LinkedIAP") is Dictionary<string, object?> linked)
        {
            iOSLinkedIapId = JsonValues.Text(linked.GetValueOrDefault("ios"));
            AndroidLinkedIapId = JsonValues.Text(linked.GetValueOrDefault("android"));
        }
        DiscountPercentage = JsonValues.ToDouble(data?.GetValueOrDefault("DiscountPercentage"));
        SurfaceDuration = JsonValues.ToDouble(data?.GetValueOrDefault("SurfaceDuration"));
        SurfacingPriority = JsonValues.ToInt(data?.GetValueOrDefault("SurfacingPriority"));
        Locations = (data?.GetValueOrDefault("SurfacingLocations") as List<object?> ?? new List<object?>())
            .OfType<Dictionary<string, object?>>().Select(l => JsonValues.Text(l.GetValueOrDefault("Location"))).OfType<string>().ToList();
        DisabledShopItems = (data?.GetValueOrDefault("DisabledShopItems") as List<object?> ?? new List<object?>())
            .OfType<string>().Where(id => id.Length > 0).Distinct().ToList();
    }

    protected override void CopyFrom(Kethrune.Content.BaseComponent source)
    {
        var s = (LimitedTimeOfferComponent)source;
        (Config, ltoName, ltoDesc, iOSLinkedIapId, AndroidLinkedIapId, DiscountPercentage, SurfaceDuration, SurfacingPriority, Locations, DisabledShopItems) =
            (s.Config, s.ltoName, s.ltoDesc, s.iOSLinkedIapId, s.AndroidLinkedIapId, s.DiscountPercentage, s.SurfaceDuration, s.SurfacingPriority, s.Locations, s.DisabledShopItems);
    }
}
