using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// "UserService"/"initUser" sent again only for the player's potential quests. Being an init call, it restarts
/// the write channel's numbering.
/// </summary>
public sealed class RefreshPotentialQuestsTransaction : UserServiceTransaction
{
    public int PotentialQuestCount { get; set; }

    public RefreshPotentialQuestsTransaction() : base("initUser")
    {
        Args["clientVersion"] = GameConstants.APP_VERSION;
        IsInitTransaction = true;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        var player = ResultsRaw?.GetValueOrDefault("player") as Dictionary<string, object?>;
        var quests = ExtractPotentialQuests(player);
        PotentialQuestCount = CountPotentialQuests(quests);
        if (quests != null) Model.Player?.RefreshPotentialQuests(quests);
        GameLog.warn("Potential quest refresh returned " + PotentialQuestCount + " quest(s)", TransactionManager.Section);
    }

    public static Dictionary<string, object?>? ExtractPotentialQuests(Dictionary<string, object?>? player) =>
        player?.GetValueOrDefault("potentialQuests") as Dictionary<string, object?>;

    /// <summary>The quests of every region whose value is an object.</summary>
    public static int CountPotentialQuests(Dictionary<string, object?>? quests)
    {
        if (quests == null) return 0;
        int count = 0;
        foreach (var region in quests.Values)
            if (region is Dictionary<string, object?> byRegion) count += byRegion.Count;
        return count;
    }
}
