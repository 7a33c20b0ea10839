/*
 * Gets the level through Current, which is null without a player or guild.
 */
namespace Kethrune.Player;

/// <summary>The guild's level against the target; fails outside a guild.</summary>
public sealed class GuildLevelRequirement : Requirement
{
    private GuildLevelRequirement() { }

    private static double? Current(Requirement r) => P?.Guild?.Level;

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c && CompareOrFail(r, c, r.Value);

    /// <summary>
    /// Level 3 against a target of 5 gives 2, level 7 gives -2; no guild gives 0.
    /// </summary>
    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => Current(r) is double c ? r.Value - c : 0;
}
