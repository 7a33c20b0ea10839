using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>The hero cards' texts: the "General" sheet when it has the key, else the cards' own sheet.</summary>
public static class HeroTexts
{
    public const string Sheet = "Cards";

    public static string Loc(string key) => QZ.HasKey(key, "General") ? QZ.Loc(key, "General") : QZ.Loc(key, Sheet);

    public const string DescriptionsSheet = "Card Descriptions";

    /// <summary>
    /// A hero's flavour line in the player's language; every shipped language has one, so none is left blank. Empty
    /// for a hero the sheet does not know.
    /// </summary>
    public static string Flavour(string? templateId) =>
        !string.IsNullOrEmpty(templateId) && QZ.HasKey(templateId, DescriptionsSheet) ? QZ.Loc(templateId, DescriptionsSheet) : "";

    public static string LocWithParams(string key, params (string Name, string? Value)[] parameters)
    {
        var list = parameters.Select(p => new KeyValuePair<string, string?>(p.Name, p.Value)).ToList();
        return QZ.HasKey(key, "General") ? QZ.LocWithParams(key, "General", list) : QZ.LocWithParams(key, Sheet, list);
    }
}
