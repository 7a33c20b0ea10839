namespace Kethrune.Player;

/// <summary>A guild counter against the target; fails outside a guild.</summary>
public sealed class GuildCounterRequirement : Requirement
{
    private GuildCounterRequirement() { }

    private static double? Current(Requirement r) => P?.Guild?.GetCounterValue(r.CounterName ?? "");

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);
}
