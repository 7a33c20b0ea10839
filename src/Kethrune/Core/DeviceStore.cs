namespace Kethrune.Core;

/// <summary>The one device preference store of the process; start-up replaces the default with the disk store.</summary>
public static class DeviceStore
{
    private static IDevicePreferences s_current = new InMemoryDevicePreferences();

    public static IDevicePreferences Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
