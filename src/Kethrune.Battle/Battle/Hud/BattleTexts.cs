using Kethrune.Core;
using Kethrune.Rules;
using Kethrune.UI;

namespace Kethrune.Battle.Hud;

/// <summary>The battle HUD's texts, from the language's "Battle" sheet, and the shown name of an ability.</summary>
public static class BattleTexts
{
    public const string SHEET = "Battle";

    public static string Get(string key) => Language.Get(key, SHEET);

    /// <summary>The ability's name in the language; one the language lacks is made readable from its template id.</summary>
    public static string AbilityName(AbilityComponent ability)
    {
        string id = ability.TemplateId ?? "";
        if (QZ.HasKey(id, LangConstants.ABILITIES_SHEET)) return QZ.Loc(id, LangConstants.ABILITIES_SHEET);
        return Readable(id);
    }

    /// <summary>"e_ability_war_cleave_1" reads "War Cleave": the prefix, the rank and the underscores go.</summary>
    public static string Readable(string id)
    {
        var parts = id.Split('_', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (parts.Count > 0 && parts[0] == "e") parts.RemoveAt(0);
        if (parts.Count > 0 && parts[0] == "ability") parts.RemoveAt(0);
        if (parts.Count > 1 && parts[^1].All(char.IsAsciiDigit)) parts.RemoveAt(parts.Count - 1);
        return string.Join(' ', parts.Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
    }
}
