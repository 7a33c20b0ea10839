namespace Kethrune.Guild;

/// <summary>One member's part in a raid: the damage dealt and the last fight (a raid record) or the reward time and rank (a reward record).</summary>
public sealed class RaidAttacker
{
    public int DamageInflicted;
    public double TimeStamp;
    /// <summary>"1" ranked on the victory board, "2" on the failed one; reward records only.</summary>
    public string leaderboard = "";
    public int rank;
}
