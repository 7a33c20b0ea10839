using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Town;

/// <summary>
/// The academy. Its screen comes with the academy itself; here is the level scheme of the levelled research families
/// that its lists and buttons read: a base name, "_" and a level counted from 1.
/// </summary>
public sealed partial class ResearchManagementPopup
{
    public const string ResearchPrefix = "e_research_";
    /// <summary>No family has more levels than this.</summary>
    public const int MaxFamilyLevel = 50;

    /// <summary>
    /// The level to research next of a family ("e_research_cmd_leadership_", with its underscore): the first one not
    /// completed when the family lists it, else the top one; 0 when level 1 is not listed.
    /// </summary>
    public static int GetCurrentResearchLevel(GameContext game, string baseCounterString)
    {
        string rest = baseCounterString.StartsWith(ResearchPrefix, StringComparison.Ordinal) ? baseCounterString[ResearchPrefix.Length..] : baseCounterString;
        int cut = rest.IndexOf('_');
        string category = cut >= 0 ? rest[..cut] : rest;
        if (category == "artifact")
        {
            GameLog.error("TRYING TO GET LEVEL DATA FOR ARTIFACT RESEARCH: " + baseCounterString, ResearchComponent.Section);
            return 0;
        }
        var player = game.Player;
        int n = 1;
        for (; ; n++)
        {
            if ((player?.GetCounterValue(baseCounterString + n + "_complete") ?? 0) == 0) break;
            if (n == MaxFamilyLevel) return MaxFamilyLevel;
        }
        var mapping = game.EntityTemplates?.getEntityTemplateByName("e_mappings_research_" + category, true)?.GetComponent<EntityMappingsComponent>();
        return mapping?.EntityIds.Contains(baseCounterString + n) == true ? n : n - 1;
    }

    /// <summary>The family's research at its current level; artifact and alchemy research carry no level. A name ending "_0" names none.</summary>
    public static string BaseNameToNameWithLevel(GameContext game, string baseCounterString)
    {
        if (baseCounterString.Contains("artifact", StringComparison.Ordinal) || baseCounterString.Contains("alchemy", StringComparison.Ordinal))
            return baseCounterString;
        return baseCounterString + "_" + GetCurrentResearchLevel(game, baseCounterString + "_");
    }
}
