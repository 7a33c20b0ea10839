using System.Globalization;
using System.Text.RegularExpressions;

namespace Kethrune.Shop;

/// <summary>The usual price of an offer, shown struck through beside the price paid.</summary>
public static class OfferPrices
{
    private static readonly Regex Amount = new(@"\d+(?:[.,]\d{1,2})?(?!\d)", RegexOptions.CultureInvariant);

    /// <summary>
    /// The price before the discount, rounded to a whole amount less one cent and written as the price is ("$4.99" at
    /// 50 % is "$9.99", "4,99 $" is "9,99 $"); empty without a discount, without a price or when the price text holds
    /// no number.
    /// </summary>
    public static string UsualPrice(string? formattedPrice, double discountPercentage)
    {
        if (discountPercentage <= 0 || discountPercentage >= 100 || string.IsNullOrWhiteSpace(formattedPrice)) return "";
        var match = Amount.Match(formattedPrice);
        if (!match.Success) return "";
        bool comma = match.Value.Contains(',');
        // Read with a fixed culture: the device's own may take "." as a thousands mark.
        if (!double.TryParse(match.Value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out double price) || price <= 0) return "";
        double usual = Math.Round(price / ((100 - discountPercentage) / 100), MidpointRounding.AwayFromZero) - 0.01;
        if (double.IsNaN(usual) || double.IsInfinity(usual) || usual <= 0) return "";
        string number = usual.ToString("0.00", CultureInfo.InvariantCulture);
        if (comma) number = number.Replace('.', ',');
        return formattedPrice[..match.Index] + number + formattedPrice[(match.Index + match.Length)..];
    }
}
