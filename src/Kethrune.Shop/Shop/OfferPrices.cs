using System.Globalization;
using System.Text.RegularExpressions;

namespace Kethrune.Shop;

/// <summary>The usual price of an offer, shown struck through beside the price paid.</summary>
public static class OfferPrices
{
    private static readonly Regex Money = new(@"(\p{Sc}\s?)?(\d+\.?((?<=\.)\d+)?)(?(1)|\s?\p{Sc})?", RegexOptions.CultureInvariant);

    /// <summary>
    /// The price before the discount, rounded to a whole amount less one cent ("$4.99" at 50 % is "9.99"); empty
    /// without a discount, without a price or when the price text holds no number.
    /// </summary>
    public static string UsualPrice(string? formattedPrice, double discountPercentage)
    {
        if (discountPercentage <= 0 || discountPercentage >= 100 || string.IsNullOrWhiteSpace(formattedPrice)) return "";
        string bare = Money.Replace(formattedPrice.Replace(',', '.'), "$2").Trim();
        // Read with a fixed culture: the device's own may take "." as a thousands mark.
        if (!double.TryParse(bare, NumberStyles.Float, CultureInfo.InvariantCulture, out double price) || price <= 0) return "";
        double usual = Math.Round(price / ((100 - discountPercentage) / 100), MidpointRounding.AwayFromZero) - 0.01;
        if (double.IsNaN(usual) || double.IsInfinity(usual) || usual <= 0) return "";
        string symbol = formattedPrice.FirstOrDefault(c => char.GetUnicodeCategory(c) == UnicodeCategory.CurrencySymbol) is char c and not '\0' ? c.ToString() : "";
        return symbol + usual.ToString("N2", CultureInfo.InvariantCulture);
    }
}
