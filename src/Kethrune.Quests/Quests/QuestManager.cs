/*
 * Answers the quest screens' questions about regions, offers, timers and renown, and carries out
 * starting, finishing and buying out a quest. The state lives in the current player and the entity
 * templates, which the static helpers look up on each call; the manager itself keeps only the
 * region list that init loads. StartQuest checks costs, then sets the timer, charges the player
 * and records the heroes. FinishActiveQuest grants renown, rewards and experience before it
 * finishes the record, and RushActiveQuest takes the gems and then goes through it. Both changes
 * end by queuing a transaction.
 */
using System.Globalization;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Quests;

/// <summary>
/// The passive quests as the screens see them: the regions, the offers of the player's state, the active quests
/// and their timers, renown levels, and starting and finishing a quest (costs checked before anything changes).
/// </summary>
public sealed class QuestManager
{
    /// <summary>
    /// This id and EMPTY stand in the hero id lists where no hero was sent, so that the lists keep
    /// one entry per place.
    /// </summary>
    public const string MERCENARY = "mercenary";
    public const string EMPTY = "empty";
    public const string SHEET = "Passive Quests";
    public const string REGIONS_FILE = "Data/quest_regions.json";
    public const string MercenaryTemplate = "e_resource_mercenary";
    /// <summary>Gems for each mercenary when the content prices none; the server charges the same.</summary>
    public const int MercenaryGems = 10;

    /// <summary>
    /// Empty until init has run.
    /// </summary>
    public List<string> RegionList = new();

    /// <summary>
    /// Looked up at each use and null while no player is loaded; the queries below then give empty,
    /// zero or false results.
    /// </summary>
    private static global::Kethrune.Player.Player? P => GameState.Player;
    private static EntityTemplateManager? Templates => ServiceLocator.EntityTemplates;

    /// <summary>The host's manager.</summary>
    public static QuestManager Of(GameContext game) => game.State<QuestManager>();

    public void init() => RegionList = ReadRegions(BuiltInResources.ReadText(REGIONS_FILE));

    /// <summary>The region ids of the packaged list, in order; a missing or broken file gives none (logged).</summary>
    public static List<string> ReadRegions(string? text)
    {
        var regions = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            GameLog.error("Cannot read " + REGIONS_FILE + "; the tavern lists no regions", QuestComponent.Section);
            return regions;
        }
        try
        {
            // JSON that parses but has no "regions" list gives an empty result without a log line.
            // Entries that yield no text are skipped, and the others keep their order.
            if (Json.Parse(text) is Dictionary<string, object?> d && d.GetValueOrDefault("regions") is List<object?> list)
                foreach (var r in list)
                    if (JsonValues.Text(r) is { Length: > 0 } id) regions.Add(id);
        }
        catch (Exception ex)
        {
            GameLog.error(REGIONS_FILE + " is not a JSON object of regions: " + ex.Message, QuestComponent.Section);
        }
        return regions;
    }

    /// <summary>
    /// Null for an empty id, an unknown template or a template without the quest component, so
    /// callers need a single null test.
    /// </summary>
    public static QuestComponent? Quest(string? id) => string.IsNullOrEmpty(id) ? null : Templates?.getEntityTemplateByName(id, true)?.GetComponent<QuestComponent>();

    public static QuestCollectionComponent? Region(string? id) => string.IsNullOrEmpty(id) ? null : Templates?.getEntityTemplateByName(id, true)?.GetComponent<QuestCollectionComponent>();

    // ---- offers and state ----

    public static ProceduralQuestObject CreateProceduralObjectFromDict(string questName, object? data) =>
        new() { QuestName = questName, QuestComponent = Quest(questName), ProceduralQuestData = data as Dictionary<string, object?> };

    public List<ProceduralQuestObject> GetPotentialQuestsForRegion(string region)
    {
        var list = new List<ProceduralQuestObject>();
        // A region without offers, or no player at all, gives an empty list and never null.
        if (P?.PotentialQuests.GetValueOrDefault(region) is not Dictionary<string, object?> byQuest) return list;
        foreach (var (name, data) in byQuest) list.Add(CreateProceduralObjectFromDict(name, data));
        return list;
    }

    public ProceduralQuestObject? GetPotentialQuestProcData(string questName)
    {
        // The region is taken from the quest's template, because offers are stored by region first
        // and by quest name second. A quest without a template or region is therefore not found.
        var region = Quest(questName)?.Collection;
        if (region == null || P?.PotentialQuests.GetValueOrDefault(region) is not Dictionary<string, object?> byQuest || !byQuest.TryGetValue(questName, out var data)) return null;
        return CreateProceduralObjectFromDict(questName, data);
    }

    /// <summary>
    /// Keeps the order and length of the names given, with null where a quest is not on offer.
    /// </summary>
    public List<ProceduralQuestObject?> GetPotentialQuestProcData(IEnumerable<string> questNames) => questNames.Select(GetPotentialQuestProcData).ToList();

    /// <summary>
    /// A ticker of -1 means none. A quest whose time is up still counts as active while its ticker
    /// exists.
    /// </summary>
    public static bool PlayerHasActiveQuest(string questName) => (P?.GetTicker(questName) ?? -1) >= 0;

    /// <summary>Milliseconds until the quest's timer; 0 without one, negative once its time is up.</summary>
    public static double GetTimeRemainingForQuest(string questName)
    {
        double end = P?.GetTicker(questName) ?? -1;
        // No timer also gives 0, so a caller that must tell this from "due right now" has to ask
        // PlayerHasActiveQuest.
        if (end < 0) return 0;
        // With an end at 100,000 and the player's clock at 130,000 the result is -30,000: due for
        // 30 seconds.
        return end - (P?.PlayerNowTime ?? 0);
    }

    /// <summary>
    /// A quest counts as completed once its remaining time is below zero; at exactly 0 it does not
    /// yet, which matches the early test in RushActiveQuest.
    /// </summary>
    public static bool PlayersHasOutstandingCompletedActiveQuest() =>
        P?.ActiveQuests.Keys.Any(q => PlayerHasActiveQuest(q) && GetTimeRemainingForQuest(q) < 0) ?? false;

    /// <summary>A hero away on a quest: named in a running quest's places (mercenaries and empty places never match).</summary>
    public static bool CharacterIsAdventuring(string? entityId)
    {
        // The two markers are refused before the search, since they do occur in the stored lists
        // and would match there.
        if (string.IsNullOrEmpty(entityId) || entityId is MERCENARY or EMPTY || P == null) return false;
        foreach (var record in P.ActiveQuests.Values)
            foreach (var key in new[] { "RequiredCards", "ExtraCards" })
                if (record.GetValueOrDefault(key) is IEnumerable<string> ids && ids.Contains(entityId)) return true;
        return false;
    }

    /// <summary>
    /// An id without a region component counts as locked, whereas a known region without unlock
    /// requirements is open.
    /// </summary>
    public static bool HasUnlockedRegion(string region) => Region(region)?.HasUnlocked ?? false;

    public static int ActiveCount => P?.ActiveQuests.Count ?? 0;

    public const string CapacityResource = "e_resource_active_quest_capacity";

    // Content without the capacity resource allows three, as the server does; it is not asked for then.
    public static double Capacity =>
        P is { } p && ServiceLocator.EntityTemplates?.getEntityTemplateByName(CapacityResource, true) != null && p.GetResourceValue(CapacityResource) is > 0 and var c ? c : 3;

    /// <summary>
    /// Reaching the limit is enough: with a capacity of three, three active quests leave no room
    /// for another.
    /// </summary>
    public static bool AtCapacity => ActiveCount >= Capacity;

    // ---- requirements ----

    public static bool HasMetMinReqs(ProceduralQuestObject quest, IReadOnlyList<GameObject?> heroes, IReadOnlyList<bool> mercenaries) =>
        HasMetResourceReqs(quest) && HasMetMinCardReqs(quest, heroes, mercenaries);

    public static bool HasMetResourceReqs(ProceduralQuestObject quest)
    {
        var set = quest.QuestComponent?.RequiredResources?.GetRequirementSetByName("reqResources");
        if (set == null) return true;
        var entries = quest.RequiredResourcesProceduralData;
        // Requirement i of the template is checked against entry i of the offer's data; when the
        // offer has fewer entries, the requirement gets null.
        for (int i = 0; i < set.Requirements.Length; i++)
            if (!set.Requirements[i].Check(i < entries.Count ? entries[i] : null)) return false;
        return true;
    }

    public static bool HasMetMinCardReqs(ProceduralQuestObject quest, IReadOnlyList<GameObject?> heroes, IReadOnlyList<bool> mercenaries)
    {
        var set = quest.QuestComponent?.RequiredSlots?.GetRequirementSetByName("reqCardSlots");
        if (set == null) return true;
        var slots = quest.RequiredCardProceduralData;
        for (int i = 0; i < set.Requirements.Length; i++)
        {
            // A mercenary meets the requirement of its place, whatever level, class or affinity
            // that asks for.
            if (i < mercenaries.Count && mercenaries[i]) continue;
            // The requirement receives both the offer's data for the place and the hero put there.
            // Either may be null when its list is shorter.
            var extra = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["ProceduralQuestData"] = i < slots.Count ? slots[i] : null,
                ["SlotData"] = i < heroes.Count ? heroes[i] : null,
            };
            if (!set.Requirements[i].Check(extra)) return false;
        }
        return true;
    }

    // ---- start and finish ----

    public static int MercenaryPrice => MercenaryGems;

    /// <summary>
    /// Sends the heroes: every cost is checked first, so a start the player cannot pay changes nothing and sends
    /// nothing; then the timer, the charges, the record and the server call.
    /// </summary>
    public bool StartQuest(GameContext game, ProceduralQuestObject quest, IReadOnlyList<GameObject?> required, IReadOnlyList<GameObject?> extra, IReadOnlyList<bool> mercRequired, IReadOnlyList<bool> mercExtra)
    {
        var p = P;
        // Without a player or a quest template nothing is charged or sent. Past this point the
        // method tests costs alone; hero requirements and capacity have their own checks,
        // HasMetMinReqs and AtCapacity.
        if (p == null || quest.QuestComponent == null) return false;
        var requiredIds = new List<string>();
        var extraIds = new List<string>();
        int mercenaries = 0;
        for (int j = 0; j < required.Count; j++)
        {
            // One id is added per place, filled or not, because the experience lists are matched
            // to these ids by position when the quest is finished.
            if (j < mercRequired.Count && mercRequired[j]) { requiredIds.Add(MERCENARY); mercenaries++; }
            else requiredIds.Add(required[j].GetKethruneEntityId() ?? EMPTY);
        }
        for (int j = 0; j < extra.Count; j++)
        {
            if (j < mercExtra.Count && mercExtra[j]) { extraIds.Add(MERCENARY); mercenaries++; }
            else extraIds.Add(extra[j] != null ? extra[j].GetKethruneEntityId() ?? EMPTY : EMPTY);
        }
        // Mercenaries in required and extra places are priced together: two of them cost 20 gems.
        int mercPrice = mercenaries * MercenaryPrice;
        if (mercPrice > p.GetResourceValue(ResourceComponent.RESOURCE_GEMS))
        {
            GameLog.error("Insufficient merc cost", QuestComponent.Section);
            return false;
        }
        foreach (var entry in quest.RequiredResourcesProceduralData)
        {
            string resource = JsonValues.Text(entry.GetValueOrDefault("CounterName")) ?? "";
            // Having exactly the required amount is enough. All entries are checked before the
            // first charge, so a failure here leaves the player as before.
            if (JsonValues.ToDouble(entry.GetValueOrDefault("Value")) > p.GetResourceValue(resource))
            {
                GameLog.error("Insufficient " + resource, QuestComponent.Section);
                return false;
            }
        }
        // Begun before the first change to the player and handed to the queue with the transaction
        // at the end, so it spans the changes between.
        var effect = DeviceEffect.Begin();
        double start = p.PlayerNowTime;
        // The ticker holds the end time in milliseconds: a quest of 30 minutes ends 1,800,000
        // after the start.
        p.AddTicker(quest.QuestName, start + quest.DurationMinutes * 60_000);
        if (mercPrice > 0)
        {
            game.Get<IAnalytics>().Purchase("quest_mercenary", ResourceComponent.RESOURCE_GEMS, mercPrice, 1);
            p.GrantResource(ResourceComponent.RESOURCE_GEMS, -mercPrice);
        }
        foreach (var entry in quest.RequiredResourcesProceduralData)
            p.GrantResource(JsonValues.Text(entry.GetValueOrDefault("CounterName")) ?? "", -JsonValues.ToDouble(entry.GetValueOrDefault("Value")));
        p.AddActiveQuest(quest.QuestName, requiredIds, extraIds, false);
        PlayerTransactions.Queue(new StartQuestTransaction(quest.QuestName, requiredIds, extraIds), effect);
        return true;
    }

    /// <summary>Claims a finished quest: renown and its level's rewards, the rewards, the heroes' experience, then the server call.</summary>
    public Dictionary<string, object?> FinishActiveQuest(ProceduralQuestObject quest, Func<ProceduralQuestObject, bool, IQuestCompleteView?>? openCompletion = null, bool rushed = false)
    {
        var p = P;
        var threshold = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Without a player the result is an empty dictionary, and no view is opened.
        if (p == null) return threshold;
        var effect = DeviceEffect.Begin();
        var region = Region(quest.QuestComponent?.Collection);
        string? renown = region?.RenownCurrency;
        double r = renown != null ? p.GetResourceValue(renown) : 0;
        // Both levels are worked out before the renown is granted; afterwards the old amount would
        // be gone. With totals of 0, 100 and 300, a player at 90 who finishes a 30 minute quest
        // goes from level 0 to level 1.
        int level = GetLevelForRenown(region, r), newLevel = GetLevelForRenown(region, r + quest.DurationMinutes);
        // When the curve has no row for the new level, the grant returns null and the empty
        // dictionary is kept for the transaction.
        if (level != newLevel) threshold = GrantRegionThresholdRewards(quest.QuestComponent?.Collection, newLevel) ?? threshold;
        if (renown != null) p.GrantResource(renown, quest.DurationMinutes);
        // The view opens after the renown is granted and before the quest is finished on the
        // player, because QuestCompletePopup reads the active quest's record while it is set up.
        var view = openCompletion?.Invoke(quest, level != newLevel);
        foreach (var reward in quest.BaseReward) Grant(p, reward);
        var record = p.GetActiveQuestData(quest.QuestName);
        // The critical success is read from the record and not rolled here; without a record only
        // the base rewards are given.
        if (record != null && JsonValues.ToBool(record.GetValueOrDefault("criticalSuccess")))
            foreach (var reward in quest.CritReward) Grant(p, reward);
        if (record != null)
        {
            GrantXp(record, "RequiredCards", "requiredXpGrants", MERCENARY);
            GrantXp(record, "ExtraCards", "extraXpGrants", EMPTY);
        }
        // Called after GrantXp, so the view shows experience that the heroes already have. It is
        // skipped when no view was opened.
        view?.ShowXPAnimations();
        p.FinishActiveQuest(quest.QuestName);
        // The threshold dictionary carries the ids of the heroes created on this device as level
        // rewards, so the transaction names the same ones.
        PlayerTransactions.Queue(new FinishActiveQuestTransaction(quest.QuestName, threshold, rushed), effect);
        return threshold;
    }

    private static void Grant(global::Kethrune.Player.Player p, Dictionary<string, object?> reward)
    {
        string id = JsonValues.Text(reward.GetValueOrDefault("EntityTemplateId")) ?? "";
        p.GrantResource(id, JsonValues.ToDouble(reward.GetValueOrDefault("Quantity")));
        // An artifact brought back opens the academy's artifact studies, as one found in a dungeon does.
        if (id.Contains("artifact", StringComparison.Ordinal) && p.GetFlagValue("hasFoundArtifacts") == 0) p.setFlag("hasFoundArtifacts", 1);
    }

    private static void GrantXp(Dictionary<string, object?> record, string idsKey, string xpKey, string skip)
    {
        // Nothing is granted unless both lists are present with the expected types.
        if (record.GetValueOrDefault(idsKey) is not IList<string> ids || record.GetValueOrDefault(xpKey) is not IList<int> xp) return;
        // Ids and experience are paired by position, and the shorter list sets the end. A hero no
        // longer found on the bench is passed over.
        for (int i = 0; i < ids.Count && i < xp.Count; i++)
        {
            if (ids[i] is MERCENARY or EMPTY || ids[i] == skip) continue;
            GameState.Deck?.GetCardFromBench(ids[i])?.GetComponent<LevelUpComponent>()?.GrantXP(xp[i]);
        }
    }

    /// <summary>The gems that buy out a running quest: the whole seconds left at the time exchange price, 0 once it is due.</summary>
    public static int FinishEarlyCost(string questName, IVipManager? vip) =>
        global::Kethrune.Player.Player.ResearchRushPrice(Math.Floor(GetTimeRemainingForQuest(questName) / 1000), vip);

    /// <summary>
    /// Buys out a running quest: the price is taken on the device and the quest finished as a rush, which the server
    /// prices again from its own clock. Too few gems changes nothing and returns false.
    /// </summary>
    public bool RushActiveQuest(GameContext game, ProceduralQuestObject quest, Func<ProceduralQuestObject, bool, IQuestCompleteView?>? openCompletion = null)
    {
        var p = P;
        if (p == null || !PlayerHasActiveQuest(quest.QuestName)) return false;
        // Taken before the quest is finished, while the ticker can still be read. A quest that is
        // already past its time is finished as an ordinary one, not as a rush.
        bool early = GetTimeRemainingForQuest(quest.QuestName) >= 0;
        int cost = FinishEarlyCost(quest.QuestName, game.Find<IVipManager>());
        // Returns before any change, so a refused purchase leaves the gems and the timer alone.
        // Gems equal to the cost are enough.
        if (cost > p.GetResourceValue(ResourceComponent.RESOURCE_GEMS)) return false;
        if (cost > 0)
        {
            p.GrantResource(ResourceComponent.RESOURCE_GEMS, -cost);
            game.Get<IAnalytics>().Purchase("quest_rush", ResourceComponent.RESOURCE_GEMS, cost, 1);
        }
        FinishActiveQuest(quest, openCompletion, rushed: early);
        return true;
    }

    // ---- renown ----

    public static RenownCurveComponent? GetRegionRenownCurve(string? region) =>
        Region(region)?.RenownLevelCurve is { } curve ? Templates?.getEntityTemplateByName(curve, true)?.GetComponent<RenownCurveComponent>() : null;

    /// <summary>
    /// The same lookup as GetRegionRenownCurve, for callers that already hold the region component.
    /// </summary>
    private static RenownCurveComponent? CurveOf(QuestCollectionComponent? region) =>
        region?.RenownLevelCurve is { } curve ? Templates?.getEntityTemplateByName(curve, true)?.GetComponent<RenownCurveComponent>() : null;

    /// <summary>The index of the last row whose total the amount reaches; -1 below the first row or without a curve.</summary>
    public static int GetLevelForRenown(RenownCurveData[]? rows, double renown)
    {
        if (rows == null) return -1;
        // The rows must be in rising order, as the search stops at the first total above the
        // amount. With totals of 0, 100 and 300, an amount of 150 stops at index 2 and gives 1,
        // while 300 passes all rows and gives 2.
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].TotalRenownNeeded > renown) return i - 1;
        return rows.Length - 1;
    }

    public static int GetLevelForRenown(QuestCollectionComponent? region, double renown) => GetLevelForRenown(CurveOf(region)?.CurveData, renown);

    public static int GetCurrentRenownLevel(string region)
    {
        var r = Region(region);
        // A region without a renown resource, or no player, counts as zero renown, which gives the
        // first level if the first row asks for 0.
        return GetLevelForRenown(r, r?.RenownCurrency is { } c ? P?.GetResourceValue(c) ?? 0 : 0);
    }

    public static double GetRenownToNextLevel(string region)
    {
        var rows = GetRegionRenownCurve(region)?.CurveData;
        if (rows == null) return -1;
        int level = GetCurrentRenownLevel(region);
        // At the last level there is nothing left to reach, so 0 is returned; -1 above means that
        // there is no curve.
        if (level + 1 >= rows.Length) return 0;
        var r = Region(region);
        // With totals of 0, 100 and 300 and 150 renown, the next level is still 150 away. Below
        // the first row the level is -1, so this reads row 0.
        return rows[level + 1].TotalRenownNeeded - (r?.RenownCurrency is { } c ? P?.GetResourceValue(c) ?? 0 : 0);
    }

    public static double GetRenownNeededForLevel(string region, int level)
    {
        var rows = GetRegionRenownCurve(region)?.CurveData;
        // -1 marks a level outside the curve, such as the one after the last; RenownFill shows
        // that as a full bar.
        if (rows == null || level < 0 || level >= rows.Length) return -1;
        return rows[level].TotalRenownNeeded;
    }

    /// <summary>How full the bar is within the current level: renown above this level's total over the level's span.</summary>
    public static double RenownFill(double renown, double need, double next)
    {
        // A next total of zero or less means there is no further level, so the bar is full.
        if (next <= 0) return 1;
        double floor = Math.Max(need, 0);
        // A renown of 150 between totals of 100 and 300 gives 0.25. The first test avoids dividing
        // by zero when both totals are equal, and a need of -1 has been raised to 0 above.
        return next <= floor ? 1 : Math.Clamp((renown - floor) / (next - floor), 0, 1);
    }

    /// <summary>The title of the player's level: the key region + "_title_" + level + 1, two digits.</summary>
    public static string TitleKey(string region, int level) => region + "_title_" + (level + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Levels count from 0 and title keys from 01, so level 0 uses the key ending in _title_01, and
    /// a player below the first row gets _title_00.
    /// </summary>
    public static string GetTitleForRegion(string region) => QZ.Loc(TitleKey(region, GetCurrentRenownLevel(region)), SHEET);

    public static Dictionary<string, object?>? GrantRegionThresholdRewards(string? region, int level)
    {
        var rows = GetRegionRenownCurve(region)?.CurveData;
        // Null tells the caller that there was no such level, which differs from a level that
        // granted no heroes: that returns an empty id list.
        if (rows == null || level < 0 || level >= rows.Length) return null;
        var heroes = new List<object?>();
        foreach (var data in rows[level].Grants)
        {
            var grant = global::Kethrune.Player.Grant.CreateFromData(data);
            // Grants other than cards are applied in one call. Cards need an entity each, so they
            // take the loop below.
            if (grant.GrantType != RewardManager.CARD_GRANT)
            {
                grant.DoGrant("Quests");
                continue;
            }
            // The quantity is cut to a whole number and is at least one: 2.7 makes two heroes and
            // 0 makes one.
            for (int i = 0; i < Math.Max(1, (int)grant.Quantity); i++)
            {
                var card = string.IsNullOrEmpty(grant.EntityTemplateId) ? null : Templates?.createEntityByName(grant.EntityTemplateId);
                if (card == null) continue;
                // The id is kept for the result and also passed to the grant, so both refer to the
                // entity created just above.
                heroes.Add(card.GetKethruneEntityId());
                grant.DoGrant(new Dictionary<string, object?> { ["cardEntity"] = card, ["cardEntityId"] = card.GetKethruneEntityId() }, "Quests");
            }
        }
        return new Dictionary<string, object?>(StringComparer.Ordinal) { ["cardEntityIds"] = heroes };
    }
}

/// <summary>The completion screen as the finish drives it: it animates the experience once it is granted.</summary>
public interface IQuestCompleteView
{
    /// <summary>
    /// FinishActiveQuest calls this once, after the experience is granted, so an implementation can
    /// count on the heroes being up to date.
    /// </summary>
    void ShowXPAnimations();
}
