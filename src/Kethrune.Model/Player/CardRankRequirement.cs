/*
 * Compares a card's training level with the target, taking the card from "slot" and the kind of
 * training from "type" in extraData. Both checks start with Read and fail when it does; Check then
 * uses the present level, CheckPossible the highest one.
 */
using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>A training level ("type": rank, attribute or ability) of the caller's "slot" card against the target.</summary>
public sealed class CardRankRequirement : Requirement
{
    private CardRankRequirement() { }

    /// <summary>
    /// Use the out values only after a true result: on false, card is null despite its non-nullable
    /// type.
    /// </summary>
    private static bool Read(Dictionary<string, object?>? extraData, out GameObject card, out string kind)
    {
        card = null!;
        kind = "";
        if (extraData?.GetValueOrDefault("slot") is not GameObject c || extraData.GetValueOrDefault("type") is not { } t) return false;
        card = c;
        kind = JsonValues.Text(t) ?? "";
        return true;
    }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) =>
        Read(extraData, out var card, out var kind) && CompareOrFail(r, model.Get<IHeroCardRules>().GetTrainingLevel(card, kind), r.Value);

    public static bool CheckPossible(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) =>
        Read(extraData, out var card, out var kind) && CompareOrFail(r, model.Get<IHeroCardRules>().GetMaxTrainingLevel(card, kind), r.Value);
}
