/*
 * Sends the ResetInstall call and, when it completes, applies the reset to the local player too.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's reset of the install date.</summary>
public sealed class AdminResetInstallTransaction : AdminServiceTransaction
{
    private readonly GameContext m_game;

    public AdminResetInstallTransaction(GameContext game)
        : base("ResetInstall")
    {
        m_game = game;
    }

    public override void onComplete()
    {
        var player = m_game.Player;
        if (player == null) return;
        // Without a clock the install date keeps its value, but the referral counter is still set
        // to 0.
        player.InstallDate = m_game.time?.serverAbsoluteTimeInMilliseconds ?? player.InstallDate;
        player.SetCounterValue("hasEnteredReferralCode", 0);
    }
}
