/*
 * Tests one hero card against optional class, affinity, rarity and level limits, with card and
 * limits both handed over in the caller's extra data. Requirement.Check and Requirement.Delta
 * dispatch here by type string; Check ignores the requirement's own fields, while Delta works from
 * its Value and a deck count.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>A quest slot's card ("SlotData") against the quest's card criteria ("ProceduralQuestData").</summary>
public sealed class ProcCardRequirement : Requirement
{
    private ProcCardRequirement() { }

    private const string Section = "Requirements";

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model)
    {
        GameLog.warn("CHECKING PROC CARD!!!!", Section);
        // Absent or differently typed criteria become null, which skips the four limits, so an
        // entity card then passes on its own.
        var criteria = extraData?.GetValueOrDefault("ProceduralQuestData") as Dictionary<string, object?>;
        if (extraData?.GetValueOrDefault("SlotData") is not GameObject card || !card.IsEntity())
        {
            GameLog.warn("Null?!?!", Section);
            return false;
        }
        var cards = model.Get<IHeroCardRules>();
        if (criteria != null)
        {
            // Limits are cumulative and the first miss ends the check. Class and affinity must
            // match exactly unless the limit is "any" or yields no text; rarity and level are
            // minimums, so a Level of 10 accepts a level 12 card and rejects a level 9 one.
            if (criteria.TryGetValue("Class", out var cls) && JsonValues.Text(cls) is { } c && c != "any" && !Hit(cards.GetClassType(card) == c)) return false;
            if (criteria.TryGetValue("Affinity", out var aff) && JsonValues.Text(aff) is { } a && a != "any" && !Hit(cards.GetAffinity(card) == a)) return false;
            if (criteria.TryGetValue("Rarity", out var rar) && !Hit(cards.GetRarity(card) >= JsonValues.ToDouble(rar))) return false;
            if (criteria.TryGetValue("Level", out var lvl) && !Hit(cards.GetLevel(card) >= JsonValues.ToDouble(lvl))) return false;
        }
        GameLog.warn("Finished", Section);
        return true;
    }

    private static bool Hit(bool met)
    {
        GameLog.warn(met ? "Hit" : "Miss", Section);
        return met;
    }

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => r.Value - CardInDeckRequirement.Count(r, model);
}
