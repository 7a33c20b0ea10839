/*
 * Asks the shop whether a single-card pack is active; the requirement's own value and operator
 * play no part, and Delta is 0 when one is active, otherwise 1.
 */
using Kethrune.Contracts;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Whether the single-card pack schedule has an active card.</summary>
public sealed class CardPackSingleRequirement : Requirement
{
    private CardPackSingleRequirement() { }

    private static bool Active(ModelServices model) => model.Get<IShop>().CardPackSingleActive();

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => Active(model);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => Active(model) ? 0 : 1;
}
