using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.App;

/// <summary>The loading tips of the packaged "Data/loading_tooltips": one tip a line, a line that is a key of the "System" sheet shown localised.</summary>
public static class LoadingTips
{
    public const string RESOURCE_PATH = "Data/loading_tooltips";
    public const string SHEET = "System";

    /// <summary>The tips in file order; empty (logged) when the file is missing.</summary>
    public static List<string> Load()
    {
        var text = BuiltInResources.ReadText(RESOURCE_PATH);
        if (text == null)
        {
            GameLog.error("Missing built-in " + RESOURCE_PATH + "; no loading tip", "Title");
            return new List<string>();
        }
        return text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
    }

    /// <summary>One tip drawn uniformly over the whole list (the last one too), or "" for an empty list.</summary>
    public static string Pick(IReadOnlyList<string> tips, Random random)
    {
        if (tips.Count == 0) return "";
        string tip = tips[random.Next(tips.Count)];
        return QZ.HasKey(tip, SHEET) ? QZ.Loc(tip, SHEET).Trim() : tip;
    }
}
