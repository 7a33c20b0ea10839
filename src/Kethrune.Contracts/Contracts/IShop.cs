namespace Kethrune.Contracts;

/// <summary>The shop: the market, limited-time offers, products, category versions, the card pack schedule and the ads settings.</summary>
public interface IShop
{
    /// <summary>Whether a purchasable template's market requirements are met.</summary>
    bool MarketRequirementsMet(string templateId);
    /// <summary>The rewarded-video service's run-time settings ("AD_SETTINGS"; null when not text).</summary>
    void AdSettings(string? settings);
    /// <summary>The limited-time offers of "RUNTIME_LTOS", template name to template data.</summary>
    void RuntimeLtos(Dictionary<string, object?> offers);
    /// <summary>The offer window (start, end ms) of a limited-time offer template, or null.</summary>
    (double start, double end)? OfferWindow(string templateId);
    /// <summary>The in-app products: template id, product id, legacy product id, price.</summary>
    IEnumerable<(string templateId, string? sku, string? legacySku, double msrp)> InAppProducts();
    /// <summary>The shop configuration's category versions by flag name, or null without the template.</summary>
    IReadOnlyDictionary<string, int>? CategoryVersions();
    /// <summary>Whether the single-card pack schedule has an active card.</summary>
    bool CardPackSingleActive();
    /// <summary>Takes the single-card pack schedule ("cotdSchedule").</summary>
    void CardPackSchedule(Dictionary<string, object?> schedule);
    /// <summary>Opens the shop on a tab (<see cref="ShopTabs"/>).</summary>
    void OpenShop(string tab);
}
