namespace Kethrune.Core;

/// <summary>
/// The display quality levels and the device facts that choose among them. The first choice is the preloader's;
/// the engine set-up step makes the final one, which may follow the player's setting.
/// </summary>
public static class DisplayQuality
{
    public const string FASTEST = "Fastest";
    public const string GOOD = "Good";
    public const string BEAUTIFUL = "Beautiful";
    public const string HD_OVERRIDE_KEY = "HDOVERIDE";
    public const string SAFE_MODE_KEY = "SAFEMODE";
    public const int LowMemoryMB = 774;

    /// <summary>The engine's quality levels, lowest first.</summary>
    public static readonly string[] Levels = { FASTEST, GOOD, BEAUTIFUL };

    /// <summary>The level switched to last; 0 until a level is chosen.</summary>
    public static int CurrentLevel { get => S.CurrentLevel; private set => S.CurrentLevel = value; }

    /// <summary>Low memory: at most 774 MB (a device that reports 0 is not); on Apple devices only with a small screen too.</summary>
    public static bool IsLowMemory(int systemMemoryMB, bool apple, int screenWidth, int screenHeight, bool current)
    {
        if (systemMemoryMB <= 0 || systemMemoryMB > LowMemoryMB) return current;
        if (!apple) return true;
        return screenHeight <= 960 && screenWidth <= 960;
    }

    /// <summary>The index of the last level of that name, 0 when none matches.</summary>
    public static int LevelIndex(string name)
    {
        int found = 0;
        for (int i = 0; i < Levels.Length; i++)
            if (Levels[i] == name) found = i;
        return found;
    }

    /// <summary>Sets <see cref="GameConstants.DEFAULT_QUALITY_LEVEL"/> and the current level to <paramref name="name"/>.</summary>
    public static void Apply(string name)
    {
        GameConstants.DEFAULT_QUALITY_LEVEL = name;
        CurrentLevel = LevelIndex(name);
        GameConstants.CURRENT_QUALITY_LEVEL = name;
    }

    /// <summary>"2x" for a 2560-wide or exactly 2048 × 1536 screen, else "1x".</summary>
    public static string SizeClass(int width, int height) =>
        width == 2560 || (width == 2048 && height == 1536) ? "2x" : "1x";

    /// <summary>The disk-cache cap a device gets when none valid is stored.</summary>
    public static string DefaultMaxStorage(bool lowMemory, string sizeClass) =>
        lowMemory ? PlayerPreferences.MAX_STORAGE_512MB : sizeClass == "1x" ? PlayerPreferences.MAX_STORAGE_1GB : PlayerPreferences.MAX_STORAGE_2GB;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public int CurrentLevel;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
