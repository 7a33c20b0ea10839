/*
 * Answers what the player may see or do now, and handles support mail and broken skin reports.
 * Feature gates read completion counters through Done each time they are asked, so they hold no
 * state of their own. Loot and mission properties look at the current map first and the current
 * horde second. Map and mission lists start from ComponentsByTag, are filtered by Passes against a
 * named requirement set, and the mission lists are ordered by Sorted.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

public sealed partial class Player
{
    /// <summary>Where support mail goes; a setting of the operator.</summary>
    /// <summary>The operator's support address; empty while none is set, and then nothing offers to write to it.</summary>
    public static string SupportEmailAddress { get => HostItems.Current.Get<SupportMail>().Address; set => HostItems.Current.Get<SupportMail>().Address = value ?? ""; }

    /// <summary>
    /// Any value above zero counts as done. Nothing is remembered, so a gate closes again if its
    /// counter is brought back to zero.
    /// </summary>
    private bool Done(string counter) => GetCounterValue(counter) > 0;

    public bool HasCompletedFTUEMap => Done("e_map_ftue_1_complete");
    public bool HasCompletedFTUE => Done("e_map_m1_d2_complete");
    public bool HasFinishedM1D1 => Done("e_map_m1_d1_complete");
    /// <summary>
    /// The arena opens in two steps: leadership 1 shows it, leadership 2 makes it usable. The
    /// second counter also opens ritual research, friends and the research toaster, so a change to
    /// it reaches all of them.
    /// </summary>
    public bool CanSeeArena => Done("e_research_cmd_leadership_1_complete");
    public bool CanUseArena => Done("e_research_cmd_leadership_2_complete");
    public bool CanStartRitualResearch => Done("e_research_cmd_leadership_2_complete");
    public bool CanOpenFriends => Done("e_research_cmd_leadership_2_complete");
    public bool CanShowResearchToaster => Done("e_research_cmd_leadership_2_complete");
    public bool HasCompletedRetireResearch => Done("e_research_cmd_ritual_1_complete");
    public bool HasCompletedEvolveResearch => Done("e_research_cmd_ritual_2_complete");
    public bool HasCompletedFortifyResearch => Done("e_research_cmd_ritual_3_complete");
    public bool HasCompletedRitualResearch => HasCompletedRetireResearch || HasCompletedEvolveResearch || HasCompletedFortifyResearch;
    public bool HasUnlockedTavrin => Done("e_research_cmd_emberrate_1_complete");

    /// <summary>
    /// The ALWAYS constant wins on its own. Otherwise the check must be switched on and the fifth
    /// map finished; with both constants off the answer is false.
    /// </summary>
    public bool CanSeeResistanceFlyups =>
        (GameConstants.DO_RESISTANCE_CHECK && Done("e_map_m1_d5_complete")) || GameConstants.ALWAYS_SHOW_RESISTANCE_FLYUPS;

    public bool CanChat => !string.IsNullOrEmpty(ModelServices.Of(Host).Authentication.ScreenName);

    /// <summary>
    /// A missing store or property reads as empty text, which lets the login checks below test the
    /// length without a null check.
    /// </summary>
    private string Stored(string key) => ModelServices.Of(Host).persistence?.getProperty(key) ?? "";

    public bool HasEmailLogin => Stored("EMAIL").Length > 0;
    public bool HasFBLogin => Stored("FB").Length > 0;
    public bool HasCreatedAccount => HasEmailLogin || HasFBLogin;
    public bool IsInDungeon => CurrentMap != null;

    /// <summary>
    /// A copied list, empty without a guild; adding to it or removing from it does not change the
    /// guild.
    /// </summary>
    public List<object> GuildActiveRelics => Guild?.ActiveRelics.ToList() ?? new List<object>();
    public List<StatBuff> GuildRelicBuffs => Guild?.RelicBuffs.ToList() ?? new List<StatBuff>();

    /// <summary>
    /// The map takes precedence over the horde; null means that the player is in neither.
    /// </summary>
    public List<TreasureChestLoot>? CollectedLoot => (CurrentMap ?? CurrentHorde)?.CollectedLoot;
    public Dictionary<string, object?>? PrefetchedLoot => (CurrentMap ?? CurrentHorde)?.PrefetchedLoot;

    /// <summary>
    /// Keeps a chest for the running map or horde. Empty chests and the two instant kinds are not
    /// stored, and outside a map or horde the chest is dropped silently.
    /// </summary>
    public void AddCollectedLoot(TreasureChestLoot? chest)
    {
        if (chest == null) return;
        if (chest.ChestType is TreasureChestLoot.TREASURE_CHEST_TYPE_EMPTY or TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST_INSTANT
            or TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST_INSTANT) return;
        (CurrentMap ?? CurrentHorde)?.CollectedLoot.Add(chest);
    }

    public GameObject? CurrentMission
    {
        get
        {
            // Null is returned outside a map or horde, for a run without a mission name, and for a
            // name with no template.
            string? name = (CurrentMap ?? CurrentHorde)?.MissionName;
            return string.IsNullOrEmpty(name) ? null : Templates?.getEntityTemplateByName(name, true);
        }
    }

    // ---- content queries ----

    private List<IMissionTemplate> ComponentsByTag(string tag)
    {
        // Templates that carry the tag but no mission component are left out. Maps and missions
        // share this component type and differ only by tag.
        var list = new List<IMissionTemplate>();
        foreach (var t in TemplatesByTag(tag))
            if (PlayerServices.MissionTemplateOf(t) is { } m) list.Add(m);
        return list;
    }

    private static bool Passes(IMissionTemplate m, string set, string? fallback = null)
    {
        // Missing requirements mean a refusal: a template without requirements, or with neither
        // the set nor the fallback, does not pass. IsResearchUnlocked takes the opposite view of
        // missing requirements.
        var req = m.Requirements;
        if (req == null) return false;
        if (!req.HasRequirements(set) && (fallback == null || !req.HasRequirements(fallback))) return false;
        return req.Check(set, fallback).Success;
    }

    // Ascending by mission name; a stable sort keeps template order among equal names.
    private static List<IMissionTemplate> Sorted(IEnumerable<IMissionTemplate> list) => list.OrderBy(m => m.MissionName, StringComparer.Ordinal).ToList();

    /// <summary>
    /// A map with a VISIBLE set is judged by that set alone; failing it does not lead to a second
    /// try with ENABLED, which serves only maps without one. The result keeps template order.
    /// </summary>
    public List<IMissionTemplate> UnlockedMaps() =>
        ComponentsByTag(Tags.MAP).Where(m => m.Requirements?.HasRequirements(Requirement.VISIBLE) == true ? Passes(m, Requirement.VISIBLE) : Passes(m, Requirement.ENABLED)).ToList();

    public List<IMissionTemplate> GetDebugMaps() => ComponentsByTag(Tags.MAP);

    /// <summary>
    /// Gives template ids, not components; CleanupEvent appends "_complete" to them to form counter
    /// names.
    /// </summary>
    public List<string> GetMapsForMission(string missionName) =>
        ComponentsByTag(Tags.MAP).Where(m => m.MissionName == missionName).Select(m => m.TemplateId).ToList();

    public List<IMissionTemplate> AllMissions() => Sorted(ComponentsByTag(Tags.MISSION));

    public List<IMissionTemplate> UnlockedMissions()
    {
        var list = new List<IMissionTemplate>();
        foreach (var m in ComponentsByTag(Tags.MISSION))
        {
            // Requirements come first; the tests below can only remove missions that already pass.
            if (!Passes(m, Requirement.ENABLED)) continue;
            if (m.MissionType == "event" && !string.IsNullOrEmpty(m.LinkedEvent))
            {
                // The link may be a generic name, so it is resolved to the active event's id
                // before the template and the current event are looked up.
                string ev = GetUnderlyingEventName(m.LinkedEvent);
                var component = Templates?.getEntityTemplateByName(ev, true) is { } t ? PlayerServices.EventTemplateOf(t) : null;
                // A mission linked to an event that does not resolve to an event component stays
                // hidden.
                if (component == null) continue;
                if (component.EventType == "bounty" || component.EventSubType == "bounties")
                {
                    var current = CurrentEvents.GetValueOrDefault(ev);
                    // A bounty event offers one mission at a time: only the one named by
                    // currentMission in its extra data is listed, and none when that data is
                    // missing.
                    if (current?.ExtraData == null || JsonValues.Text(current.ExtraData.GetValueOrDefault("currentMission")) != m.MissionName) continue;
                }
            }
            if (m.MissionType == "skirmish" && !GameConstants.ENABLE_SKIRMISHES) continue;
            list.Add(m);
        }
        return Sorted(list);
    }

    /// <summary>
    /// The exact complement of the ENABLED test, so missions without an ENABLED set appear here
    /// too. The event and skirmish filters of UnlockedMissions play no part, so a mission can be in
    /// neither list.
    /// </summary>
    public List<IMissionTemplate> LockedMissions() => Sorted(ComponentsByTag(Tags.MISSION).Where(m => !Passes(m, Requirement.ENABLED)));

    /// <summary>
    /// Needs a VISIBLE set that passes; a locked mission without one is in LockedMissions but not
    /// here.
    /// </summary>
    public List<IMissionTemplate> VisibleLockedMissions() =>
        Sorted(ComponentsByTag(Tags.MISSION).Where(m => Passes(m, Requirement.VISIBLE) && !Passes(m, Requirement.ENABLED)));

    // ---- support ----

    public string SupportEmailBody() =>
        "\n\n\n" + "My Account" + "\n" +
        "ScreenName: " + ModelServices.Of(Host).Authentication.ScreenName + "\n" +
        "UserId: " + ModelServices.Of(Host).Authentication.PlatformUserId + getSpendLevelPostfix() + "\n" +
        "Email: " + Stored("EMAIL") + "\n" +
        "Device: " + ModelServices.Of(Host).DeviceModel + "\n" +
        "App Version: " + GameConstants.APP_VERSION + "\n" +
        "DeviceId: ";

    public void SendSupportEmail()
    {
        // The address is empty until the operator sets one; the mail composer is then not opened.
        if (SupportEmailAddress.Length == 0)
        {
            GameLog.warn("No support mail address is set; nothing to write to", "Player");
            return;
        }
        Kethrune.Core.NativeComposer.Email(SupportEmailAddress, "Support Request", SupportEmailBody());
    }

    public void RecordBrokenSkin(string skin)
    {
        BrokenSkins ??= new List<string?>();
        // The list doubles as a record of what was reported, so each skin is queued once while its
        // name stays in it.
        if (BrokenSkins.Contains(skin)) return;
        BrokenSkins.Add(skin);
        PlayerTransactions.Queue(new LogBrokenSkinTransaction(skin));
    }

}
