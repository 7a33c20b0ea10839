namespace Kethrune.Player;

/// <summary>The player's largest single store purchase against the target.</summary>
public sealed class PeakSpendRequirement : Requirement
{
    private PeakSpendRequirement() { }

    private static double? Current(Requirement r) => P?.getHighestSpend();

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);
}
