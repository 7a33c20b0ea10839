using Kethrune.Shell;
using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>
/// "UserService"/"activateVip": the VIP tier the player activated. Queued with the device's change (the gems and the
/// period), which a refusal in either form takes back.
/// </summary>
public sealed class ActivateVipTransaction : UserServiceTransaction
{
    public ActivateVipTransaction(int activationIndex) : base("activateVip") => Args["activationIndex"] = activationIndex;

    // The server's period end is the one that counts: the device's clock guessed it from its own now.
    public override void onComplete()
    {
        base.onComplete();
        if (ResultsRaw?.GetValueOrDefault("vipActive") is IConvertible end && Model.Player is { } player)
            player.Tickers["VipActive"] = end.ToDouble(System.Globalization.CultureInfo.InvariantCulture);
    }
}
