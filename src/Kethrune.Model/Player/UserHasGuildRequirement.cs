/*
 * Passes when the player's Guild is set; with no player, Check is false and Delta is 1.
 */
namespace Kethrune.Player;

/// <summary>Whether the player is in a guild.</summary>
public sealed class UserHasGuildRequirement : Requirement
{
    private UserHasGuildRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => P?.Guild != null;

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => P?.Guild != null ? 0 : 1;
}
