namespace Kethrune.Contracts;

/// <summary>The localisation store's language codes, as the server calls carry them.</summary>
public interface ILocale
{
    /// <summary>The current language code, two upper-case letters.</summary>
    string LocaleCode();
    /// <summary>The name of a language code ("EN" for 25, "JA" for 56).</summary>
    string LanguageName(int code);
}
