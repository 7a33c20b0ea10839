using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>What the start-up learns about the device; tests put their own device here.</summary>
public sealed record DeviceFacts(string Model, int SystemMemoryMB, int ScreenWidth, int ScreenHeight, bool IsApple, bool IsAndroid, string UniqueIdentifier)
{
    private static DeviceFacts? s_current;

    /// <summary>The device set for this process, else the platform's own facts.</summary>
    public static DeviceFacts Current
    {
        get => s_current ?? FromPlatform();
        set => s_current = value;
    }

    /// <summary>Back to the platform's own facts.</summary>
    public static void Reset() => s_current = null;

    public static DeviceFacts FromPlatform() => new(PlatformFacts.DeviceModel, PlatformFacts.SystemMemoryMB,
        PlatformFacts.ScreenWidth, PlatformFacts.ScreenHeight, OperatingSystem.IsIOS(), OperatingSystem.IsAndroid(), "");
}
