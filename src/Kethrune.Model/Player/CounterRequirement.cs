/*
 * Compares one named player counter with a target, Check and Delta sharing the value from Current.
 */
namespace Kethrune.Player;

/// <summary>A player counter against the target.</summary>
public sealed class CounterRequirement : Requirement
{
    private CounterRequirement() { }

    /// <summary>
    /// Null without a player: Check then fails and Delta is the full target.
    /// </summary>
    private static double? Current(Requirement r) => P?.GetCounterValue(r.CounterName ?? "");

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => r.Value - (Current(r) ?? 0);
}
