using System.Globalization;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// One prize tier of a guild event's board: the standings it pays (ranks, or a share of the board in percent), its
/// grants, and for a "guild" tier the guild's own prize and one prize per member standing inside the guild.
/// </summary>
public sealed class GuildLeaderboardReward
{
    public const string Absolute = "absolute", AbsoluteToPercent = "absolute2percent", Percent = "percent", GuildType = "guild", Personal = "personal";

    public double RewardID;
    public string StandingType = "";
    public float StandingStart, StandingEnd;
    public string RewardType = Personal;
    public readonly List<Grant> RewardGrants = new();
    public string? RewardString1;
    public List<GuildLeaderboardReward>? GuildRewards, MemberRewards;
    public List<int>? MemberRewardKeyList;

    /// <summary>
    /// A tier read from its object: "standingType", "standingStart", "standingEnd", "type", "rewardString1", the grants
    /// ("grants", inside "rewards" when that is given; the older "RewardGrants" list otherwise) and, for a guild tier,
    /// "contents" with its "guild" prize and its "members" prizes by standing.
    /// </summary>
    public static GuildLeaderboardReward LoadFromData(Dictionary<string, object?> data, double rewardId, string rewardType = Personal)
    {
        var tier = new GuildLeaderboardReward
        {
            RewardID = rewardId,
            StandingType = JsonValues.Text(data.GetValueOrDefault("standingType")) ?? "",
            StandingStart = (float)JsonValues.ToDouble(data.GetValueOrDefault("standingStart")),
            StandingEnd = (float)JsonValues.ToDouble(data.GetValueOrDefault("standingEnd")),
            RewardType = JsonValues.Text(data.GetValueOrDefault("type")) ?? rewardType,
            RewardString1 = JsonValues.Text(data.GetValueOrDefault("rewardString1")),
        };
        if (tier.RewardType == GuildType && data.GetValueOrDefault("contents") is Dictionary<string, object?> contents)
        {
            if (contents.GetValueOrDefault("guild") is Dictionary<string, object?> guild)
                tier.GuildRewards = [LoadFromData(guild, 1)];
            if (contents.GetValueOrDefault("members") is Dictionary<string, object?> members)
            {
                tier.MemberRewards = new();
                tier.MemberRewardKeyList = new();
                foreach (var (key, value) in members)
                {
                    if (value is not Dictionary<string, object?> member || !double.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out double standing)) continue;
                    tier.MemberRewards.Add(LoadFromData(member, standing));
                    tier.MemberRewardKeyList.Add((int)standing);
                }
            }
        }
        var source = data.GetValueOrDefault("rewards") is Dictionary<string, object?> rewards ? rewards : data;
        var grants = source.GetValueOrDefault("grants") as List<object?> ?? (source == data ? data.GetValueOrDefault("RewardGrants") as List<object?> : null);
        foreach (var g in grants ?? new List<object?>())
            if (g is Dictionary<string, object?> grant) tier.RewardGrants.Add(Grant.CreateFromData(grant));
        return tier;
    }

    /// <summary>The tiers of a board's prize table template, in data order; none when the template is unknown.</summary>
    public static List<GuildLeaderboardReward> TableOf(GameContext game, string? template)
    {
        var list = new List<GuildLeaderboardReward>();
        var data = string.IsNullOrEmpty(template) ? null
            : game.EntityTemplates?.PackageTemplates.GetValueOrDefault(template)?.GetSubtree("components").GetSubtree("LeaderboardRewards");
        if (data?.GetValueOrDefault("Rewards") is not List<object?> rows) return list;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] is Dictionary<string, object?> row) list.Add(LoadFromData(row, i + 1));
        return list;
    }

    /// <summary>Whether a rank on a board of <paramref name="total"/> falls in this tier.</summary>
    public bool Holds(int rank, int total) => Kethrune.Rules.PrizeStanding.Holds(StandingType, StandingStart, StandingEnd, rank, total);

    private static string Plain(float n) => n.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The tier's standings as text.</summary>
    public string RewardRangeAsString()
    {
        var p = new Dictionary<string, string?> { ["rank"] = Plain(StandingStart), ["rank1"] = Plain(StandingStart), ["rank2"] = Plain(StandingEnd) };
        string? key = StandingType switch
        {
            Absolute => StandingStart == StandingEnd ? "guild_event_board_rank_single" : "guild_event_board_rank_range",
            AbsoluteToPercent => "guild_event_board_rank_to_percent",
            Percent => "guild_event_board_percent_range",
            _ => null,
        };
        return key == null ? "ERROR GENERATING LEADERBOARD REWARD STRING" : QZ.LocWithParams(key, p);
    }
}
