using System.Globalization;
using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>Facts about the machine the game reports or adapts to. The backend sets the screen size.</summary>
public static class PlatformFacts
{
    public const string AppFolderName = "Kethrune";
    private const string Section = "Platform";
    private static readonly Lazy<string> s_deviceModel = new(ReadDeviceModel);
    private static volatile string? s_userDataFolderOverride;

    /// <summary>A model name, never the machine's host name (which identifies a person's computer).</summary>
    public static string DeviceModel => s_deviceModel.Value;

    public static int SystemMemoryMB => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 800;

    /// <summary>Two-letter language code; "en" when nothing says otherwise.</summary>
    public static string SystemLanguage => LanguageFrom(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>
    /// Set from --data-dir for the host running on this thread (else for this flow's set-up, which the next host
    /// takes over); wins over the process's and the usual place. Runs of the program side by side in one process
    /// (the tests) each keep their own.
    /// </summary>
    public static string? UserDataFolderOverride
    {
        get => HostItems.CurrentOrNull?.Find<HostFolder>()?.Path ?? s_userDataFolderOverride;
        set => HostItems.Current.Get<HostFolder>().Path = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>From --data-dir when the program owns the process: read also where no host or flow has its own (background work).</summary>
    public static void UseProcessUserDataFolder(string? folder) =>
        s_userDataFolderOverride = string.IsNullOrWhiteSpace(folder) ? null : folder;

    private sealed class HostFolder
    {
        public string? Path;
    }

    /// <summary>The folder for saves and preferences, created on first use.</summary>
    public static string UserDataFolder
    {
        get
        {
            string folder = ResolveUserDataFolder(UserDataFolderOverride, Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), OperatingSystem.IsLinux());
            try { Directory.CreateDirectory(folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(Section, $"cannot create user data folder '{folder}': {ex.Message}");
            }
            return folder;
        }
    }

    internal static string ResolveUserDataFolder(string? overrideFolder, Func<string, string?> env, string home, string localAppData, bool linux)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        if (linux)
        {
            // XDG asks to ignore a relative XDG_DATA_HOME.
            string? xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        return Path.Combine(localAppData, AppFolderName);
    }

    /// <summary>
    /// The locale variables in POSIX order (LANGUAGE, LC_ALL, LC_MESSAGES, LANG), then the UI culture.
    /// The build uses invariant globalization, so the culture alone would always say "invariant".
    /// </summary>
    internal static string LanguageFrom(Func<string, string?> env, CultureInfo culture)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            foreach (var part in value.Split(':'))
            {
                var code = TwoLetters(part);
                if (code != null) return code;
            }
        }
        var fromCulture = culture.TwoLetterISOLanguageName;
        return fromCulture.Length == 2 && fromCulture != "iv" ? fromCulture.ToLowerInvariant() : "en";
    }

    private static string? TwoLetters(string locale)
    {
        // "de_DE.UTF-8@euro" -> "de"; "C" and "POSIX" name no language.
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        var lang = (end < 0 ? locale : locale[..end]).Trim();
        if (lang.Length != 2 || !lang.All(char.IsAsciiLetter)) return null;
        return lang.ToLowerInvariant();
    }

    private static string ReadDeviceModel()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                const string path = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(path))
                {
                    var name = File.ReadAllText(path).Trim();
                    if (name.Length > 0 && name.Length <= 128 && !name.Any(char.IsControl)) return name;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Debug(Section, $"no DMI product name: {ex.Message}");
            }
        }
        return $"Desktop {RuntimeInformation.OSArchitecture} {Environment.ProcessorCount} cores";
    }
}
