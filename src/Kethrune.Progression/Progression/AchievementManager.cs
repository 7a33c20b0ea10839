using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>
/// The achievement chains of the content and the player's place in each: progress reports raise history values,
/// a chain's current achievement is announced once when it completes, and claiming it pays its reward, marks it
/// and tells the server. One per host, filled by the start-up's achievement step.
/// </summary>
public sealed class AchievementManager : NoAchievements, IFeatureBadges
{
    private readonly GameContext m_game;

    public AchievementManager(GameContext game) => m_game = game;

    public const string Section = "Achievements";
    public const string TAG = "achievement";
    public const string PVP_WIN = "pvp_win";
    public const string COMMANDER_LEVEL = "commander_level";
    public const string DUNGEON_COMPLETE = "dungeon_complete";
    public const string EMBERS_COLLECTED = "embers_collected";
    public const string COINS_COLLECTED = "coins_collected";
    public const string HONOR = "honor";
    public const string RESEARCH_SUBTYPE = "research_subtype_";
    public const string CAPTURE_CLASSTYPE = "capture_classtype_";
    public const string OPEN_PACKTYPE = "summon_";
    public const string TRAIN = "train";

    public readonly List<string> allRequirements = new();
    public readonly Dictionary<string, List<AchievementComponent>> AchievementChains = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> ChainProgress = new(StringComparer.Ordinal);

    /// <summary>Raised after a claim, so open views and badges can follow.</summary>
    public event Action<AchievementComponent>? Claimed;

    public static AchievementManager? Of(GameContext game) => game.Get<IAchievementManager>() as AchievementManager;

    public override void InitAchievements() => init();

    public void init()
    {
        AchievementChains.Clear();
        ChainProgress.Clear();
        allRequirements.Clear();
        var index = m_game.EntityTemplates?.Index;
        var valid = new List<AchievementComponent>();
        foreach (var template in index?.GetEntitiesByTag(TAG) ?? new List<Kethrune.Engine.GameObject>())
        {
            var a = template.GetComponent<AchievementComponent>();
            if (a == null)
            {
                GameLog.warn("NULL ACHIEVMENT COMPONENT", Section);
                continue;
            }
            if (string.IsNullOrEmpty(a.ChainName))
            {
                GameLog.warn("BROKEN ACHIEVEMENT COMPONENT: " + a.TemplateId, Section);
                continue;
            }
            valid.Add(a);
            if (!AchievementChains.TryGetValue(a.ChainName!, out var chain)) AchievementChains[a.ChainName!] = chain = new List<AchievementComponent>();
            chain.Add(a);
        }
        foreach (var chain in AchievementChains.Values)
        {
            // A stable sort, so equal ranks keep the index order.
            var sorted = chain.OrderBy(a => a.ChainRank).ToList();
            chain.Clear();
            chain.AddRange(sorted);
        }
        foreach (var (name, chain) in AchievementChains)
        {
            // The position of the first unclaimed achievement, or the last one when all are claimed. A position
            // is a place in the list: content whose ranks skip a number still starts at the right entry.
            int progress = chain.Count - 1;
            for (int i = chain.Count - 1; i >= 0; i--)
                if (!chain[i].IsClaimedBy(m_game.Player)) progress = i;
            ChainProgress[name] = progress;
        }
        foreach (var a in valid)
            foreach (var set in a.CompleteRequirements.RequirementsByName)
                foreach (var r in set.Requirements)
                    allRequirements.Add(r.CounterName ?? "");
        GameLog.info("Achievements: " + valid.Count + " in " + AchievementChains.Count + " chains", Section);
    }

    public override void UpdateAchievementProgress(string historyName, double delta, double valueWhenNew)
    {
        m_game.Player?.UpdatePlayerHistory(historyName, delta, valueWhenNew);
        CheckAchievementProgress(historyName);
    }

    public override void CheckAchievement(string achievementId) => CheckAchievementProgress(achievementId);

    /// <summary>Announces each current achievement that the counter's change completed, once per player.</summary>
    public void CheckAchievementProgress(string counterName)
    {
        if (!allRequirements.Contains(counterName)) return;
        var player = m_game.Player;
        if (player == null) return;
        foreach (var a in ActiveAchievements())
        {
            if (!a.IsComplete || a.IsEarnedFlagSetFor(m_game.Player) || a.IsClaimedBy(m_game.Player)) continue;
            player.setFlag(a.TemplateId + "_earned", 1);
            AchievementToaster.Create(a)?.EnqueueSelf();
            m_game.Get<IAnalytics>().Count("Achievements.Earned." + AchievementComponent.RankWord(a.ChainRank), a.ChainName);
        }
    }

    public List<AchievementComponent> ActiveAchievements()
    {
        var list = new List<AchievementComponent>();
        foreach (var (name, chain) in AchievementChains)
        {
            int p = ChainProgress.GetValueOrDefault(name);
            if (p >= 0 && p < chain.Count) list.Add(chain[p]);
        }
        return list;
    }

    public List<AchievementComponent> AvailableAchievements()
    {
        var list = new List<AchievementComponent>();
        foreach (var (name, chain) in AchievementChains)
        {
            if (chain.Count == 0) continue;
            int p = ChainProgress.GetValueOrDefault(name);
            list.Add(p >= 0 && p < chain.Count ? chain[p] : chain[^1]);
        }
        return list;
    }

    public bool HasUnclaimedAchievements => ActiveAchievements().Any(a => a.IsComplete && !a.IsClaimedBy(m_game.Player));

    /// <summary>
    /// Pays and marks a complete achievement and tells the server. An achievement already claimed is refused here,
    /// so a second tap (or a second caller) can never pay twice; false when nothing was done.
    /// </summary>
    public bool ClaimAchievement(AchievementComponent achievement)
    {
        var player = m_game.Player;
        if (achievement == null || player == null) return false;
        string id = achievement.TemplateId;
        if (achievement.IsClaimedBy(m_game.Player))
        {
            GameLog.warn("Already claimed: " + id + "; nothing is granted again", Section);
            return false;
        }
        GameLog.debug("Completing:  " + id, Section);
        GrantAchievementReward(achievement);
        player.ClaimAchievement(id);
        m_game.Get<IAnalytics>().Count("Achievements.Claimed." + AchievementComponent.RankWord(achievement.ChainRank), achievement.ChainName);
        string chain = achievement.ChainName ?? "";
        ChainProgress[chain] = ChainProgress.GetValueOrDefault(chain) + 1;
        PlayerTransactions.Queue(new ClaimAchievementTransaction(id));
        Claimed?.Invoke(achievement);
        return true;
    }

    public void GrantAchievementReward(AchievementComponent achievement)
    {
        foreach (var g in achievement.Grants) g.DoGrant("Achievement");
    }

    public AchievementComponent? GetAchievementFollowing(AchievementComponent achievement)
    {
        if (!AchievementChains.TryGetValue(achievement.ChainName ?? "", out var chain)) return null;
        int at = chain.IndexOf(achievement);
        return at >= 0 && at + 1 < chain.Count ? chain[at + 1] : null;
    }

    public int GetChainProgress(string chainName) => ChainProgress.GetValueOrDefault(chainName);
}
