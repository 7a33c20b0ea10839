/*
 * Holds what a template says about one event and answers questions that combine it with live
 * state. InitializeComponent must run first; it copies the template's dictionary into the fields,
 * and the members below it mostly read those. LinkedMission also looks at the player's record, the
 * hero and map queries go through the buff script component that the base class supplies, and
 * HasRelevantGear searches the shop's templates. NextStartMs works out the next run from the
 * schedule fields alone. The explicit IEventTemplate members hand the same data to callers that
 * know only the interface.
 */
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>
/// The events component of a template tagged "worldEvents": the event's kind, art, currencies, keys, boards,
/// prizes, missions, join requirements and buff script. The schedule comes from the server.
/// </summary>
public sealed class EventsComponent : ScriptBuffableComponent, IEventTemplate
{
    public const string MISSION_EVENT = "mission";
    public const string MISSION_RAMPAGE = "rampage";
    public const string HORDE_EVENT = "horde";
    public const string BOUNTY_EVENT = "bounty";
    public const string RESISTANCE_EVENT = "resistance";
    public const string PVP_EVENT = "pvp";
    public const string GUILD_EVENT = "guild";
    public const string RESOURCE_HUNT = "resource-hunt";
    public const string GUILD_BOUNTY_EVENT = "bounties";
    public const string GUILD_ASSAULT = "assault";
    public const string PORTAL_EVENT = "portal";
    public const string POPUP_TYPE_DEFAULT = "default";
    public const string POPUP_TYPE_LEADERBOARD = "leaderboard";
    public const string POPUP_TYPE_2XLEADERBOARD = "2Xleaderboard";
    public const string ENTRY_TYPE_KEY = "key";
    public const string ENTRY_TYPE_FREE = "free";
    public const string DEFAULT_PACK_CURRENCY = "e_resource_pack_currency_tier_3";

    public RequirementCollection? Requirements;
    public RequirementCollection? VisibilityRequirements;
    public string? BundleName;
    public List<EventBundle>? Bundles;
    public string? Icon;
    public string? EventBackground;
    public string? EventType { get; set; }
    public string? EventGenericKey { get; set; }
    /// <summary>
    /// Set when the template has a "distributeKeys" key at all; its value is not read.
    /// </summary>
    public bool IsDistributeKeysEvent;
    public bool IsGeneric { get; set; }
    public string? EventSubType { get; set; }
    /// <summary>
    /// Starts as the template's own id and changes only when the template has "locPrefix".
    /// </summary>
    public string? LocPrefix;
    public string? LinkedMissionName;
    public List<string> MissionList = new();
    public string? EventCurrencyId { get; set; }
    /// <summary>
    /// The default holds only while the template has no "eventPackCurrency" key.
    /// </summary>
    public string? EventPackCurrencyId { get; set; } = DEFAULT_PACK_CURRENCY;
    public string? EventCounterGrant { get; set; }
    public string? SecondaryCurrency { get; set; }
    public string? DungeonDisplayCurrency;
    public string? CurrencyTotalRewards;
    public string? StartDate;
    public double DurationHours;
    public double DelayHours;
    public double ResultsAvailableTimeHours;
    public double MissionLockHours;
    public double BossOpenTime;
    public double MissionAbandonCost;
    public double RetryCost;
    public string? EventPopupType = POPUP_TYPE_DEFAULT;
    public string? Leaderboard1;
    public string? Leaderboard2;
    public string? Prizes1;
    public string? Prizes2;
    public string? PrimaryGearPack;
    public string? Leaderboard1Icon;
    public string? Leaderboard2Icon;
    public string? EventRulesBacking;
    public string? EntryKey { get; set; }
    public string? EventEntryType = ENTRY_TYPE_KEY;
    public string? EventKey1 { get; set; }
    public string? EventKey2 { get; set; }
    public string? EventKey3 { get; set; }
    public string? EventKey4 { get; set; }
    public string? BossMapTemplate;
    public string? PrimaryCardPack;
    public string? SecondaryCardPack;
    (string? Primary, string? Secondary) IEventTemplate.CardPacks => (PrimaryCardPack, SecondaryCardPack);

    public static new readonly ComponentKind Kind = ComponentKind.For("Events", static () => new EventsComponent()).Build();

    /// <summary>
    /// Keys that are absent leave a field at its default. The two local readers differ on null: T
    /// hands a present null to the text conversion and stores the result, while N keeps the current
    /// number. A number or boolean that cannot be read throws and names the template and key.
    /// MissionList is rebuilt on each call, and a value that is not a list leaves it empty.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? d)
    {
        if (d == null)
        {
            GameLog.fatal("No Events Component Data in:  " + entityName);
            throw new ComponentDataException("No Events Component Data in:  " + entityName);
        }
        LocPrefix = entityName;
        string? T(string key, string? current) => d.TryGetValue(key, out var v) ? EventTemplateValues.Text(v) : current;
        double N(string key, double current) => d.TryGetValue(key, out var v) && v != null ? EventTemplateValues.Number(entityName, key, v) : current;

        if (d.TryGetValue("requirements", out var req)) Requirements = Collection("Requirements", req);
        if (d.TryGetValue("visibilityRequirements", out var vis)) VisibilityRequirements = Collection("VisibilityRequirements", vis);
        EventType = T("eventType", EventType);
        EventSubType = T("eventSubType", EventSubType);
        LocPrefix = T("locPrefix", LocPrefix);
        StartDate = T("startDate", StartDate);
        DurationHours = N("durationHours", DurationHours);
        DelayHours = N("delayHours", DelayHours);
        RetryCost = N("retryCost", RetryCost);
        ResultsAvailableTimeHours = N("resultsAvailableTimeHours", ResultsAvailableTimeHours);
        MissionLockHours = N("missionLockHours", MissionLockHours);
        BossOpenTime = N("bossOpenTime", BossOpenTime);
        MissionAbandonCost = N("missionAbandonCost", MissionAbandonCost);
        Icon = T("icon", Icon);
        BundleName = T("bundleName", BundleName);
        if (d.TryGetValue("bundles", out var bundles)) Bundles = ReadBundles(bundles);
        EventBackground = T("popupBackground", EventBackground);
        EventCurrencyId = T("eventCurrency", EventCurrencyId);
        EventPackCurrencyId = T("eventPackCurrency", EventPackCurrencyId);
        PrimaryCardPack = T("primaryCardPack", PrimaryCardPack);
        SecondaryCardPack = T("secondaryCardPack", SecondaryCardPack);
        PrimaryGearPack = T("primaryGearPack", PrimaryGearPack);
        EventCounterGrant = T("eventCounterGrant", EventCounterGrant);
        SecondaryCurrency = T("secondaryCurrency", SecondaryCurrency);
        DungeonDisplayCurrency = T("dungeonDisplayCurrency", DungeonDisplayCurrency);
        CurrencyTotalRewards = T("currencyTotalRewards", CurrencyTotalRewards);
        EventPopupType = T("popUpType", EventPopupType);
        Leaderboard1 = T("leaderboard1", Leaderboard1);
        Leaderboard2 = T("leaderboard2", Leaderboard2);
        Prizes1 = T("rewards1", Prizes1);
        Prizes2 = T("rewards2", Prizes2);
        Leaderboard1Icon = T("leaderboard1Icon", Leaderboard1Icon);
        Leaderboard2Icon = T("leaderboard2Icon", Leaderboard2Icon);
        BuffScript = T("eventScript", BuffScript);
        MissionList = new List<string>();
        if (d.GetValueOrDefault("missionList") is List<object?> missions)
            foreach (var m in missions)
                if (EventTemplateValues.Text(m) is { } id) MissionList.Add(id);
        LinkedMissionName = T("linkedMission", LinkedMissionName);
        EventKey1 = T("eventKey1", EventKey1);
        EventKey2 = T("eventKey2", EventKey2);
        EventKey3 = T("eventKey3", EventKey3);
        EventKey4 = T("eventKey4", EventKey4);
        BossMapTemplate = T("bossMapTemplate", BossMapTemplate);
        EventRulesBacking = T("rulesBackingImage", EventRulesBacking);
        EntryKey = T("entryKey", EntryKey);
        if (d.ContainsKey("distributeKeys")) IsDistributeKeysEvent = true;
        if (d.TryGetValue("isGeneric", out var generic) && generic != null) IsGeneric = EventTemplateValues.Boolean(entityName, "isGeneric", generic);
        EventEntryType = T("entryType", EventEntryType);
        EventGenericKey = T("eventGenericKey", EventGenericKey);
    }

    // A list makes the one named set; anything else leaves an empty collection, which no check passes.
    private static RequirementCollection Collection(string setName, object? value)
    {
        var collection = new RequirementCollection();
        // The set name has to match the one that is checked later, such as "Requirements" in
        // PassesRequirements. The list is copied, so the collection does not hold the template's
        // own list.
        if (value is List<object?> list)
            collection.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { [setName] = new List<object?>(list) });
        return collection;
    }

    private static List<EventBundle> ReadBundles(object? value)
    {
        var list = new List<EventBundle>();
        if (value is not List<object?> items) return list;
        foreach (var item in items)
        {
            if (item is not Dictionary<string, object?> obj) continue;
            // One object may carry several role and package pairs, and each becomes its own
            // bundle. An id that is not text is kept as null.
            foreach (var (role, id) in obj) list.Add(new EventBundle { BundleType = role, BundleId = id as string });
        }
        return list;
    }

    protected override void CopyFrom(BaseComponent source)
    {
        // Reflection copies public fields and then this class's own writable properties, whose
        // private backing fields the first pass does not see. A new public field or settable
        // property is therefore copied without a change here. Values are assigned as they are, so
        // lists and requirement collections are shared with the source.
        var s = (EventsComponent)source;
        foreach (var f in typeof(EventsComponent).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            f.SetValue(this, f.GetValue(s));
        foreach (var p in typeof(EventsComponent).GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
            if (p.CanWrite) p.SetValue(this, p.GetValue(s));
    }

    /// <summary>The mission the event points to; a bounty event's comes from the player's record of it.</summary>
    public string? LinkedMission
    {
        get
        {
            // The two constants belong to different fields: "bounty" is matched against the type,
            // "bounties" against the subtype. Either match means LinkedMissionName is not used.
            if (EventType == BOUNTY_EVENT || EventSubType == GUILD_BOUNTY_EVENT)
            {
                string? id = GetEntityTemplateId();
                // Null when the template has no id, no player is present or the player has no
                // record of this event.
                if (id == null || GameState.Player?.CurrentEvents.GetValueOrDefault(id) is not { } record) return null;
                return JsonValues.Text(record.ExtraData?.GetValueOrDefault("currentMission"));
            }
            return LinkedMissionName;
        }
    }

    /// <summary>
    /// LinkedMission is read anew on each call, so a bounty event's answer changes with the
    /// player's record.
    /// </summary>
    public bool IsEventMission(string? missionId) =>
        missionId == LinkedMission || (missionId != null && MissionList.Contains(missionId));

    /// <summary>
    /// Null when there is no script component or it is of another kind; the members below treat
    /// that as no maps and no buffs.
    /// </summary>
    public EventScriptComponent? EventScript => BuffScriptComponent as EventScriptComponent;

    public bool IsMapRelevant(string mapId) => EventScript?.GetMapData(mapId) != null;

    /// <summary>
    /// Looks at the final entry only: if its id is empty the result is null, even when earlier maps
    /// have ids. Both times are in milliseconds.
    /// </summary>
    public (string MapId, double OpenDuration, double ClosingWarning)? LastScriptedMap =>
        EventScript?.MapScripts.LastOrDefault() is { MapEntityId: { Length: > 0 } id } map ? (id, map.OpenDuration, map.ClosingWarningNotificationTime) : null;

    public bool HasEventScript => HasBuffScript;

    public Engine.GameObject? EventScriptObject => BuffScriptObject;

    public bool IsHeroInEventScript(string heroTemplateId) => IsHeroInBuffScript(heroTemplateId);

    /// <summary>
    /// May return the script's own list, so adding to it or removing from it would change the
    /// script for its other readers.
    /// </summary>
    public List<Buff> GetEventStaticBuffsForHero(string heroTemplateId) =>
        IsHeroInBuffScript(heroTemplateId) ? EventScript?.GetStaticBuffsByHero(heroTemplateId) ?? new List<Buff>() : new List<Buff>();

    public List<EventScriptMemberAbilityConfiguration> GetEventCombatBuffsForHero(string heroTemplateId) =>
        IsHeroInBuffScript(heroTemplateId) ? EventScript?.GetCombatBuffsByHero(heroTemplateId) ?? new List<EventScriptMemberAbilityConfiguration>()
            : new List<EventScriptMemberAbilityConfiguration>();

    string? IEventTemplate.Icon => Icon;

    string? IEventTemplate.Leaderboard1Icon => Leaderboard1Icon;

    IReadOnlyDictionary<string, string?>? IEventTemplate.BundlesRequired => GetBundlesRequired();

    /// <summary>
    /// Builds new StatBuff values on each call; a hero without buffs gives an empty list, not null.
    /// </summary>
    IReadOnlyList<StatBuff>? IEventTemplate.GetEventStaticBuffsForHero(string heroTemplateId) =>
        GetEventStaticBuffsForHero(heroTemplateId).Select(b => new StatBuff(b.TargetStat, b.Name, b.Amount)).ToList();

    IReadOnlyList<StatBuff>? IEventTemplate.GetEventCombatBuffsForHero(string heroTemplateId) =>
        GetEventCombatBuffsForHero(heroTemplateId).Select(c => new StatBuff(c.TargetStat, c.Name, c.Amount)).ToList();

    /// <summary>Role to package: "Promo" from the main package, then each further bundle in order.</summary>
    public Dictionary<string, string?> GetBundlesRequired()
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(BundleName)) map["Promo"] = BundleName;
        if (Bundles != null)
            foreach (var b in Bundles)
                if (b.BundleType != null) map[b.BundleType] = b.BundleId;
        return map;
    }

    public const string SHOP_CONFIGURATION = "e_shop_configuration", GEAR_PACKS_SHELF = "GearPacks";

    /// <summary>
    /// Whether the shop's gear-pack shelf holds a pack tied to this event: one whose market "Visible" set holds an
    /// event requirement naming this event. The shelf is read from the shop configuration template's own data.
    /// </summary>
    public bool HasRelevantGear
    {
        get
        {
            // Nothing is cached, so each read walks the whole shelf and looks up each item's
            // template until one matches.
            var templates = ServiceLocator.EntityTemplates;
            string? id = GetEntityTemplateId();
            if (templates == null || string.IsNullOrEmpty(id)) return false;
            // When the configuration template is missing, the first "?." skips the rest of the
            // chain and the shelf is null, which the next test turns into false.
            var shelf = templates.PackageTemplates.GetValueOrDefault(SHOP_CONFIGURATION)?.GetSubtree("components")
                .GetSubtree("ShopConfiguration").GetSubtree("Shelves").GetSubtree(GEAR_PACKS_SHELF);
            if (shelf?.GetValueOrDefault("Contents") is not List<object?> contents) return false;
            foreach (var entry in contents.OfType<Dictionary<string, object?>>())
            {
                if (entry.GetValueOrDefault("Item") is not string item) continue;
                var market = templates.getEntityTemplateByName(item, true)?.GetComponent<Kethrune.Shop.MarketComponent>();
                var visible = market?.Requirements.GetRequirementSetByName(Kethrune.Shop.MarketComponent.VISIBLE);
                // Comparing with true makes a pack without a market component count as no match.
                // One matching requirement is enough, whatever else the set holds.
                if (visible?.Requirements.Any(r => r.Type == Requirement.EVENT_REQUIREMENT && r.CounterName == id) == true) return true;
            }
            return false;
        }
    }

    /// <summary>Whether the player may join: the "Requirements" set passes. No set means never.</summary>
    public bool PassesRequirements()
    {
        // A missing set throws and does not return false, so a caller must know that the template
        // has one or handle the exception.
        if (Requirements == null || !Requirements.HasRequirements("Requirements"))
            throw new InvalidOperationException("event " + GetEntityTemplateId() + " has no \"Requirements\" set");
        return Requirements.Check("Requirements").Success;
    }

    /// <summary>
    /// The start, in ms, of the event's first run after <paramref name="nowMs"/> by its schedule (first start, run,
    /// results window and gap, as the server lists runs); 0 when the template sets no schedule.
    /// </summary>
    public double NextStartMs(double nowMs)
    {
        // A run length of zero or less ends here, which also keeps the cycle below above zero for
        // the division. A start date without an offset is read as UTC, and one that cannot be
        // parsed gives 0.
        if (StartDate == null || DurationHours <= 0 || !DateTimeOffset.TryParse(StartDate, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var first))
            return 0;
        const double hourMs = 3_600_000;
        // Negative windows and gaps count as 0. A run of 48 hours, results for 24 and a gap of 96
        // make a cycle of 168 hours, or 604,800,000 ms.
        double cycle = (DurationHours + Math.Max(0, ResultsAvailableTimeHours) + Math.Max(0, DelayHours)) * hourMs;
        double start = first.ToUnixTimeMilliseconds();
        if (nowMs < start) return start;
        // Whole cycles passed, plus one, give a start strictly after now. With a 168-hour cycle,
        // 200 hours after the first start gives floor(1.19) + 1 = 2 cycles, so 336 hours. At the
        // exact moment of a start, or during a run, the answer is the following run.
        return start + (Math.Floor((nowMs - start) / cycle) + 1) * cycle;
    }
}
