namespace Kethrune.Player;

/// <summary>The guild's amount of a resource against the target; fails outside a guild.</summary>
public sealed class GuildResourceRequirement : Requirement
{
    private GuildResourceRequirement() { }

    private static double? Current(Requirement r) => P?.Guild?.GetResourceValue(r.CounterName ?? "");

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c ? r.Value - c : 0;
}
