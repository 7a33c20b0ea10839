/*
 * Compares a lifetime history value, looked up by the requirement's counter name, with the target;
 * when no value can be read, Check fails and Delta returns the whole target.
 */
namespace Kethrune.Player;

/// <summary>A lifetime history value against the target.</summary>
public sealed class AchievementRequirement : Requirement
{
    private AchievementRequirement() { }

    private static double? Current(Requirement r) => P?.GetPlayerHistoryValue(r.CounterName ?? "");

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => r.Value - (Current(r) ?? 0);
}
