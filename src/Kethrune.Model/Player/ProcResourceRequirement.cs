/*
 * Compares a player's resource with a target the caller may override per call. Check and Delta
 * both take that target from Target, so the verdict and the shortfall refer to the same amount.
 */
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>A resource amount against the caller's "Value" when it hands one, else the requirement's own.</summary>
public sealed class ProcResourceRequirement : Requirement
{
    private ProcResourceRequirement() { }

    /// <summary>
    /// A "Value" that does not parse as a number is ignored and r.Value applies.
    /// </summary>
    private static double Target(Requirement r, Dictionary<string, object?>? extraData) =>
        extraData != null && extraData.TryGetValue("Value", out var v) && JsonValues.TryDouble(v, out var d) ? d : r.Value;

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var p = P;
        // Without a player the result is false whatever the operator, even "<".
        bool ok = p != null && CompareOrFail(r, p.GetResourceValue(r.CounterName ?? ""), Target(r, extraData));
        GameLog.warn("CHECKING PROC RESOURCE!!!!" + (ok ? "True" : "False"), "Requirements");
        return ok;
    }

    /// <summary>
    /// No player counts as holding 0. The result turns negative above the target: target 50 with 80
    /// held gives -30.
    /// </summary>
    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => Target(r, extraData) - (P?.GetResourceValue(r.CounterName ?? "") ?? 0);
}
