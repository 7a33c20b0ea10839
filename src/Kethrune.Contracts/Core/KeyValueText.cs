namespace Kethrune.Core;

/// <summary>
/// The "key=value" line format of the packaged data files: lines split at line feeds, a line counts only when it splits
/// at "=" into exactly two parts, key and value trimmed, a later line with the same key wins.
/// </summary>
public static class KeyValueText
{
    public static Dictionary<string, string> Parse(string? text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length != 2) continue;
            result[parts[0].Trim()] = parts[1].Trim();
        }
        return result;
    }
}
