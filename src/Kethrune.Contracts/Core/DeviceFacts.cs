using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>What the start-up learns about the device; tests put their own device here.</summary>
public sealed record DeviceFacts(string Model, int SystemMemoryMB, int ScreenWidth, int ScreenHeight, bool IsApple, bool IsAndroid, string UniqueIdentifier)
{
    /// <summary>The device set for this host, else the platform's own facts.</summary>
    public static DeviceFacts Current
    {
        get => S.Current ?? FromPlatform();
        set => S.Current = value;
    }

    public static DeviceFacts FromPlatform() => new(PlatformFacts.DeviceModel, PlatformFacts.SystemMemoryMB,
        PlatformFacts.ScreenWidth, PlatformFacts.ScreenHeight, OperatingSystem.IsIOS(), OperatingSystem.IsAndroid(), "");

    /// <summary>This host's device, when one was set.</summary>
    private sealed class HostState
    {
        public DeviceFacts? Current;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
