namespace Kethrune.Core;

/// <summary>
/// Text resources shipped with the program ("Data/environment", ...), read from the content folder that the
/// content build copies next to the binaries.
/// </summary>
public static class BuiltInResources
{
    private static string? s_root { get => S.s_root; set => S.s_root = value; }

    /// <summary>Folder holding the resources; tests point it at their own folder.</summary>
    public static string Root
    {
        get => s_root ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => s_root = value;
    }

    /// <summary>Back to the folder next to the binaries.</summary>
    public static void ResetRoot() => s_root = null;

    /// <summary>The text of a resource, or null when it is missing or cannot be read (logged).</summary>
    public static string? ReadText(string path)
    {
        if (!IsSafePath(path))
        {
            GameLog.error("Refusing resource path '" + path + "'", "BuiltInResources");
            return null;
        }
        string full = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            if (!File.Exists(full)) return null;
            return File.ReadAllText(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.error("Reading resource '" + path + "' failed: " + ex.Message, "BuiltInResources");
            return null;
        }
    }

    public static bool Exists(string path) => IsSafePath(path) && File.Exists(Path.Combine(Root, path));

    // Resource names are relative and stay inside the root.
    private static bool IsSafePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public string? s_root;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
