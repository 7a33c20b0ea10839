namespace Kethrune.Contracts;

/// <summary>Push registration, as the settings' notification switch drives it.</summary>
public interface IPushNotifications
{
    /// <summary>Asks the platform for permission and registers; false when it cannot be asked now.</summary>
    bool requestPushNotifPerms();
    /// <summary>
    /// The same, asked on the game's own initiative: not when the player was asked in the last few days (by the
    /// town) or has answered the question in this run.
    /// </summary>
    bool RequestUnlessAskedRecently() => requestPushNotifPerms();
    /// <summary>Drops this device's push registration.</summary>
    void UnregisterForPushNotifs();
}
