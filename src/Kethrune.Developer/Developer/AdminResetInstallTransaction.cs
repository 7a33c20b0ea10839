using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's reset of the install date.</summary>
public sealed class AdminResetInstallTransaction : AdminServiceTransaction
{
    public AdminResetInstallTransaction()
        : base("ResetInstall")
    {
    }

    public override void onComplete()
    {
        var player = GameState.Player;
        if (player == null) return;
        player.InstallDate = ServiceLocator.time?.serverAbsoluteTimeInMilliseconds ?? player.InstallDate;
        player.SetCounterValue("hasEnteredReferralCode", 0);
    }
}
