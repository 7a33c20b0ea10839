namespace Kethrune.Contracts;

/// <summary>Push registration, as the settings' notification switch and the chosen screen name drive it.</summary>
public interface IPushNotifications
{
    /// <summary>Asks the platform for permission and registers; false when it cannot be asked now.</summary>
    bool requestPushNotifPerms();
    /// <summary>Drops this device's push registration.</summary>
    void UnregisterForPushNotifs();
}
