/*
 * Claims a raid's rewards from the guild service, then turns each entry of the reply into a grant
 * and applies it to the player.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A beaten raid's rewards claimed; the reply's grants are applied at once.</summary>
public sealed class ClaimRaidRewardsTransaction : ServiceCallTransaction
{
    public readonly string RaidID;
    public List<Kethrune.Player.Grant> RewardGrants = new();

    public ClaimRaidRewardsTransaction(string raidId)
        : base("GuildService", "claimRaidRewards")
    {
        Args["raidId"] = raidId ?? "";
        FlushImmediately = true;
        RaidID = raidId ?? "";
    }

    public override void onComplete()
    {
        // The three keys are checked before the first grant, so a reply lacking one throws with
        // nothing applied, even though only "rewards" is read here.
        foreach (var key in new[] { "attackers", "raidRewardTime", "rewards" })
            if (ResultsRaw == null || !ResultsRaw.ContainsKey(key)) throw new KeyNotFoundException("claimRaidRewards reply lacks \"" + key + "\"");
        var grants = new List<Kethrune.Player.Grant>();
        foreach (var item in ResultsRaw!["rewards"] as List<object?> ?? throw new FormatException("\"rewards\" is not a list"))
        {
            var grant = Kethrune.Player.Grant.CreateFromData(item as Dictionary<string, object?> ?? throw new FormatException("a raid reward is not an object"));
            grants.Add(grant);
            grant.DoGrant("Raids");
        }
        // Set only after the whole list was applied; until then RewardGrants is the initial empty
        // list.
        RewardGrants = grants;
    }
}
