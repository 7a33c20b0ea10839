using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The device preference store of the host: the engine's preference file in the user data folder unless replaced.</summary>
public static class DeviceStore
{
    private static IDevicePreferences? s_current { get => S.s_current; set => S.s_current = value; }
    private static readonly object s_lock = new();

    public static IDevicePreferences Current
    {
        get
        {
            var c = s_current;
            if (c != null) return c;
            lock (s_lock) return s_current ??= new PreferenceStoreDevicePreferences(new PreferenceStore(PlatformFacts.UserDataFolder));
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock) s_current = value;
        }
    }

    /// <summary>Writes the store when this host opened one; a run that never touched a preference writes nothing.</summary>
    public static bool SaveOpened() => s_current?.Save() ?? true;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public IDevicePreferences? s_current;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
