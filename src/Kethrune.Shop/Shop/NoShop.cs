using Kethrune.Contracts;

namespace Kethrune.Shop;

/// <summary>No shop: nothing can be bought, no offers, no products.</summary>
public class NoShop : IShop
{
    public virtual bool MarketRequirementsMet(string templateId) => false;
    // The default has no maker to hand it a view, so it asks for the running host's.
    public virtual void AdSettings(string? settings) => VideoAdsManager.Find(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))?.LoadRuntimeSettings(settings);
    public virtual void RuntimeLtos(Dictionary<string, object?> offers) { }
    public virtual (double start, double end)? OfferWindow(string templateId) => null;
    public virtual IEnumerable<(string templateId, string? sku, string? legacySku, double msrp)> InAppProducts() =>
        Array.Empty<(string, string?, string?, double)>();
    public virtual IReadOnlyDictionary<string, int>? CategoryVersions() => null;
    public virtual bool CardPackSingleActive() => false;
    public virtual void CardPackSchedule(Dictionary<string, object?> schedule) { }

    /// <summary>Without a shop screen the player is told so rather than left with nothing happening.</summary>
    public virtual void OpenShop(string tab)
    {
        Kethrune.Core.GameLog.warn("The shop was asked for its " + tab + " tab, but this build has no shop screen", "Shop");
        Kethrune.UI.OKPopupBehavior.Open(MarketTexts.Loc("shop_closed_title"), MarketTexts.Loc("shop_closed_body"));
    }
}
