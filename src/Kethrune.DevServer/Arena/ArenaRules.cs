using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;
using Kethrune.Rules;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// The arena's numbers as this server decides them: the honor a fight stakes for each side, 
/// the rewards of a win streak, and the week a fight counts for.
/// </summary>
public static class ArenaRules
{
    public const int StartingHonor = 0;
    public const string PvpEnergy = "e_resource_pvp_energy", Coin = "e_resource_coin", Gems = "e_resource_premiumgem";

    /// <summary>The arena's win-streak table of the content, and the streak past which it starts again.</summary>
    public const string StreakTable = "e_pvp_streak_rewards";
    public const int MaxStreak = ArenaStanding.MaxStreak;

    /// <summary>
    /// The honor at stake against an opponent: more to win and less to lose against a stronger one. The win is
    /// 5 to 60, the loss -5 to -40, both whole numbers.
    /// </summary>
    public static (int Win, int Lose) Stakes(int honor, int opponentHonor)
    {
        double gap = (opponentHonor - honor) / 25.0;
        int win = (int)Math.Clamp(Math.Round(25 + gap, MidpointRounding.AwayFromZero), 5, 60);
        int lose = -(int)Math.Clamp(Math.Round(20 - gap, MidpointRounding.AwayFromZero), 5, 40);
        return (win, lose);
    }

    /// <summary>Honor after a change; it never falls below zero.</summary>
    public static int Apply(int honor, int delta) => ArenaStanding.Honor(honor, delta);

    /// <summary>The honor a defender's squad wins or loses when another player attacks it: half the attacker's stake, the other way.</summary>
    public static int DefenderDelta(bool attackerWon, int win, int lose) =>
        attackerWon ? -(int)Math.Ceiling(win / 2.0) : (int)Math.Ceiling(-lose / 2.0);

    /// <summary>
    /// The reward of a streak that has just reached <paramref name="streak"/> wins, from the content's streak table:
    /// a streak past <see cref="MaxStreak"/> counts again from its start (60 stays 60, 61 is 1). Null when the row
    /// pays nothing or is not a resource.
    /// </summary>
    public static (string Resource, int Quantity)? StreakReward(DevGameContent content, int streak)
    {
        if (streak <= 0) return null;
        int step = ArenaStanding.Step(streak);
        if (content.SharedComponentOf(StreakTable, "StreakRewards")?["Rewards"]?[step.ToString(CultureInfo.InvariantCulture)]?["Grant"] is not JsonObject grant
            || (string?)grant["GrantType"] != "ResourceGrant" || grant["Params"] is not JsonObject p
            || (string?)p["EntityTemplateId"] is not { Length: > 0 } resource || p["Quantity"] is not JsonValue q || !q.TryGetValue(out double quantity) || quantity <= 0)
            return null;
        return (resource, (int)quantity);
    }

    /// <summary>The first tournament week, number 1; the live setting "PVP_WEEKLY_SEASON" counts on from it.</summary>
    public static readonly DateTime FirstSeasonMonday = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The number of the tournament week of a moment, as the live setting "PVP_WEEKLY_SEASON" carries it.</summary>
    public static int SeasonNumber(DateTimeOffset now)
    {
        var monday = ISOWeek.ToDateTime(ISOWeek.GetYear(now.UtcDateTime), ISOWeek.GetWeekOfYear(now.UtcDateTime), DayOfWeek.Monday);
        return (int)Math.Floor((monday - FirstSeasonMonday).TotalDays / 7) + 1;
    }

    /// <summary>The week's prize by place: gems for the first ten.</summary>
    public static (string Resource, int Quantity)? TournamentPrize(int rank) => rank switch
    {
        1 => (Gems, 100),
        2 or 3 => (Gems, 50),
        >= 4 and <= 10 => (Gems, 20),
        _ => null,
    };

    /// <summary>The tournament week of a moment: its ISO year and week, "2026-W52".</summary>
    public static string Season(DateTimeOffset now) =>
        ISOWeek.GetYear(now.UtcDateTime).ToString(CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(now.UtcDateTime).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>When the week of <paramref name="now"/> ends (Monday 00:00 UTC after it), in ms.</summary>
    public static long SeasonEndsMs(DateTimeOffset now)
    {
        var d = now.UtcDateTime.Date;
        int toMonday = ((int)DayOfWeek.Monday - (int)d.DayOfWeek + 7) % 7;
        if (toMonday == 0) toMonday = 7;
        return new DateTimeOffset(d.AddDays(toMonday), TimeSpan.Zero).ToUnixTimeMilliseconds();
    }
}
