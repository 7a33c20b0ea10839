/*
 * Reads the counter named after the achievement plus "_claimed" as a yes or no for Check and
 * Delta.
 */
namespace Kethrune.Player;

/// <summary>1 when the achievement's reward was claimed, else 0, against the target.</summary>
public sealed class CompleteAchievementRequirement : Requirement
{
    private CompleteAchievementRequirement() { }

    /// <summary>
    /// Null without a player, so Check fails and Delta returns the whole target.
    /// </summary>
    private static double? Current(Requirement r) => P == null ? null : P.GetCounterValue((r.CounterName ?? "") + "_claimed") == 1 ? 1 : 0;

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => r.Value - (Current(r) ?? 0);
}
