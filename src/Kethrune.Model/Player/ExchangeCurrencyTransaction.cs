using Kethrune.Shell;
using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"exchangeCurrency": premium currency paid for a missing resource. Refused, the device takes its exchange back.</summary>
public sealed class ExchangeCurrencyTransaction : UserServiceTransaction
{
    /// <summary>The gems the device took ahead of the server; given back when the server refuses.</summary>
    public int GemsPaidOnDevice;

    public ExchangeCurrencyTransaction(string targetCurrency, int targetCurrencyAmount, string purchaseEntityId) : base("exchangeCurrency")
    {
        Args["targetCurrency"] = targetCurrency;
        Args["targetCurrencyAmount"] = targetCurrencyAmount;
        Args["purchaseEntityId"] = purchaseEntityId;
    }

    public override void onFailed()
    {
        var player = Model.Player;
        if (player == null || GemsPaidOnDevice <= 0) return;
        string target = Args["targetCurrency"] as string ?? "";
        int amount = Args["targetCurrencyAmount"] is int a ? a : 0;
        player.GrantResource(target, -amount, true);
        player.SetCounterValue(target + "_purchased", Math.Max(0, player.GetCounterValue(target + "_purchased") - amount));
        player.GrantResource(Content.ResourceComponent.RESOURCE_GEMS, GemsPaidOnDevice, true);
        GemsPaidOnDevice = 0;
    }
}
