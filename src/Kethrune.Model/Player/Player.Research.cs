/*
 * Runs the researcher slots and reads research progress. A slot is a dictionary with status,
 * research name and end time in milliseconds; it goes from free to active in AssignResearch and
 * back to free when CompleteResearch grants the rewards, either by a plain call or through
 * RushResearch, which takes gems first. Each paid step checks the balance, begins a DeviceEffect,
 * changes local state and then queues a transaction with that effect. Completion raises a
 * "_complete" counter, and the level and bonus queries count those counters.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

public sealed partial class Player
{
    /// <summary>Premium gems for the next researcher, by researchers already unlocked.</summary>
    private static readonly int[] ResearcherPrices = { 50, 50, 500, 1000, 1500 };

    /// <summary>A research counts as claimable this long before its end.</summary>
    public const double RESEARCH_EARLY_CLAIM_MS = 300_000;

    /// <summary>
    /// Hands out the live dictionary, so changes by a caller reach the player's slots directly.
    /// </summary>
    public Dictionary<int, Dictionary<string, object?>?> GetResearchers() => Researchers;

    private static string? Status(Dictionary<string, object?>? slot) => JsonValues.Text(slot?.GetValueOrDefault("status"));

    /// <summary>
    /// Everything not marked "locked" counts, including a slot that is null or has no status. This
    /// number sets the price of the next researcher.
    /// </summary>
    public int UnlockedResearcherCount => Researchers.Values.Count(s => Status(s) != "locked");

    public bool CheckAvailableResearcher(int researcherID) => Researchers.TryGetValue(researcherID, out var s) && Status(s) == "free";

    /// <summary>
    /// The first free slot in dictionary order, which need not be the lowest id; -1 when none is
    /// free.
    /// </summary>
    public int GetNextAvailableResearcher()
    {
        foreach (var (id, s) in Researchers)
            if (Status(s) == "free") return id;
        return -1;
    }

    /// <summary>The price table by researchers unlocked; none unlocked costs as one, five or more as four.</summary>
    public int GetNextResearcherCost() => ResearcherPrices[Math.Clamp(UnlockedResearcherCount, 0, ResearcherPrices.Length - 1)];

    /// <summary>The table's own entry for so many researchers unlocked (1 to 4), or null where it has none.</summary>
    public static int? ResearcherPrice(int unlocked) => unlocked is >= 1 and <= 4 ? ResearcherPrices[unlocked] : null;

    /// <summary>
    /// Null for an empty name, an unknown template, or a template without a research component;
    /// callers treat the three alike.
    /// </summary>
    private IResearchTemplate? Research(string? name) =>
        string.IsNullOrEmpty(name) ? null : Templates?.getEntityTemplateByName(name, true) is { } t ? PlayerServices.ResearchTemplateOf(t) : null;

    /// <summary>
    /// Purchase costs come first, then consumed items; either set may be missing. The same resource
    /// can appear more than once, which AssignResearch allows for by adding up.
    /// </summary>
    private static IEnumerable<Requirement> Charges(IResearchTemplate r)
    {
        if (r.Cost?.GetRequirementSetByName("Purchase") is { } cost)
            foreach (var q in cost.Requirements) yield return q;
        if (r.Consumes?.GetRequirementSetByName("Consumes") is { } consumes)
            foreach (var q in consumes.Requirements) yield return q;
    }

    /// <summary>
    /// Starts a research in a free slot. Every charge is checked before anything changes, so research the player
    /// cannot pay for does not start.
    /// </summary>
    public Dictionary<string, object?>? AssignResearch(string ResearchName, int researcherID)
    {
        var research = Research(ResearchName);
        if (research == null)
        {
            GameLog.debug("researchObject is null", Section);
            return null;
        }
        // Research time is in minutes and the clock in milliseconds: 30 minutes become 1,800,000.
        double duration = research.Time * 60_000;
        if (!CheckAvailableResearcher(researcherID))
        {
            GameLog.debug("No available Researchers", Section);
            return null;
        }
        // Made into a list because the charges are walked twice, once to check and once to pay.
        var charges = Charges(research).ToList();
        // Charges are summed per resource before the check. With 100 held, charges of 60 and 50
        // would each pass alone, but together they need 110 and the start is refused.
        var owed = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var c in charges)
            owed[c.CounterName ?? ""] = owed.GetValueOrDefault(c.CounterName ?? "") + c.Value;
        foreach (var (resource, value) in owed)
            if (value > GetResourceValue(resource))
            {
                GameLog.fatal("Failed to charge on client for: " + ResearchName);
                return null;
            }

        // Nothing has changed up to this point, so the refusals above need no undoing. The slot
        // and the payments below come under this effect.
        var effect = DeviceEffect.Begin();
        // The slot and the timer get the same end time, so they cannot disagree about when the
        // research is done.
        double timeEnd = Now + duration;
        var slot = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["status"] = "active",
            ["research_name"] = ResearchName,
            ["time_end"] = timeEnd,
        };
        Researchers[researcherID] = slot;
        GameLog.debug("set researcher " + researcherID + " on client", Section);
        CoreServices.TimerManager?.TimerForResearcher(researcherID)?.StartTimer(timeEnd);

        foreach (var c in charges)
        {
            // Paying is a grant of a negative amount. Each charge is booked separately here, so
            // analytics sees them one by one.
            GrantResource(c.CounterName ?? "", -c.Value);
            Model.Get<IAnalytics>().Purchase(ResearchName, c.CounterName ?? "", (int)Math.Truncate(c.Value), 1);
        }
        // Only sending depends on this test; the slot is already filled and the charges are paid
        // by now.
        if (StartResearchTransaction.Sendable(researcherID)) PlayerTransactions.Queue(new StartResearchTransaction(ResearchName, researcherID), effect);
        Model.Get<INotifications>().Reschedule();
        return slot;
    }

    /// <summary>How long before its end a research finishes free: the VIP level's window while VIP is active, else five minutes.</summary>
    public static double ResearchEarlySeconds(IVipManager? vip) =>
        vip is { IsVipActive: true } ? vip.GetResearchEarlyTime() : NoVip.PlainResearchEarlyTime;

    /// <summary>The gem price of the whole seconds still to run, by the time exchange table; nothing left costs 0.</summary>
    public static int ResearchRushPrice(double secondsLeft, IVipManager? vip)
    {
        // Only whole seconds are priced, and an end time in the past counts as zero: 0.9 seconds
        // left costs nothing, 119.9 counts as 119.
        int seconds = (int)Math.Floor(Math.Max(secondsLeft, 0));
        if (seconds <= 0) return 0;
        // Without a VIP manager the price is one gem for each started minute: 60 seconds cost 1,
        // 61 cost 2.
        return vip?.GetGemCostForResource(ResourceComponent.RESOURCE_TIME_SECONDS, seconds) ?? (int)Math.Ceiling(seconds / 60.0);
    }

    /// <summary>What a rush charges: free within the early window, else the price of the time left.</summary>
    public static int ResearchRushCharge(double secondsLeft, IVipManager? vip) => secondsLeft <= ResearchEarlySeconds(vip) ? 0 : ResearchRushPrice(secondsLeft, vip);

    /// <summary>Finishes a research at once for gems; nothing happens when the player cannot pay.</summary>
    public bool RushResearch(int researcherID)
    {
        // Only an active slot can be rushed. The status test also guarantees a non-null slot for
        // the lines below.
        if (!Researchers.TryGetValue(researcherID, out var slot) || Status(slot) != "active")
        {
            GameLog.error("No research to rush on researcher " + researcherID, Section);
            return false;
        }
        // The difference is in milliseconds and the price functions take seconds: an end 90,000 ms
        // ahead gives 90. It is negative once the time has passed, which falls within the free
        // window.
        double secondsLeft = (JsonValues.ToDouble(slot!.GetValueOrDefault("time_end")) - Now) / 1000.0;
        int cost = ResearchRushCharge(secondsLeft, Model.Find<IVipManager>());
        if (cost > GetResourceValue(ResourceComponent.RESOURCE_GEMS))
        {
            GameLog.fatal("Failed to charge on client for: ResearchRush");
            return false;
        }
        // The rush's gems belong to the call's change: a refusal gives them back with the research.
        var effect = DeviceEffect.Begin();
        Model.Get<IAnalytics>().Purchase("ResearchRush", ResourceComponent.RESOURCE_GEMS, cost, 1);
        GrantResource(ResourceComponent.RESOURCE_GEMS, -cost);
        // The timer is ended while the slot still holds its research; CompleteResearch frees the
        // slot next.
        CoreServices.TimerManager?.TimerForResearcher(researcherID)?.forceFinishTimer();
        // Passing the effect on keeps the gem payment and the research rewards in one change;
        // without it a second effect would be begun.
        CompleteResearch(researcherID, true, effect);
        return true;
    }

    public void CompleteResearch(int researcherID) => CompleteResearch(researcherID, false);

    public void CompleteResearch(int researcherID, bool wasResearchRushed) => CompleteResearch(researcherID, wasResearchRushed, null);

    /// <summary>
    /// Grants the rewards, frees the slot, raises the completion counter and queues the
    /// transaction. It does not look at the end time, so callers decide when a research is due. A
    /// null effect means that this call begins its own.
    /// </summary>
    private void CompleteResearch(int researcherID, bool wasResearchRushed, DeviceEffect? begun)
    {
        if (!Researchers.TryGetValue(researcherID, out var slot) || slot == null) return;
        string? name = JsonValues.Text(slot.GetValueOrDefault("research_name"));
        var research = Research(name);
        // A freed slot has a null research name, so a second call for the same research stops here
        // and grants nothing twice.
        if (string.IsNullOrEmpty(name) || research == null) return;

        var effect = begun ?? DeviceEffect.Begin();
        var extraData = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var grant in research.Grants)
        {
            if (grant.GrantType == RewardManager.CARD_GRANT)
            {
                // A card is created first so that its entity and id can go to the grant and, in
                // extraData, with the transaction. A grant whose card cannot be created is skipped
                // and the others go on.
                var card = string.IsNullOrEmpty(grant.EntityTemplateId) ? null : Templates?.createEntityByName(grant.EntityTemplateId);
                if (card == null) continue;
                extraData["cardEntity"] = card;
                extraData["cardEntityId"] = card.GetKethruneEntityId();
                grant.DoGrant(extraData, "Research");
            }
            else grant.DoGrant("Research");
        }
        // The name was read out beforehand, because this replaces the slot and the steps below
        // still need it.
        ResetResearcher(researcherID);
        // The server raises the same counter when it is told.
        incrementCounter(name + "_complete");
        Model.Get<IAchievementManager>().UpdateAchievementProgress("research_subtype_" + research.SubType, 1, 0);
        Model.Get<INotifications>().Reschedule();
        Model.Get<IAnalytics>().Count("Research.CollectComplete", name);
        Model.Get<IAnalytics>().Count("Research.Collect", name);
        PlayerTransactions.Queue(new CompleteResearchTransaction(name, researcherID, extraData, wasResearchRushed), effect);
        // Raised last, so listeners find the slot free and the completion counter already raised.
        OnResearchFinished?.Invoke();
    }

    /// <summary>
    /// Writes a new free slot whatever was there before. Besides ending a research, this is how
    /// AddResearcher opens a slot, and it does not touch a running timer.
    /// </summary>
    public void ResetResearcher(int researcherID)
    {
        Researchers[researcherID] = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["status"] = "free",
            ["research_name"] = null,
            ["time_end"] = null,
        };
        GameLog.debug("set researcher " + researcherID + " on client", Section);
    }

    /// <summary>Buys a researcher for gems; the slot opens only when the player can pay.</summary>
    public bool AddResearcher(int researcherID)
    {
        // Read before the slot is opened, since opening a locked one raises the unlocked count:
        // with two unlocked the price is 500, and afterwards it would read 1000.
        int price = GetNextResearcherCost();
        if (GetResourceValue(ResourceComponent.RESOURCE_GEMS) < price)
        {
            GameLog.fatal("Failed to charge on client for: Researcher" + researcherID);
            return false;
        }
        var effect = DeviceEffect.Begin();
        GrantResource(ResourceComponent.RESOURCE_GEMS, -price);
        Model.Get<IAnalytics>().Purchase("Researcher" + researcherID, ResourceComponent.RESOURCE_GEMS, price, 1);
        Model.Get<IAnalytics>().Count("Research.NewResearcherBought", researcherID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ResetResearcher(researcherID);
        PlayerTransactions.Queue(new NewResearcherTransaction(researcherID), effect);
        return true;
    }

    public bool HasResearchToClaim()
    {
        double now = Now;
        // An end time of 1,000,000 can be claimed from 700,000 on. This window is fixed and does
        // not use the VIP early time that RushResearch applies.
        foreach (var s in Researchers.Values)
            if (Status(s) == "active" && now >= JsonValues.ToDouble(s!.GetValueOrDefault("time_end")) - RESEARCH_EARLY_CLAIM_MS) return true;
        return false;
    }

    public bool IsResearchUnlocked(string ResearchEntityName)
    {
        var r = Research(ResearchEntityName);
        // A research that exists but has no "Requirements" set is open; an unknown name is not.
        if (r?.Requirements == null || !r.Requirements.HasRequirements("Requirements")) return r != null;
        return r.Requirements.Check("Requirements").Success;
    }

    /// <summary>
    /// Finds how many numbered levels are done without a gap: with 1, 2 and 4 done the result is 2.
    /// With atLeastOne a counter must reach 1; otherwise any value other than zero counts.
    /// </summary>
    private int ConsecutiveLevels(string prefix, string suffix, int limit, bool atLeastOne = true)
    {
        int n = 0;
        for (int k = 1; k <= limit; k++)
        {
            double v = GetCounterValue(prefix + k + suffix);
            if (atLeastOne ? v >= 1 : v != 0) n = k;
            else break;
        }
        return n;
    }

    /// <summary>
    /// The prefix ends in an underscore, so that ConsecutiveLevels only has to add the level number
    /// and "_complete".
    /// </summary>
    private string ClassResearch(string className, string kind) =>
        "e_research_class_" + Model.Get<IHeroCardRules>().ClassAbbreviation(className) + kind;

    public int GetAbilityResearchLevel(string className) => ConsecutiveLevels(ClassResearch(className, "_ability_"), "_complete", 10);
    public int GetAttributeResearchLevel(string className) => ConsecutiveLevels(ClassResearch(className, "_attribute_"), "_complete", 20);
    public int GetRankResearchLevel(string className) => ConsecutiveLevels(ClassResearch(className, "_rank_"), "_complete", 19);

    /// <summary>Research levels of a line completed in a row from 1 (a gap ends the count), at most 20.</summary>
    public int GetCurrentResearchLevel(string researchBase) => ConsecutiveLevels(researchBase, "_complete", 20, atLeastOne: false);

    public int HighestTradingResearch => ConsecutiveLevels("e_research_cmd_trading_", "_complete", 7, atLeastOne: false);

    public double GetGoldDiggerBonus()
    {
        double bonus = 0;
        // Levels 1 to 10 add 10 each, 11 to 18 add 25 each and later ones 50 each; the first
        // unfinished level ends the sum. Twelve levels give 100 + 50 = 150.
        for (int k = 1; GetCounterValue("e_research_cmd_goldrate_" + k + "_complete") >= 1; k++)
            bonus += k <= 10 ? 10 : k <= 18 ? 25 : 50;
        // Guild relics with a GoldRateBonus add on top, even when no level is done; without a
        // guild the empty array skips the loop.
        foreach (var b in Guild?.RelicBuffs ?? Array.Empty<StatBuff>())
            if (b.TargetStat == "GoldRateBonus") bonus += b.Amount;
        return bonus;
    }

    public bool HasFoundArtifacts => GetFlagValue("hasFoundArtifacts") > 0;

    /// <summary>Some held artifact leads to a research whose requirements pass.</summary>
    public bool HasResearchableArtifacts()
    {
        foreach (var item in Inventory.Values.Values)
        {
            var t = Templates?.getEntityTemplateByName(item.Resource, true);
            var root = t?.GetComponent<KethruneGameObjectComponent>();
            var rc = t?.GetComponent<ResourceComponent>();
            // The item must have both components, carry the artifact tag and name a research;
            // anything else in the inventory is passed over.
            if (root == null || rc == null || !root.HasTag(Tags.ARTIFACTS) || string.IsNullOrEmpty(rc.RelevantResearch)) continue;
            // The first match is enough. Whether that research is already done or can be paid for
            // is not considered.
            if (Research(rc.RelevantResearch) != null && IsResearchUnlocked(rc.RelevantResearch)) return true;
        }
        return false;
    }

    /// <summary>The research template's display object, for callers that show its reveal.</summary>
    public GameObject? GetResearchTemplate(string name) => Templates?.getEntityTemplateByName(name, true);
}
