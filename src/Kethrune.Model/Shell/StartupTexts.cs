using System.Text;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// The start-up's words in the player's language, from the System sheet, which is read before anything else: each
/// step's name ("startup_step_" and the step's name in lower case with underscores), "Done!", the download meter and
/// the panics' titles and bodies ("startup_panic_" and the title's). A text the sheet lacks stays as the step gives it.
/// </summary>
public static class StartupTexts
{
    public static string Step(string? friendlyName) =>
        string.IsNullOrEmpty(friendlyName) ? "" : Sheet("startup_step_" + Slug(friendlyName), friendlyName);

    public static string Done() => Sheet("startup_done", "Done!");

    /// <summary>"Downloading 2/5  40%".</summary>
    public static string Downloading(int current, int total, int percent) =>
        Sheet("startup_downloading", "Downloading {current}/{total}  {percent}%")
            .Replace("{current}", LocalFormat.Number(current), StringComparison.Ordinal)
            .Replace("{total}", LocalFormat.Number(total), StringComparison.Ordinal)
            .Replace("{percent}", LocalFormat.Number(percent), StringComparison.Ordinal);

    public static (string Title, string Body) Panic(string title, string body)
    {
        string key = "startup_panic_" + Slug(title);
        return (Sheet(key + "_title", title), Sheet(key + "_body", body));
    }

    private static string Sheet(string key, string fallback)
    {
        if (!Language.HasKey(key, LangConstants.SYSTEM_SHEET)) return fallback;
        var text = Language.Get(key, LangConstants.SYSTEM_SHEET);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    public static string Slug(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        return sb.ToString().TrimEnd('_');
    }
}
