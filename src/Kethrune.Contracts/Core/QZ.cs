using System.Globalization;

namespace Kethrune.Core;

/// <summary>The lookups every feature calls: a key in a sheet, optionally with named parameters.</summary>
public static class QZ
{
    private const string Section = "Localization";
    /// <summary>The text component's own macro; left for it to fill in rather than reported as missing.</summary>
    private const string ScreenNameToken = "{screenname}";

    public static string Loc(string key) => Language.Get(key, LangConstants.GENERAL_SHEET);

    public static string Loc(string key, string sheetTitle) => Language.Get(key, sheetTitle);

    public static bool HasKey(string key, string sheetTitle) => Language.HasKey(key, sheetTitle);

    public static string LocWithParams(string key, IEnumerable<KeyValuePair<string, string?>> parameters) =>
        LocWithParams(key, LangConstants.GENERAL_SHEET, parameters);

    /// <summary>
    /// The text with each "{name}" or "{name,format}" replaced by the parameter of that name, in the order the
    /// parameters are given; "NumberFormat" writes the value as a whole number. A token without a parameter becomes
    /// "???" (logged).
    /// </summary>
    public static string LocWithParams(string key, string sheetTitle, IEnumerable<KeyValuePair<string, string?>> parameters)
    {
        string text = Language.Get(key, sheetTitle);
        var tokens = ScanTokens(text);
        foreach (var (name, value) in parameters)
        {
            if (!tokens.TryGetValue(name, out var token))
            {
                GameLog.info("[LOCALIZATION WARN] " + name + " could not be substituted", Section);
                continue;
            }
            text = text.Replace(token.ReplaceTarget, Format(name, value, token.Format), StringComparison.Ordinal);
            token.Supplied = true;
        }
        foreach (var token in tokens.Values)
        {
            if (token.Supplied) continue;
            if (token.ReplaceTarget == ScreenNameToken) continue;
            GameLog.error("[LOCALIZATION ERROR] " + token.Name + " token was not provided", Section);
            text = text.Replace(token.ReplaceTarget, "???", StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>The tokens of a text by name, in the order first seen; a later token of the same name replaces it in place.</summary>
    public static Dictionary<string, LocalizationToken> ScanTokens(string text)
    {
        var tokens = new Dictionary<string, LocalizationToken>(StringComparer.Ordinal);
        int open = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '{') open = i;
            else if (text[i] == '}' && open >= 0)
            {
                string target = text.Substring(open, i - open + 1);
                string inside = target[1..^1].Trim();
                var token = new LocalizationToken { ReplaceTarget = target };
                int comma = inside.IndexOf(',');
                if (comma < 0) token.Name = inside;
                else
                {
                    var parts = inside.Split(',');
                    token.Name = parts[0];
                    token.Format = parts[1];
                }
                tokens[token.Name] = token;
            }
        }
        return tokens;
    }

    private static string Format(string name, string? value, string format)
    {
        if (format != LangConstants.NUMBER_FORMAT) return value ?? "";
        if (value == null) return "0";
        if (int.TryParse(value, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int number))
            return number.ToString(CultureInfo.InvariantCulture);
        // One bad number must not take the whole text with it.
        GameLog.error("[LOCALIZATION ERROR] " + name + " is not a whole number: '" + value + "'", Section);
        return value;
    }
}
