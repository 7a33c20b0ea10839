using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>
/// The limited-time offers: each runs in the window the server gave this account ("limitedTimeOffers"), and shows
/// only while its product is in the store's catalogue and the window is open on the server's clock.
/// </summary>
public sealed class OfferManager : NoOffers
{
    public const string SECTION_KEY = "limitedTimeOffers";
    private static readonly Dictionary<string, (long start, long end)> s_windows = new(StringComparer.Ordinal);

    /// <summary>Takes the server's offer windows from the player's state.</summary>
    public static void Take(object? section)
    {
        s_windows.Clear();
        foreach (var record in section as List<object?> ?? new List<object?>())
            if (record is Dictionary<string, object?> r && JsonValues.Text(r.GetValueOrDefault("id")) is { Length: > 0 } id)
                s_windows[id] = (JsonValues.ToLong(r.GetValueOrDefault("startsOn")), JsonValues.ToLong(r.GetValueOrDefault("endsOn")));
    }

    /// <summary>Seconds left of the offer on the server's clock as the device projects it; 0 when over or unknown.</summary>
    public static double SecondsLeft(string offerId)
    {
        if (!s_windows.TryGetValue(offerId, out var w) || GameState.Player is not { } player) return 0;
        return Math.Max(0, (w.end - player.PlayerNowTime) / 1000.0);
    }

    public static string? LinkedProduct(string offerId) =>
        ServiceLocator.EntityTemplates?.getEntityTemplateByName(offerId, true)?.GetComponent<LimitedTimeOfferComponent>()?.LinkedIap;

    /// <summary>The offer's window is open and the store sells its product.</summary>
    public static bool IsSurfaced(string offerId)
    {
        if (SecondsLeft(offerId) <= 0 || LinkedProduct(offerId) is not { } product) return false;
        return GameServices.Get<IIAPManager>().GetAvailablePurchases()?.Any(p => p.EntityTemplateId == product) == true;
    }

    public override string? HighestPriorityVisibleOffer(string location) =>
        s_windows.Keys.Select(id => (id, lto: ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<LimitedTimeOfferComponent>()))
            .Where(o => o.lto != null && o.lto.Locations.Contains(location) && IsSurfaced(o.id))
            .OrderBy(o => o.lto!.SurfacingPriority).Select(o => o.id).FirstOrDefault();

    public override void OpenOffer(string offerId) => ShopPopup.Open(ShopTabs.STOREFRONT);
}

/// <summary>A limited-time offer's template: its linked product, priority, places and discount.</summary>
public sealed class LimitedTimeOfferComponent : Kethrune.Content.BaseComponent
{
    public string? Config, ltoName, ltoDesc, iOSLinkedIapId, AndroidLinkedIapId;
    public double DiscountPercentage, SurfaceDuration;
    public int SurfacingPriority;
    public List<string> Locations = new();

    public static readonly Kethrune.Content.ComponentKind Kind = Kethrune.Content.ComponentKind.For("LimitedTimeOffer", static () => new LimitedTimeOfferComponent()).Build();

    /// <summary>The product the offer sells: the "android" link, else the "ios" one (the desktop's catalogue carries either).</summary>
    public string? LinkedIap => string.IsNullOrEmpty(AndroidLinkedIapId) ? iOSLinkedIapId : AndroidLinkedIapId;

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
    }

    protected internal override void CopyFrom(Kethrune.Content.BaseComponent source)
    {
        var s = (LimitedTimeOfferComponent)source;
        (Config, ltoName, ltoDesc, iOSLinkedIapId, AndroidLinkedIapId, DiscountPercentage, SurfaceDuration, SurfacingPriority, Locations) =
            (s.Config, s.ltoName, s.ltoDesc, s.iOSLinkedIapId, s.AndroidLinkedIapId, s.DiscountPercentage, s.SurfaceDuration, s.SurfacingPriority, s.Locations);
    }
}
