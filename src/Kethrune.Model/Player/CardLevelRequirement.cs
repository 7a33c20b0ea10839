using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>The level of the caller's "slot" card against the target.</summary>
public sealed class CardLevelRequirement : Requirement
{
    private CardLevelRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) =>
        extraData?.GetValueOrDefault("slot") is GameObject card && CompareOrFail(r, GameServices.Get<IHeroCardRules>().GetLevel(card), r.Value);

    public static bool CheckPossible(Requirement r, Dictionary<string, object?>? extraData) =>
        extraData?.GetValueOrDefault("slot") is GameObject card && CompareOrFail(r, GameServices.Get<IHeroCardRules>().GetMaxLevel(card), r.Value);
}
