namespace Kethrune.Core;

/// <summary>Exceptions told in one line, for logs and panic reasons.</summary>
public static class ExceptionText
{
    /// <summary>One line about an exception: type, first stack frame and a shortened message.</summary>
    public static string Describe(Exception? ex)
    {
        if (ex == null) return "unknown exception";
        string? location = null;
        foreach (var raw in (ex.StackTrace ?? "").Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith("at ", StringComparison.Ordinal)) line = line[3..];
            int paren = line.IndexOf(" (", StringComparison.Ordinal);
            if (paren > 0) line = line[..paren];
            // This platform's traces put the file after " in ": the method is enough for a one-line reason.
            int file = line.IndexOf(" in ", StringComparison.Ordinal);
            if (file > 0) line = line[..file];
            location = line;
            break;
        }
        string message = ex.Message ?? "";
        if (message.Length > 40) message = message[..37] + "...";
        string text = ex.GetType().Name;
        if (!string.IsNullOrEmpty(location)) text += " @ " + location;
        if (message.Length > 0) text += " (" + message + ")";
        return text;
    }
}
