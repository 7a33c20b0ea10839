/*
 * Current reads the amount held under the requirement's CounterName; Check compares it with Value,
 * and Delta gives what is still missing, negative when there is a surplus.
 */
namespace Kethrune.Player;

/// <summary>The player's amount of a resource against the target.</summary>
public sealed class ResourceRequirement : Requirement
{
    private ResourceRequirement() { }

    private static double? Current(Requirement r) => P?.GetResourceValue(r.CounterName ?? "");

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => r.Value - (Current(r) ?? 0);
}
