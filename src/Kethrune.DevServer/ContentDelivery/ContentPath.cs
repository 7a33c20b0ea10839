namespace Kethrune.DevServer.ContentDelivery;

/// <summary>Turns a requested content path into a file under the content folder, or refuses it.</summary>
internal static class ContentPath
{
    /// <summary>
    /// True with the file's full path when <paramref name="requested"/> names something inside
    /// <paramref name="root"/>; otherwise false with the reason, for the log.
    /// </summary>
    public static bool TryResolve(string root, string? requested, out string fullPath, out string reason)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(requested))
        {
            reason = "empty path";
            return false;
        }
        // Kestrel has already decoded the path except %2F; anything still escaped is a trick, not a file name.
        if (requested.Contains('%'))
        {
            reason = "escaped characters";
            return false;
        }
        if (requested.Contains(".."))
        {
            reason = "'..' in the path";
            return false;
        }
        if (requested.Contains('\\'))
        {
            reason = "backslash in the path";
            return false;
        }
        if (requested.Contains(':') || requested.Contains('\0'))
        {
            reason = "drive or control character in the path";
            return false;
        }
        if (requested[0] == '/' || Path.IsPathRooted(requested))
        {
            reason = "absolute path";
            return false;
        }
        string rootFull = Path.GetFullPath(root);
        string rootWithSeparator = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        string candidate = Path.GetFullPath(Path.Combine(rootFull, requested));
        if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            reason = "resolves outside the content folder";
            return false;
        }
        fullPath = candidate;
        reason = "";
        return true;
    }

    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain",
        ".png" => "image/png",
        ".gz" => "application/gzip",
        _ => "application/octet-stream",
    };
}
