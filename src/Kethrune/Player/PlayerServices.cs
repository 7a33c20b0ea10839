using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>
/// The neighbouring services the player's rules call. Each is optional: the subsystem that owns it attaches it, and
/// a missing one reads as "none" (no roster, no events, analytics off).
/// </summary>
public static class PlayerServices
{
    public static IDeck? Deck;
    public static IHeroCardRules Cards = new BasicHeroCardRules();
    public static IEventsManager? EventsManager;
    public static IStatsManager? Stats;
    public static IAchievementManager? Achievements;
    public static IVipManager? Vip;

    /// <summary>Reschedules every local notification.</summary>
    public static Action? RescheduleNotifications;
    /// <summary>Sets a HUD element's value (resource id, amount); plays the energy refill when the id is energy and the flag is set.</summary>
    public static Action<string, double>? UpdateHudElement;
    public static Action? PlayEnergyRefill;
    /// <summary>Reports honor to the platform leaderboards.</summary>
    public static Action<double>? ReportHonor;
    /// <summary>Sends a system message to a chat channel (channel key, text); null when chat has no configuration.</summary>
    public static Action<string, string>? SendChatSystemMessage;
    /// <summary>Whether the single-card pack schedule has an active card.</summary>
    public static Func<bool>? CardPackSingleActive;
    /// <summary>The offer window (start, end ms) of a limited-time offer template, or null.</summary>
    public static Func<string, (double start, double end)?>? OfferWindow;
    /// <summary>The foes of the battle in progress, or null outside a battle.</summary>
    public static Func<IReadOnlyList<ISlot>?>? BattleFoeSlots;
    /// <summary>The events component of an event template, or null.</summary>
    public static Func<GameObject, IEventTemplate?> EventTemplateOf = DefaultEventTemplate;
    /// <summary>The mission or map component of a template, or null.</summary>
    public static Func<GameObject, IMissionTemplate?> MissionTemplateOf = DefaultMissionTemplate;
    /// <summary>The research component of a research template, or null.</summary>
    public static Func<GameObject, IResearchTemplate?> ResearchTemplateOf = DefaultResearchTemplate;
    /// <summary>The referral thresholds of the referral streak rewards.</summary>
    public static Func<IReadOnlyList<int>>? ReferralThresholds;
    /// <summary>The in-app products: template id, product id, legacy product id, price.</summary>
    public static Func<IEnumerable<(string templateId, string? sku, string? legacySku, double msrp)>>? InAppProducts;
    /// <summary>The shop configuration's category versions by flag name, or null without the template.</summary>
    public static Func<IReadOnlyDictionary<string, int>?>? ShopCategoryVersions;

    /// <summary>Shows what grants gave (grants, title, context line).</summary>
    public static Action<List<Grant>, string?, string?>? DisplayGrants;
    /// <summary>
    /// Builds a dungeon run from its stored object ("mapState", "mapsInProgress", the "startMap" reply); the plain
    /// run record until the dungeon code attaches its own.
    /// </summary>
    public static Func<Dictionary<string, object?>, IMapRun?>? MapLoader = DefaultMapLoader;
    /// <summary>Builds a horde run from "hordeState".</summary>
    public static Func<Dictionary<string, object?>, IMapRun?>? HordeLoader;
    /// <summary>Attaches the ember harvest to a loaded player.</summary>
    public static Func<Player, object?>? HarvestFactory;
    /// <summary>
    /// Sections of the "player" object that other services own ("town", "inbox", "dailyBonusTimer", ...), by key;
    /// each is handed its value, or null when the key is absent and the service resets on absence.
    /// </summary>
    public static readonly Dictionary<string, Action<object?>> SectionHandlers = new(StringComparer.Ordinal);

    private static IMapRun? DefaultMapLoader(Dictionary<string, object?> data) => MapRunRecord.FromServerObject(data);

    private static IEventTemplate? DefaultEventTemplate(GameObject template)
    {
        foreach (var c in template.Components)
            if (c is IEventTemplate e) return e;
        return null;
    }

    private static IMissionTemplate? DefaultMissionTemplate(GameObject template)
    {
        foreach (var c in template.Components)
            if (c is IMissionTemplate m) return m;
        return null;
    }

    private static IResearchTemplate? DefaultResearchTemplate(GameObject template)
    {
        foreach (var c in template.Components)
            if (c is IResearchTemplate r) return r;
        return null;
    }

    /// <summary>Detaches every service; the next load attaches them again.</summary>
    public static void Reset()
    {
        Deck = null;
        Cards = new BasicHeroCardRules();
        EventsManager = null;
        Stats = null;
        Achievements = null;
        Vip = null;
        RescheduleNotifications = null;
        UpdateHudElement = null;
        PlayEnergyRefill = null;
        ReportHonor = null;
        SendChatSystemMessage = null;
        CardPackSingleActive = null;
        OfferWindow = null;
        BattleFoeSlots = null;
        EventTemplateOf = DefaultEventTemplate;
        ResearchTemplateOf = DefaultResearchTemplate;
        MissionTemplateOf = DefaultMissionTemplate;
        ReferralThresholds = null;
        InAppProducts = null;
        ShopCategoryVersions = null;
        MapLoader = DefaultMapLoader;
        MapTemplateFacts.ResetLookup();
        MapRunRecord.ResetClock();
        DisplayGrants = null;
        HordeLoader = null;
        HarvestFactory = null;
        SectionHandlers.Clear();
    }
}
