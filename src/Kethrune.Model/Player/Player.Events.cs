/*
 * Keeps the player's event records, quests, claimable rewards, tournament history and friends,
 * mostly as loosely typed dictionaries read through JsonValues. Event queries start from
 * GetActiveEvents, which filters and orders m_events; ids from that list are then resolved to
 * templates and their event components. JoinEvent adds a record and starts its timer,
 * SetEventStatus and SetEventExtraData edit it, and CleanupEvent clears the timer, resets linked
 * completion counters and drops it. Saved quest data passes through
 * CreateActiveQuestsFromPersistance into AddActiveQuest. Rewards are granted locally, then
 * reported to PlayerTransactions.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

public sealed partial class Player
{
    /// <summary>
    /// Used in two ways: HasOutstandingClaimableReward looks for this text anywhere in a reward
    /// key, while GetTournamentReward builds an exact key from it, so season "12" reads
    /// "weeklyLeaderboard_12".
    /// </summary>
    public const string WEEKLY_LEADERBOARD = "weeklyLeaderboard";

    // ---- events ----

    public Dictionary<string, Dictionary<string, object?>?> Events => m_events;

    /// <summary>Active and finished events: normal ones first in reverse record order, then mini events in order.</summary>
    public List<string> GetActiveEvents()
    {
        // A fresh list on each call, so the caller may keep or change it, and may remove events
        // while walking it.
        var list = new List<string>();
        GetActiveEvents(list);
        return list;
    }

    /// <summary>The running events into <paramref name="list"/> (emptied first), for a caller that asks every second.</summary>
    public void GetActiveEvents(List<string> list)
    {
        // Emptying first lets one list be reused between calls without old ids staying in it.
        list.Clear();
        foreach (var (id, record) in m_events)
        {
            // An event may be recorded with a null value; it has no status to read and so does not
            // count as active.
            if (record == null) continue;
            string? status = JsonValues.Text(record.GetValueOrDefault("status"));
            // Records with a missing status or another one stay in m_events but are left out here,
            // and so out of the queries built on this list.
            if (status != "active" && status != "over") continue;
            // Mini events go to the end and normal ones to the front. Normal A, mini M, normal B,
            // recorded in that order, give B, A, M.
            if (JsonValues.ToBool(record.GetValueOrDefault("miniEvent"))) list.Add(id);
            else list.Insert(0, id);
        }
    }

    /// <summary>
    /// Builds the whole list for each read, and counts events that are "over" as well as running
    /// ones.
    /// </summary>
    public bool HasActiveEvents => GetActiveEvents().Count > 0;

    /// <summary>The events components of the active events, in active-event order.</summary>
    public IEnumerable<IEventTemplate> ActiveEventTemplates()
    {
        // Ids whose template is not found, or whose template carries no event component, are
        // passed over, so this can yield fewer items than GetActiveEvents lists.
        foreach (var id in GetActiveEvents())
            if (Templates?.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t) is { } ev) yield return ev;
    }

    /// <summary>
    /// The primary event wins when both are PVP; null when neither is.
    /// </summary>
    public IEventTemplate? CurrentPVPEvent =>
        PrimaryEvent?.EventType == "pvp" ? PrimaryEvent : SecondaryEvent?.EventType == "pvp" ? SecondaryEvent : null;

    public GameObject? GetGenericEvent(string genericName)
    {
        // The loop does not stop at a match, so the last one in active order wins. A mini event
        // therefore beats a normal one, and among normal events the earliest recorded wins.
        GameObject? found = null;
        foreach (var id in GetActiveEvents())
            if (Templates?.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t)?.EventGenericKey == genericName) found = t;
        return found;
    }

    public bool HasGenericEvent(string genericName) => GetGenericEvent(genericName) != null;

    /// <summary>
    /// Gives the id, not the template, of the last active event whose component is generic, or
    /// null. As in GetGenericEvent, later entries in active order replace earlier ones.
    /// </summary>
    public string? GetActiveGenericEvent()
    {
        string? found = null;
        foreach (var id in GetActiveEvents())
            if (Templates?.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t)?.IsGeneric == true) found = id;
        return found;
    }

    /// <summary>
    /// Turns a generic event name into the id of the active event behind it. A name that has its
    /// own template is returned as it is, and so is one that nothing matches; callers must still
    /// check that the result resolves to a template.
    /// </summary>
    public string GetUnderlyingEventName(string genericName)
    {
        if (Templates?.getEntityTemplateByName(genericName, true) != null) return genericName;
        return GetGenericEvent(genericName)?.GetEntityTemplateId() ?? genericName;
    }

    /// <summary>
    /// A duplicate id leaves the existing record untouched and only logs an error. The object is
    /// stored by reference, and null is allowed.
    /// </summary>
    public void AddNewEvent(string eventID, Dictionary<string, object?>? eventObj)
    {
        if (m_events.ContainsKey(eventID))
        {
            GameLog.error("Could not add duplicate event: " + eventID, Section);
            return;
        }
        m_events[eventID] = eventObj;
    }

    public void JoinEvent(string EventEntityId)
    {
        // Joining again keeps the first record with its original time_started, since AddNewEvent
        // refuses duplicates. The timer call below is made in either case.
        AddNewEvent(EventEntityId, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["status"] = "active",
            ["time_started"] = PlayerNowTime,
        });
        CoreServices.TimerManager?.InitializeSingleEventTimer(EventEntityId);
    }

    public void CleanupEvent(string EventEntityId, bool ShowPopup)
    {
        // A null record has nothing to tear down, so it skips to the removal at the end.
        if (m_events.TryGetValue(EventEntityId, out var record) && record != null)
        {
            // The timer is cleared before the template check, so it also goes when the template
            // can no longer be found.
            CoreServices.TimerManager?.ClearTimerForEvent(EventEntityId);
            var template = Templates?.getEntityTemplateByName(EventEntityId, true);
            // Without a template the event type and linked mission are unknown, so the record is
            // dropped with no counter reset and no popup.
            if (template == null)
            {
                m_events.Remove(EventEntityId);
                return;
            }
            var ev = PlayerServices.EventTemplateOf(template);
            // The link test applies to all three types, not just the last, because the "or" parts
            // form a single pattern. A match implies that ev is not null.
            if (ev?.EventType is "mission" or "rampage" or "resistance" && !string.IsNullOrEmpty(ev.LinkedMission))
            {
                // Clears the completion of the linked mission and of each of its maps, so that
                // they count as not done when the mission is next used by an event.
                ResetCompletion(ev.LinkedMission + "_complete");
                foreach (var map in GetMapsForMission(ev.LinkedMission)) ResetCompletion(map + "_complete");
            }
            if (ev?.EventType == "horde") CurrentHorde = null;
            if (ShowPopup)
            {
                // The popup is opened while the event record is still in m_events; the removal
                // comes last.
                Model.Get<IEventsManager>().OpenEventEndPopup(EventEntityId);
                ClaimedMemberRewardTierKey = 0;
            }
        }
        m_events.Remove(EventEntityId);
    }

    /// <summary>
    /// Brings a counter down by its own rounded value, through incrementCounter with a negative
    /// step: a counter at 3 gets -3. Counters at zero or below are left alone.
    /// </summary>
    private void ResetCompletion(string counter)
    {
        double v = GetCounterValue(counter);
        if (v > 0) incrementCounter(counter, -(int)JsonValues.RoundEven(v));
    }

    /// <summary>
    /// Drops the record only, with no timer, counter or popup work; an unknown id does nothing.
    /// CleanupEvent is the full teardown.
    /// </summary>
    public void RemoveEvent(string eventID) => m_events.Remove(eventID);

    /// <summary>
    /// Changes a status that is already there and never adds one: a missing or null record, or a
    /// record without the "status" key, is logged and left as it is. The text is not checked, but
    /// GetActiveEvents recognises only "active" and "over".
    /// </summary>
    public void SetEventStatus(string eventID, string status)
    {
        if (!m_events.TryGetValue(eventID, out var record) || record == null)
        {
            GameLog.error("Player.SetEventStatus() failed because event object:" + eventID + "  does not exist in Player.Events", Section);
            return;
        }
        if (!record.ContainsKey("status"))
        {
            GameLog.error("Player.SetEventStatus() failed because event object: " + eventID + "  did not contain \"status\" key", Section);
            return;
        }
        record["status"] = status;
    }

    /// <summary>
    /// The "extraData" key must already exist in the record, though its value may be null;
    /// otherwise the call logs an error and changes nothing. The new value replaces the old one
    /// whole, with no merging.
    /// </summary>
    public void SetEventExtraData(string eventID, Dictionary<string, object?>? extraData)
    {
        if (!m_events.TryGetValue(eventID, out var record) || record == null || !record.ContainsKey("extraData"))
        {
            GameLog.error("Player.SetEventExtraData() failed for event " + eventID, Section);
            return;
        }
        record["extraData"] = extraData;
    }

    public void ResetEventPvpStreak()
    {
        // The streak is reported before it is set to 0, since the analytics name carries its final
        // length.
        Model.Get<IAnalytics>().Count("Event.PVP.StreakEnd." + JsonValues.Num(GetCounterValue("eventPvpWinStreak")));
        SetCounterValue("eventPvpWinStreak", 0);
    }

    /// <summary>The factor on event currency found with the fielded squad: 1 unless the squad's event buffs sum above 1.</summary>
    public float GetEventBonusMultiplier(IEventTemplate? ec)
    {
        // No event, or an event without a script, leaves the currency unchanged.
        if (ec == null || !ec.HasEventScript) return 1;
        var amounts = new List<double>();
        foreach (var slot in Model.Get<IDeck>().SquadSlots)
        {
            string? hero = slot.EntityInstance?.GetEntityTemplateId();
            // An empty squad slot adds nothing, and its gear is not looked at either.
            if (hero == null) continue;
            if (ec.IsHeroInEventScript(hero) && ec.GetEventCombatBuffsForHero(hero) is { } buffs)
                foreach (var b in buffs)
                    if (b.TargetStat == Kethrune.Rules.EventBonus.Stat) amounts.Add(b.Amount);
            // Gear counts whether or not the hero is in the event script, but the buff must be
            // named after this event's currency; hero buffs need only the right stat.
            foreach (var b in slot.EquippedGearBuffs)
                if (b.TargetStat == Kethrune.Rules.EventBonus.Stat && b.Name == ec.EventCurrencyId) amounts.Add(b.Amount);
        }
        return Kethrune.Rules.EventBonus.SquadMultiplier(amounts);
    }

    // ---- quests ----

    public void RefreshPotentialQuests(Dictionary<string, object?>? data)
    {
        GameLog.warn("Refreshing PotentialQuest", Section);
        // Starts from an empty dictionary, so regions absent from the new data disappear, and null
        // data clears them all.
        PotentialQuests = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (region, v) in data ?? new Dictionary<string, object?>())
        {
            if (PotentialQuests.ContainsKey(region)) continue;
            GameLog.warn("Setting up a region: " + region, Section);
            PotentialQuests[region] = v;
        }
    }

    public void RefreshActiveQuests(Dictionary<string, object?>? data)
    {
        // Replaces the quests held so far. An entry that is not a dictionary arrives below as
        // null, is logged and skipped, and the rest still load.
        ActiveQuests = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        foreach (var (name, v) in data ?? new Dictionary<string, object?>())
            CreateActiveQuestsFromPersistance(name, v as Dictionary<string, object?>);
    }

    /// <summary>
    /// Converts saved quest data into typed lists. Both card lists must be present, though they may
    /// be empty; otherwise the quest is not added.
    /// </summary>
    public void CreateActiveQuestsFromPersistance(string questName, Dictionary<string, object?>? data)
    {
        if (data?.GetValueOrDefault("requiredCards") is not List<object?> required || data.GetValueOrDefault("extraCards") is not List<object?> extra)
        {
            GameLog.error("Problem with active quest data: " + questName, Section);
            return;
        }
        // Missing or malformed XP grants become an empty list, whereas quests added through the
        // shorter AddActiveQuest overload hold null there. Readers of the quest data must accept
        // both.
        static List<int> Ints(object? v) => v is List<object?> l ? l.Select(e => JsonValues.ToInt(e)).ToList() : new List<int>();
        AddActiveQuest(questName, required.Select(e => JsonValues.Text(e) ?? "").ToList(), extra.Select(e => JsonValues.Text(e) ?? "").ToList(),
            JsonValues.ToBool(data.GetValueOrDefault("criticalSuccess")), Ints(data.GetValueOrDefault("requiredXpGrants")), Ints(data.GetValueOrDefault("extraXpGrants")));
    }

    public void AddActiveQuest(string questName, List<string> required, List<string> extra, bool criticalSuccess) =>
        AddActiveQuest(questName, required, extra, criticalSuccess, null, null);

    public void AddActiveQuest(string questName, List<string> required, List<string> extra, bool criticalSuccess, List<int>? reqXp, List<int>? extraXp)
    {
        // A quest already running under this name keeps its data; the call changes nothing.
        if (ActiveQuests.ContainsKey(questName)) return;
        // The card lists are stored under capitalised keys, unlike the "requiredCards" and
        // "extraCards" of the saved form, so this dictionary cannot be fed back into
        // CreateActiveQuestsFromPersistance unchanged.
        ActiveQuests[questName] = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["RequiredCards"] = required,
            ["ExtraCards"] = extra,
            ["criticalSuccess"] = criticalSuccess,
            ["requiredXpGrants"] = reqXp,
            ["extraXpGrants"] = extraXp,
        };
    }

    public Dictionary<string, object?>? GetActiveQuestData(string questName) => ActiveQuests.GetValueOrDefault(questName);

    public void FinishActiveQuest(string questName)
    {
        ClearTicker(questName);
        ActiveQuests.Remove(questName);
    }

    // ---- claimable rewards and tournaments ----

    // A present "claimed" that is false means not claimed; only a true value (or any other non-null mark) counts.
    private static bool IsClaimed(object? entry) =>
        entry is Dictionary<string, object?> e && e.TryGetValue("claimed", out var c) && c != null && !(c is bool b && !b);

    public string? HasOutstandingClaimableReward()
    {
        if (ClaimableRewards == null) return null;
        // Collected rewards hold null instead of a list and so fail the type test, and an empty
        // list has no unclaimed entry. The first key with at least one unclaimed entry is
        // returned.
        foreach (var (key, v) in ClaimableRewards)
            if (key.Contains(WEEKLY_LEADERBOARD, StringComparison.Ordinal) && v is List<object?> entries && entries.Any(e => !IsClaimed(e)))
                return key;
        return null;
    }

    public void CollectClaimableReward(string name)
    {
        if (ClaimableRewards == null || ClaimableRewards.GetValueOrDefault(name) is not List<object?> entries)
        {
            GameLog.error("Trying to claim a non-existant claimable reward", Section);
            return;
        }
        // Begun before the grants and handed to the transaction below, so that both belong to the
        // same change.
        var effect = DeviceEffect.Begin();
        foreach (var e in entries)
        {
            // A claimed entry is skipped on its own; the other entries of the same reward are
            // still paid.
            if (IsClaimed(e))
            {
                GameLog.error("Trying to claim a claimed reward", Section);
                continue;
            }
            if (e is not Dictionary<string, object?> entry) continue;
            string? reward = JsonValues.Text(entry.GetValueOrDefault("rewardName"));
            double amount = JsonValues.ToDouble(entry.GetValueOrDefault("rewardAmount"));
            GameLog.warn("Name: " + reward, Section);
            GameLog.warn("Amount: " + JsonValues.Num(amount), Section);
            if (!string.IsNullOrEmpty(reward)) GrantResource(reward, amount);
        }
        // The key stays with a null value, so collecting the same name again fails the list test
        // above and grants nothing.
        ClaimableRewards[name] = null;
        PlayerTransactions.Queue(new CollectClaimableRewardTransaction(name), effect);
    }

    /// <summary>
    /// Looks only at the first entry of the season's list; null when the list is missing, empty or
    /// already collected.
    /// </summary>
    public Dictionary<string, object?>? GetTournamentReward(string season) =>
        ClaimableRewards?.GetValueOrDefault(WEEKLY_LEADERBOARD + "_" + season) is List<object?> { Count: > 0 } l ? l[0] as Dictionary<string, object?> : null;

    public Dictionary<string, object?>? GetTournamentData(string season) =>
        TournamentHistory is { Count: > 0 } h ? h.GetValueOrDefault(season) as Dictionary<string, object?> : null;

    public void UpdateTournamentData(string season, Dictionary<string, object?>? tourneyData)
    {
        // Without a history the data is dropped with a warning; no dictionary is created here.
        if (TournamentHistory == null)
        {
            GameLog.warn("TournamentHistory is null?", Section);
            return;
        }
        TournamentHistory[season] = tourneyData;
    }

    public bool CheckGuildRewardClaimed(string rewardId) => ClaimedRewardIds?.Any(v => v is string s && s == rewardId) ?? false;

    // ---- friends ----

    public bool IsFriendNew(string userId) =>
        !string.IsNullOrEmpty(userId) && Friends.GetValueOrDefault(userId) is Dictionary<string, object?> f && JsonValues.ToBool(f.GetValueOrDefault("IS_NEW"));

    public void MarkFriendOld(string userId)
    {
        // Only an existing flag is changed. A friend without the key is already not new for
        // IsFriendNew.
        if (Friends.GetValueOrDefault(userId) is Dictionary<string, object?> f && f.ContainsKey("IS_NEW")) f["IS_NEW"] = false;
    }

    public void AddFriend(string name, object? playerData) => Friends[name] = playerData;

    /// <summary>Keeps one profile per friend: a newer one replaces the older in its place.</summary>
    public void KeepFriendProfile(SocialData profile)
    {
        int at = FriendsSocialData.FindIndex(f => f.UserId == profile.UserId);
        if (at >= 0) FriendsSocialData[at] = profile;
        else FriendsSocialData.Add(profile);
    }

    /// <summary>
    /// Works out the points waiting to be collected but does not record a collection;
    /// LastSocialPointsCollectTime is only read here.
    /// </summary>
    public int GetSocialPointsForCollection()
    {
        var tuning = ModelServices.Of(Host).GameTuningManager;
        double cycle = tuning?.SocialPointsHarvestCycle ?? 0;
        double now = Now;
        // Nothing is due until a full cycle has passed since the last collection; exactly one
        // cycle is enough.
        if (now - LastSocialPointsCollectTime < cycle) return 0;
        int sum = 0;
        foreach (var friend in FriendsSocialData)
        {
            // The player's own profile can be in the list and earns nothing.
            if (friend.UserId == ModelServices.Of(Host).Authentication.PlatformUserId) continue;
            // A friend whose last battle is at most one cycle old earns the active rate, others
            // the base rate. Without tuning both are 0.
            double points = now - friend.LastBattleCompletedTimestamp <= cycle ? tuning?.ActiveSocialPoints ?? 0 : tuning?.BaseSocialPoints ?? 0;
            // Fractions are cut per friend, not on the total: two friends at 2.5 points give 4,
            // not 5.
            sum += (int)Math.Truncate(points);
        }
        return sum;
    }

    public bool CanCollectReferralReward()
    {
        int referrals = (int)Math.Truncate(GetCounterValue("friendReferrals"));
        // Each threshold has its own collected counter. With 5 referrals and thresholds 1, 5 and
        // 10, having collected only the first still returns true because of 5.
        foreach (var t in Model.Get<ISocial>().ReferralThresholds())
            if (referrals >= t && GetCounterValue("friendReferralsCollected_" + t) <= 0) return true;
        return false;
    }
}
