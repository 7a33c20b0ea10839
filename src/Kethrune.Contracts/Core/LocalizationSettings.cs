namespace Kethrune.Core;

/// <summary>The "Settings" asset of a language package: its sheet titles, the first being the default sheet.</summary>
public sealed class LocalizationSettings
{
    public List<string> sheetTitles = new();
    public bool useSystemLanguagePerDefault;
    public string defaultLangCode = "";
}
