namespace Kethrune.Engine;

/// <summary>
/// Checks for names and paths that come from outside (server replies, manifests, package files) before they touch the disk.
/// </summary>
public static class PackageNames
{
    public const int MaxNameLength = 128;
    public const int MaxEntryPathLength = 1024;

    /// <summary>A bare file name: ASCII letters, digits, '_', '-', '.'; not starting with '.', no "..", 1..128 characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.') return false;
        }
        return true;
    }

    /// <summary>
    /// A path inside a package: relative, '/'-separated, no empty, "." or ".." segments, no backslash,
    /// no drive letter or ':' at all, no control characters.
    /// </summary>
    public static bool IsValidEntryPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxEntryPathLength) return false;
        foreach (char c in path)
        {
            if (char.IsControl(c) || c == '\\' || c == ':') return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>
    /// Joins a folder and an outside name. Refuses (and logs) an invalid name, and checks that the result
    /// really lies inside the folder.
    /// </summary>
    public static bool TryCombine(string folder, string? name, out string path)
    {
        path = "";
        if (!IsValidName(name))
        {
            EngineLog.Error("Packages", $"refused file name '{Printable(name)}'");
            return false;
        }
        string root = Path.GetFullPath(folder);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name!));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (!full.StartsWith(root, comparison) || full.Length == root.Length)
        {
            EngineLog.Error("Packages", $"refused file name '{Printable(name)}': it leaves '{folder}'");
            return false;
        }
        path = full;
        return true;
    }

    /// <summary>Makes an outside string safe to put in a log line.</summary>
    internal static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var cut = s.Length > 200 ? s[..200] + "…" : s;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }
}
