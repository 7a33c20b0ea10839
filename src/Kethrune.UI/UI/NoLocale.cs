using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>English, with the language names the game knows and any other code as its number.</summary>
public class NoLocale : ILocale
{
    public virtual string LocaleCode() => "EN";

    public virtual string LanguageName(int code) => code switch
    {
        GameConstants.LANGUAGE_EN => "EN",
        GameConstants.LANGUAGE_JA => "JA",
        _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
