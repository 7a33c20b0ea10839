/*
 * Describes one product sold for real money. InitializeComponent reads the template fields from
 * entity data and CopyFrom carries them to another instance. The store-side fields, from ItemName
 * to Price, are touched by neither and have to be set on the instance in use. FormattedPrice must
 * be set before DeriveCurrencyCodeAndPrice, which works out Price and CurrencyCode from it.
 */
using System.Globalization;
using Kethrune.Content;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>A real-money product: its store ids, list price, icon and what it gives.</summary>
public sealed class InAppPurchaseComponent : BaseComponent
{
    public const string GEMS = "e_resource_premiumgem";

    public string? Platform, SkuName, LegacySkuName, IconName, EntityTemplateId;
    public bool Available;
    public List<Grant>? Contents;
    public double DefaultMSRP;
    public string? ItemName, ItemDescription, CurrencySymbol, CurrencyCode, FormattedPrice;
    public double Price;

    public static readonly ComponentKind Kind = ComponentKind.For("InAppPurchase", static () => new InAppPurchaseComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? data)
    {
        base.InitializeComponent(entityName, data);
        EntityTemplateId = entityName;
        Platform = JsonValues.Text(data?.GetValueOrDefault("Platform"));
        SkuName = JsonValues.Text(data?.GetValueOrDefault("SkuName"));
        LegacySkuName = JsonValues.Text(data?.GetValueOrDefault("LegacySkuName"));
        IconName = JsonValues.Text(data?.GetValueOrDefault("IconName"));
        Available = JsonValues.ToBool(data?.GetValueOrDefault("Available"));
        DefaultMSRP = JsonValues.ToDouble(data?.GetValueOrDefault("DefaultMSRP"));
        Contents = data?.GetValueOrDefault("Contents") is List<object?> list
            ? list.OfType<Dictionary<string, object?>>().Select(Grant.CreateFromData).ToList() : null;
    }

    /// <summary>
    /// The Contents list is shared with the source, not cloned, so a change to the list shows in
    /// both components.
    /// </summary>
    protected override void CopyFrom(BaseComponent source)
    {
        var s = (InAppPurchaseComponent)source;
        (Platform, SkuName, LegacySkuName, IconName, EntityTemplateId, Available, Contents, DefaultMSRP) =
            (s.Platform, s.SkuName, s.LegacySkuName, s.IconName, s.EntityTemplateId, s.Available, s.Contents, s.DefaultMSRP);
    }

    /// <summary>The last gem grant of the contents, or null.</summary>
    public Grant? PremiumCurrencyGrant => Contents?.LastOrDefault(g => g.GrantType == "ResourceGrant" && g.EntityTemplateId == GEMS);
    /// <summary>
    /// Fractions are dropped, so 120.9 gives 120; a product without a gem grant gives 0.
    /// </summary>
    public int PremiumCurrencyAmount => PremiumCurrencyGrant is { } g ? (int)Math.Truncate(g.Quantity) : 0;
    public string? CardGrantTemplateId => Contents?.FirstOrDefault(g => g.GrantType == "CardGrant")?.EntityTemplateId;

    /// <summary>US dollar amounts as the stores write them, whatever cultures this machine carries.</summary>
    public static readonly NumberFormatInfo UsDollars = MakeUsDollars();

    private static NumberFormatInfo MakeUsDollars()
    {
        // The invariant culture's format is read-only, so its settings can be changed only on a
        // clone.
        var f = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        f.CurrencySymbol = "$";
        f.CurrencyDecimalSeparator = ".";
        f.CurrencyGroupSeparator = ",";
        f.CurrencyPositivePattern = 0;
        f.CurrencyNegativePattern = 0;
        return f;
    }

    /// <summary>The price from the store's price text, read as US dollars; an unreadable text is logged and priced 0.</summary>
    public void DeriveCurrencyCodeAndPrice()
    {
        // With no price text, Price and CurrencyCode keep their earlier values. Otherwise
        // "$1,234.50" gives 1234.5, while a text with a euro sign fails to parse and gives 0; the
        // code becomes USD in both cases.
        if (string.IsNullOrEmpty(FormattedPrice)) return;
        if (decimal.TryParse(FormattedPrice, NumberStyles.Currency, UsDollars, out var amount)) Price = (double)amount;
        else
        {
            Kethrune.Core.GameLog.warn("Couldn't derive currency for " + FormattedPrice + " defaulting to USD", "IAP");
            Price = 0;
        }
        CurrencyCode = "USD";
    }
}
