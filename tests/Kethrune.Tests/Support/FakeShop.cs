using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shop;

namespace Kethrune.Tests;

/// <summary>A shop whose answers a test sets; what it leaves unset answers as no shop.</summary>
public sealed class FakeShop : NoShop
{
    /// <summary>This host's fake, registered in place of the default on first use.</summary>
    public static FakeShop Installed() => TestServices.Fake<IShop, FakeShop>();

    public Func<string, bool>? MarketMet;
    public Action<string?>? Ads;
    public Action<Dictionary<string, object?>>? Ltos;
    public Func<string, (double start, double end)?>? Offers;
    public Func<IEnumerable<(string templateId, string? sku, string? legacySku, double msrp)>>? Products;
    public Func<IReadOnlyDictionary<string, int>?>? Versions;
    public Func<bool>? CardPack;
    /// <summary>The tabs the shop was opened on, in order.</summary>
    public readonly List<string> OpenedTabs = new();

    public override bool MarketRequirementsMet(string templateId) => MarketMet != null ? MarketMet(templateId) : base.MarketRequirementsMet(templateId);
    public override void AdSettings(string? settings) => Ads?.Invoke(settings);
    public override void RuntimeLtos(Dictionary<string, object?> offers) => Ltos?.Invoke(offers);
    public override (double start, double end)? OfferWindow(string templateId) => Offers != null ? Offers(templateId) : base.OfferWindow(templateId);
    public override IEnumerable<(string templateId, string? sku, string? legacySku, double msrp)> InAppProducts() => Products != null ? Products() : base.InAppProducts();
    public override IReadOnlyDictionary<string, int>? CategoryVersions() => Versions != null ? Versions() : base.CategoryVersions();
    public override void OpenShop(string tab) => OpenedTabs.Add(tab);
    public override bool CardPackSingleActive() => CardPack != null ? CardPack() : base.CardPackSingleActive();
}
