using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>The player's language as the server is told it: the loaded language, or the chosen one until sheets load.</summary>
public sealed class GameLocale : ILocale
{
    public string LocaleCode()
    {
        var code = Language.currentLanguage;
        return (code == LanguageCode.N ? Language.ChosenLanguage : code).ToString();
    }

    public string LanguageName(int code) =>
        Enum.IsDefined(typeof(LanguageCode), code) ? ((LanguageCode)code).ToString() : LanguageCode.EN.ToString();
}
