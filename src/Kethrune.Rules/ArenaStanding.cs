namespace Kethrune.Rules;

/// <summary>
/// Honor and the win streak after an arena fight, for both sides: a win bought back with a revive counts the loss's
/// stake, honor never falls below 0, a win adds one to the streak and a loss ends it, and the streak's place in the
/// prize table starts again past its end.
/// </summary>
public static class ArenaStanding
{
    public const int MaxStreak = 60;

    /// <summary>The stake a fight moves honor by.</summary>
    public static int Stake(bool won, bool revived, int winStake, int loseStake) => won && !revived ? winStake : loseStake;

    /// <summary>Honor after a change; never below zero.</summary>
    public static int Honor(int honor, int delta) => Math.Max(0, honor + delta);

    /// <summary>What a fight really moves honor by, the floor taken into account.</summary>
    public static int HonorDelta(int honor, int delta) => Honor(honor, delta) - honor;

    public static int Streak(bool won, int streak) => won ? streak + 1 : 0;

    /// <summary>The prize table's step a streak stands at: past <see cref="MaxStreak"/> it counts again (60 stays 60, 61 is 1).</summary>
    public static int Step(int streak) => streak <= 0 ? 0 : streak % MaxStreak == 0 ? MaxStreak : streak % MaxStreak;
}
