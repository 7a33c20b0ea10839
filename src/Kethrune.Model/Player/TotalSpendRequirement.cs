namespace Kethrune.Player;

/// <summary>The player's total store spend against the target.</summary>
public sealed class TotalSpendRequirement : Requirement
{
    private TotalSpendRequirement() { }

    private static double? Current(Requirement r) => P?.getTotalSpend();

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);
}
