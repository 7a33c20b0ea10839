using Kethrune.Shell;
using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"activateVip": the VIP tier the player activated. Refused, the device takes its period back.</summary>
public sealed class ActivateVipTransaction : UserServiceTransaction
{
    /// <summary>The gems the device took and the period end it held before; restored when the server refuses.</summary>
    public int GemsPaidOnDevice;
    public double PreviousEnd = -1;

    public ActivateVipTransaction(int activationIndex) : base("activateVip") => Args["activationIndex"] = activationIndex;

    // The server's period end is the one that counts: the device's clock guessed it from its own now.
    public override void onComplete()
    {
        base.onComplete();
        if (ResultsRaw?.GetValueOrDefault("vipActive") is IConvertible end && Model.Player is { } player)
            player.Tickers["VipActive"] = end.ToDouble(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void onFailed()
    {
        var player = Model.Player;
        if (player == null || GemsPaidOnDevice <= 0) return;
        if (PreviousEnd < 0) player.ClearTicker("VipActive");
        else player.Tickers["VipActive"] = PreviousEnd;
        player.GrantResource(Content.ResourceComponent.RESOURCE_GEMS, GemsPaidOnDevice, true);
        GemsPaidOnDevice = 0;
    }
}
