using Kethrune.Contracts;
using Kethrune.Core;
namespace Kethrune.Player;

/// <summary>Whether the single-card pack schedule has an active card.</summary>
public sealed class CardPackSingleRequirement : Requirement
{
    private CardPackSingleRequirement() { }

    private static bool Active() => GameServices.Get<IShop>().CardPackSingleActive();

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Active();

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => Active() ? 0 : 1;
}
