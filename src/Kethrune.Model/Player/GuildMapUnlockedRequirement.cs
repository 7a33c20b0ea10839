/*
 * Asks the guild about the map that the requirement's counter name holds; without a player or
 * guild, Check is false.
 */
namespace Kethrune.Player;

/// <summary>Whether the player's guild has access to a guild map.</summary>
public sealed class GuildMapUnlockedRequirement : Requirement
{
    private GuildMapUnlockedRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => P?.Guild?.HasAccessToMap(r.CounterName ?? "") ?? false;

    /// <summary>
    /// Gives 1 only while a guild exists and lacks the map.
    /// </summary>
    public static double Delta(Requirement r, Dictionary<string, object?>? extraData)
    {
        var guild = P?.Guild;
        return guild == null || guild.HasAccessToMap(r.CounterName ?? "") ? 0 : 1;
    }
}
