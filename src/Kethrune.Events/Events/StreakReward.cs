using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>One row of a threshold table: the threshold, what crossing it grants and its icon.</summary>
public sealed class StreakReward
{
    public double StreakNumber;
    public Grant? StreakGrant;
    public string? Icon;
}
