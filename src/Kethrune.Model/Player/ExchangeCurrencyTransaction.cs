using Kethrune.Shell;
using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>
/// "UserService"/"exchangeCurrency": premium currency paid for a missing resource. Queued with the device's change (the
/// gems, the resource and its purchase counters), which a refusal in either form takes back.
/// </summary>
public sealed class ExchangeCurrencyTransaction : UserServiceTransaction
{
    public ExchangeCurrencyTransaction(string targetCurrency, int targetCurrencyAmount, string purchaseEntityId) : base("exchangeCurrency")
    {
        Args["targetCurrency"] = targetCurrency;
        Args["targetCurrencyAmount"] = targetCurrencyAmount;
        Args["purchaseEntityId"] = purchaseEntityId;
    }
}
