using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>
/// A horde run the program finds in progress as it starts is offered, not fought unasked: "Fight" opens its wave's
/// battle, "Later" leaves the player in the town with the run kept, to be taken up again from the event's page.
/// </summary>
public static class HordeWaveOffer
{
    private const string Section = "Horde";

    /// <summary>Opens the offer when one is due (taking it out of the cross-scene state); null when none is.</summary>
    public static YesNoPopup? Open(GameContext game, Action later)
    {
        string? horde = game.CrossSceneState.HordeWaveOffered;
        game.CrossSceneState.HordeWaveOffered = null;
        if (horde == null) return null;
        if (game.Player?.CurrentHorde == null)
        {
            GameLog.info("The horde run " + horde + " offered at start-up is over; nothing to offer", Section);
            return null;
        }
        const string Sheet = HordeHUDBehaviorScript.EVENTS_SHEET;
        var popup = YesNoPopup.Open(QZ.Loc("horde_wave_waiting_title", Sheet), QZ.Loc("horde_wave_waiting_body", Sheet),
            () => Resume(game, horde), () => later(), QZ.Loc("horde_info_enter", Sheet), QZ.Loc("horde_wave_waiting_later", Sheet));
        if (popup == null) later();
        return popup;
    }

    /// <summary>The run in progress goes on in its battle, at the node the server keeps it on; nothing is paid again.</summary>
    public static void Resume(GameContext game, string horde)
    {
        game.CrossSceneState.HordeBattleRequested = horde;
        HordeDoors.ShowScene(game, Horde.Horde.BATTLE_SCENE);
    }
}
