using Kethrune.Core;
using System.Globalization;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>The texts of the purchase popups: their own sheet, resource names, and amounts as the popups write them.</summary>
public static class MarketTexts
{
    public const string SHEET = LangConstants.MARKET_SHEET;
    public const string RESOURCES = LangConstants.RESOURCE_SHEET;

    public static string Loc(string key) => QZ.Loc(key, SHEET);

    public static string Loc(string key, string name, string? value) =>
        QZ.LocWithParams(key, SHEET, [new KeyValuePair<string, string?>(name, value)]);

    /// <summary>A whole number with group separators.</summary>
    public static string Whole(double value) => Math.Truncate(value).ToString("N0", LocalFormat.Current);

    /// <summary>The resource's display name; its id when the sheet lacks it.</summary>
    public static string ResourceName(string resourceId) => QZ.Loc(resourceId, RESOURCES);

    /// <summary>"500 Coins", and "1 Rampage Key" for one: the plural text would read "1 Rampage Keys".</summary>
    public static string Amount(string resourceId, double amount) => Math.Truncate(amount) == 1 && QZ.HasKey(resourceId, RESOURCES)
        ? Whole(amount) + " " + ResourceName(resourceId)
        : QZ.LocWithParams(resourceId + "_amountPlural", RESOURCES, [new KeyValuePair<string, string?>("amount", Whole(amount))]);

    /// <summary>The sprite of a resource's small icon in the shared UI sprites, or null when it has none.</summary>
    public static string? IconSprite(string? resourceId) => resourceId switch
    {
        Content.ResourceComponent.RESOURCE_GEMS => "icon_gem",
        Content.ResourceComponent.RESOURCE_COINS => "icon_coin",
        _ => null,
    };
}
