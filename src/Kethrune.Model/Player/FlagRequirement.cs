/*
 * Reads the flag through Current; a null value, as without a player, fails Check but counts as 0
 * in Delta, so a target of 3 gives 3.
 */
namespace Kethrune.Player;

/// <summary>A player flag against the target.</summary>
public sealed class FlagRequirement : Requirement
{
    private FlagRequirement() { }

    private static double? Current(Requirement r) => P?.GetFlagValue(r.CounterName ?? "");

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => r.Value - (Current(r) ?? 0);
}
