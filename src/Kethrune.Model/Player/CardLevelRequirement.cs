/*
 * Tests the card passed under "slot" in extraData against the target: Check takes its present
 * level, CheckPossible the highest level the card rules allow it. Both fail when "slot" is missing
 * or holds no GameObject.
 */
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>The level of the caller's "slot" card against the target.</summary>
public sealed class CardLevelRequirement : Requirement
{
    private CardLevelRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) =>
        extraData?.GetValueOrDefault("slot") is GameObject card && CompareOrFail(r, model.Get<IHeroCardRules>().GetLevel(card), r.Value);

    public static bool CheckPossible(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) =>
        extraData?.GetValueOrDefault("slot") is GameObject card && CompareOrFail(r, model.Get<IHeroCardRules>().GetMaxLevel(card), r.Value);
}
