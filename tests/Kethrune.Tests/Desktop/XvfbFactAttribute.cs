/*
 * Looks a tool up by exact file name on the PATH, so a test can be skipped when it is missing and
 * a helper can start it by full path.
 */
namespace Kethrune.Tests.Desktop;

/// <summary>A fact that needs xvfb-run; reported as skipped on machines without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }

    /// <summary>
    /// Gives the first match in PATH order, or null; an unset PATH finds nothing.
    /// </summary>
    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
