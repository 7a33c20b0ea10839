using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>The packaged comma tables: a header line, then lines with exactly the expected number of fields.</summary>
public static class CsvTable
{
    public static IEnumerable<string[]> Rows(string path, int fields) =>
        Parse(BuiltInResources.ReadText(path) ?? throw new ContentLoadException("Missing packaged table " + path), fields);

    /// <summary>The rows of a table's text: split at line feeds, the header skipped, fields trimmed.</summary>
    public static IEnumerable<string[]> Parse(string text, int fields)
    {
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split(',');
            if (parts.Length != fields) continue;
            for (int p = 0; p < parts.Length; p++) parts[p] = parts[p].Trim();
            yield return parts;
        }
    }

    public static double Number(string text, string path)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new ContentLoadException(path + ": \"" + text + "\" is not a number");
    }

    public static int Whole(string text, string path)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new ContentLoadException(path + ": \"" + text + "\" is not a whole number");
    }
}
