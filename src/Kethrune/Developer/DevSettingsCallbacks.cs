/*
 * Runs developer operations picked by name from a fixed list of name, label and action. Run is the
 * gate: it checks the build, finds the entry and invokes its action, which mostly goes to the
 * admin calls, the notification services or a popup. The two resets that wipe a login or account
 * flush the local persistence and then open a popup whose closing restarts the game. Other admin
 * operations hand Restart or a follow-up method to the call as a callback.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Platform;
using Kethrune.Services;
using Kethrune.Services.Analytics;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>
/// The developer settings' operations. The button file may only pick among the names of <see cref="Operations"/>
/// and label them: no operation is ever looked up by a name read from it, and none runs in a player build.
/// </summary>
public static class DevSettingsCallbacks
{
    private const string Section = "Developer";

    /// <summary>Every operation a developer button may run, with its label when the button file gives none.</summary>
    public static readonly IReadOnlyList<DevSettingsOperation> Operations =
    [
        new("OnPrimeStatsPressed", "Prime Stats", PrimeStatsCalls.Prime),
        new("OnToastPressed", "Test Toast", TestToaster.Create),
        new("OnTestEncounters", "Test Encounters", OnTestEncounters),
        new("OnDemigodPressed", "Demigod Me", () => Admin().DemiGodMe(Restart)),
        new("OnGrantAllGear", "Grant All Gear", () => Admin().GrantAllGear(Restart)),
        new("OnResetAchievementsPressed", "Reset Achievements", () => Admin().ResetAchievements()),
        new("OnResetInstallPressed", "Reset Install", () => Admin().ResetInstall(OnInstallReset)),
        new("OnResetAccountClicked", "Reset Account", OnResetAccountClicked),
        new("OnFlushLoginClicked", "Flush Login", () => Admin().ForgetDevice(OnLoginFlushed)),
        new("OnDelayedConfirm", "Delayed Confirm", OnDelayedConfirm),
        new("OnTestPushClicked", "Test Push Prompt", () => PushNotifManager.Current?.PromptGameLevelRegister()),
        new("PushNotifAuthorization", "Push Authorization", () => PushNotifManager.Current?.requestPushNotifPerms()),
        new("UnregisterPushNotifications", "Unregister Push", () => PushNotifManager.Current?.UnregisterForPushNotifs()),
        new("OnCauseFatal", "Cause Fatal", () => GameLog.fatal("You done goofed!", Section)),
        new("LocalNotifIn5Seconds", "Notif In 5s", () => NotifTest("5secondtest")),
        new("LocalNotifIn30Seconds", "Notif In 30s", () => NotifTest("30secondtest")),
        new("LocalNotifIn5Minutes", "Notif In 5m", () => NotifTest("5minutetest")),
        new("SpeedUpDailyBonus", "Speed Up Daily Bonus", () => Admin().SpeedUpDailyBonus(1000)),
        new("ShowRateAppPopup", "Rate App Popup", () => GameServices.Get<IAppReviewManager>().PromptAppReview()),
        new("GoToAppStore", "App Store", static () => { }),
    ];

    /// <summary>
    /// The match is exact and case-sensitive; null or an unknown name gives null, while the first
    /// entry would win if a name were listed twice.
    /// </summary>
    public static DevSettingsOperation? Find(string? name) => Operations.FirstOrDefault(o => o.Name == name);

    /// <summary>Runs an operation of the list; false in a player build and for a name the list does not hold.</summary>
    public static bool Run(string? name)
    {
        // Tested before the lookup, so a player build refuses known and unknown names alike, and
        // logs it as an error rather than the warning used for a bad name.
        if (!DeveloperBuild.IsDeveloperBuild)
        {
            GameLog.error("Developer operation '" + name + "' asked for in a player build; refused", Section);
            return false;
        }
        var op = Find(name);
        if (op == null)
        {
            GameLog.warn("No developer operation '" + name + "'", Section);
            return false;
        }
        // An exception from the action passes on to the caller; true says only that the action
        // ran, not that a server call behind it succeeded.
        op.Run();
        return true;
    }

    /// <summary>
    /// Resolved at each press, not when the list is built, so the static list can be created before
    /// IAdminCalls is registered.
    /// </summary>
    private static IAdminCalls Admin() => GameServices.Get<IAdminCalls>();

    private static void Restart() => ServiceLocator.MainGame?.Restart();

    private static void NotifTest(string test)
    {
        // Set before Reschedule, so that the new schedule is made with the test name already in
        // place.
        LocalNotifManager.NOTIF_TEST = test;
        GameServices.Get<INotifications>().Reschedule();
    }

    private static void OnInstallReset()
    {
        var player = GameState.Player;
        // The callback may come when no player is loaded; there is then no local copy to bring in
        // line.
        if (player == null) return;
        player.InstallDate = Player.Player.Now;
        player.SetCounterValue("hasEnteredReferralCode", 0);
    }

    private static void OnResetAccountClicked()
    {
        // A false result ends here: local persistence stays unflushed, no popup opens and the game
        // keeps running.
        if (!Admin().DeleteAccount()) return;
        ServiceLocator.persistence?.flush();
        Front(OKPopupBehavior.Open("Account Reset", "We just cleared your account, click OK to close the app"));
    }

    private static void OnLoginFlushed()
    {
        ServiceLocator.persistence?.flush();
        Front(OKPopupBehavior.Open("Login Flushed", "We just wiped your local login. You can either login again or make a new account"));
    }

    // The OK of a reset restarts the game.
    private static void Front(OKPopupBehavior? popup)
    {
        // Without a popup there is nothing to close, so no restart is hooked up and the game
        // carries on.
        if (popup == null) return;
        // Hooked to the closing, so the message stays up until it is dismissed and only then does
        // the restart run.
        popup.OnPopupClosed += Restart;
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, -4000f);
    }

    private static void OnTestEncounters()
    {
        DevSettingsPopup.Instance?.Hide(false);
        EncounterTestPopup.Open();
    }

    private static void OnDelayedConfirm()
    {
        // The settings popup is hidden first, and only if one exists; confirming afterwards just
        // logs a warning.
        DevSettingsPopup.Instance?.Hide(true);
        DelayedConfirmPopup.Open("titleText", "bodyText", 1f, () => GameLog.warn("Delayed yes", Section));
    }
}
