namespace Kethrune.Engine;

/// <summary>
/// Finds a TrueType face installed on the machine: DejaVu Sans first, then other common sans faces. The folders are
/// searched once per process and the answer kept.
/// </summary>
public static class FontLocator
{
    public static readonly IReadOnlyList<string> RegularFaces =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf"];

    public static readonly IReadOnlyList<string> BoldFaces =
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf"];

    private static readonly Lazy<Dictionary<string, string>> Installed = new(() => Index(SearchFolders()));

    /// <summary>The usual font folders of Linux, Windows and macOS that exist here, in search order.</summary>
    public static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(System.IO.Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(System.IO.Path.Combine(home, ".fonts"));
            folders.Add(System.IO.Path.Combine(home, "Library", "Fonts"));
        }
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        folders.Add(string.IsNullOrEmpty(windows) ? @"C:\Windows\Fonts" : windows);
        folders.Add("/Library/Fonts");
        folders.Add("/System/Library/Fonts");
        return folders.Where(Directory.Exists).Distinct().ToList();
    }

    /// <summary>Path of the regular sans face, or null when none is installed.</summary>
    public static string? FindDefault() => Pick(Installed.Value, RegularFaces);

    /// <summary>Path of a bold sans face, or null.</summary>
    public static string? FindBold() => Pick(Installed.Value, BoldFaces);

    /// <summary>The first of <paramref name="faces"/> (by file name, any case) found under <paramref name="folders"/>.</summary>
    public static string? Find(IEnumerable<string> folders, IReadOnlyList<string> faces) => Pick(Index(folders), faces);

    private static string? Pick(Dictionary<string, string> index, IReadOnlyList<string> faces)
    {
        foreach (var face in faces)
            if (index.TryGetValue(face, out var path)) return path;
        return null;
    }

    // One walk over every folder, first path per file name wins.
    private static Dictionary<string, string> Index(IEnumerable<string> folders)
    {
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", options))
                    index.TryAdd(System.IO.Path.GetFileName(file), file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warn("Fonts", $"cannot search '{folder}': {ex.Message}");
            }
        }
        return index;
    }
}
