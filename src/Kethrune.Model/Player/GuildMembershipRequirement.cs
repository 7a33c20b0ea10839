namespace Kethrune.Player;

/// <summary>The number of guild members against the target; fails outside a guild.</summary>
public sealed class GuildMembershipRequirement : Requirement
{
    private GuildMembershipRequirement() { }

    private static double? Current(Requirement r) => P?.Guild?.RosterCount;

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c ? r.Value - c : 0;
}
