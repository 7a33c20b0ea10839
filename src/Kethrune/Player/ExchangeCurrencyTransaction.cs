/*
 * Fills the three arguments of one exchangeCurrency call in its constructor and overrides no reply
 * handling, so completion is left to the base class.
 */
using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"exchangeCurrency": premium currency paid for a missing resource.</summary>
public sealed class ExchangeCurrencyTransaction : UserServiceTransaction
{
    public ExchangeCurrencyTransaction(string targetCurrency, int targetCurrencyAmount, string purchaseEntityId) : base("exchangeCurrency")
    {
        Args["targetCurrency"] = targetCurrency;
        Args["targetCurrencyAmount"] = targetCurrencyAmount;
        Args["purchaseEntityId"] = purchaseEntityId;
    }
}
