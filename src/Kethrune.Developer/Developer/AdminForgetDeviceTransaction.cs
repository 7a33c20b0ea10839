/*
 * Sends the forgetDevice call and, once it completes, flushes the local persistence and tells the
 * developer so in a popup.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>A developer's flush of the device's login.</summary>
public sealed class AdminForgetDeviceTransaction : AdminServiceTransaction
{
    private readonly GameContext m_game;

    public AdminForgetDeviceTransaction(GameContext game)
        : base("forgetDevice")
    {
        m_game = game;
        Args["deviceId"] = "";
    }

    /// <summary>
    /// With no persistence manager on the context, a new one is made just for the flush, so the
    /// wipe still runs.
    /// </summary>
    public override void onComplete()
    {
        (m_game.persistence ?? new PersistenceManager()).flush();
        var popup = OKPopupBehavior.Open("Login Flushed", "We just wiped your local login. You can either login again or make a new account");
        if (popup != null) UIFactory.MoveTo(popup, popup.gameObject.Layer, -4000);
    }
}
