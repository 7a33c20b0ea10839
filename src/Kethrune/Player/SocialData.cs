/*
 * Keeps one timestamp, converted to a number, beside the whole profile it came from.
 */
namespace Kethrune.Player;

/// <summary>A friend's public profile as the player keeps it.</summary>
public sealed class SocialData
{
    public string UserId = "";
    public double LastBattleCompletedTimestamp;
    public Dictionary<string, object?> Raw = new(StringComparer.Ordinal);

    /// <summary>
    /// Raw is the passed dictionary itself, so later changes to it show here while the timestamp
    /// stays as read.
    /// </summary>
    public static SocialData FromProfile(string userId, Dictionary<string, object?> profile) => new()
    {
        UserId = userId,
        LastBattleCompletedTimestamp = JsonValues.ToDouble(profile.GetValueOrDefault("LastBattleCompletedTimestamp")),
        Raw = profile,
    };
}
