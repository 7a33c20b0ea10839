using Kethrune.Contracts;
using Kethrune.Player;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Where the title sends the player once the start-up is complete: a pure decision over the player's state and
/// the content, so the title scene only applies what it returns.
/// </summary>
public static class TitleRouting
{
    public const string SELECT_HERO_SCENE = "SelectHeroScene";
    public const string BATTLE_SCENE = "BattleScene";
    public const string WORLD_MAP_SCENE = "WorldMapScene";
    public const string TOWN_SCENE = "TownScene";

    public const string FTUE_MAP = "e_map_ftue_1";
    public const string FTUE_CAPTURE_MAP = "e_map_FTUE_capture_tutorial";
    public const string EVENT_MISSION = "event";
    public const string EVENT_TYPE_MISSION = "mission";
    public const string EVENT_TYPE_RAMPAGE = "rampage";
    public const string TIME_STARTED = "time_started";
    public const string EVENT_START = "Start";

    /// <summary>
    /// The route, or null without a loaded player. The lookups default to the loaded content and the events
    /// service: a mission's or an event's component by template id (null when the template or component is
    /// missing) and an event's current run times.
    /// </summary>
    public static TitleRoute? Decide(global::Kethrune.Player.Player? player, IDeck? deck,
        Func<string, IMissionTemplate?>? missionOf = null,
        Func<string, IEventTemplate?>? eventOf = null,
        Func<string, IReadOnlyDictionary<string, double>?>? eventTimes = null)
    {
        if (player == null) return null;
        if (deck?.PrimaryCommander == null)
            return new TitleRoute { Scene = SELECT_HERO_SCENE, BehindDoors = false, Reason = "no commander yet" };

        // A horde run comes first, even with a map run beside it. An event's is offered in the town, as a map run's
        // waiting battle is on its board, rather than fought unasked (its page takes it up later); a skirmish, which
        // no page takes up, goes on in its battle.
        if (player.CurrentHorde is { IsSkirmish: false } horde)
            return new TitleRoute { Scene = TOWN_SCENE, HordeWaveOffered = horde.MapName, Reason = "horde run in progress; its wave is offered" };
        if (player.CurrentHorde is { } skirmish)
            return new TitleRoute { Scene = BATTLE_SCENE, HordeBattleRequested = skirmish.MapName, Reason = "skirmish run in progress" };

        var map = player.CurrentMap;
        if (map == null)
        {
            bool beforeFirstMission = player.GetCounterValue("e_map_m1_d1_complete") < 1
                                      && player.GetFlagValue("FTUE_maks_buy_hero_complete") >= 1
                                      && player.GetCounterValue("e_research_cmd_leadership_1_complete") >= 1
                                      && player.GetFlagValue("FTUE_added_new_hero_complete") >= 1;
            return beforeFirstMission
                ? TitleRoute.To(WORLD_MAP_SCENE, "right before the first mission")
                : TitleRoute.To(TOWN_SCENE, "no run in progress");
        }

        string mapName = map.MapName ?? "";
        if (mapName is FTUE_MAP or FTUE_CAPTURE_MAP) return TitleRoute.ToMap("tutorial map " + mapName);

        string? missionName = map.MissionName;
        var mission = string.IsNullOrEmpty(missionName) ? null : (missionOf ?? DefaultMission)(missionName);
        // Left open by design: without the mission the run cannot be judged, and the town is always safe.
        if (mission == null)
            return TitleRoute.To(TOWN_SCENE, "map " + Named(mapName) + " has no mission template " + Named(missionName) + "; the run is kept");

        if (mission.MissionType == EVENT_MISSION) return RouteEventMission(player, mapName, missionName!, eventOf ?? DefaultEvent, eventTimes ?? DefaultEventTimes);

        if (map.MapType == MapTemplateFacts.CLASSIC) return TitleRoute.To(TOWN_SCENE, "classic map " + mapName);
        if (map.MapType == MapTemplateFacts.FREEROAM && map.CountdownTimeLeft is { } left && left < TimeSpan.FromSeconds(1))
            return new TitleRoute { Scene = TOWN_SCENE, ClearCurrentMap = true, QueueClearMap = true, Reason = "timed map " + mapName + " ran out of time" };
        return TitleRoute.ToMap("map " + mapName + " in progress");
    }

    private static TitleRoute RouteEventMission(global::Kethrune.Player.Player player, string mapName, string missionName,
        Func<string, IEventTemplate?> eventOf, Func<string, IReadOnlyDictionary<string, double>?> eventTimes)
    {
        if (player.Events.Count == 0)
            return new TitleRoute { Scene = TOWN_SCENE, ClearCurrentMap = true, Reason = "event mission " + missionName + " and no events" };
        foreach (var (eventId, record) in player.Events)
        {
            var ev = eventOf(eventId);
            if (ev == null)
            {
                if (record != null) continue;
                // Left open by design: a gone event whose template is gone too cannot be tied to the mission.
                return TitleRoute.To(TOWN_SCENE, "event " + eventId + " has neither a record nor a template; the run is kept");
            }
            if (ev.LinkedMission != missionName) continue;
            if (record == null)
                return new TitleRoute { Scene = TOWN_SCENE, ClearCurrentMap = true, Reason = "event " + eventId + " of mission " + missionName + " is gone" };
            if ((ev.EventType is EVENT_TYPE_MISSION or EVENT_TYPE_RAMPAGE) && IsStale(record, eventTimes(eventId)))
                return new TitleRoute { Scene = TOWN_SCENE, ClearCurrentMap = true, Reason = "event " + eventId + " started a new run since the map began" };
        }
        return TitleRoute.ToMap("event map " + mapName + " in progress");
    }

    // The player joined an earlier run of the event than the one running now.
    private static bool IsStale(Dictionary<string, object?> record, IReadOnlyDictionary<string, double>? times)
    {
        if (times == null || !times.TryGetValue(EVENT_START, out double start)) return false;
        if (!record.TryGetValue(TIME_STARTED, out var started) || !JsonValues.TryDouble(started, out _)) return false;
        return JsonValues.ToLong(started) < start;
    }

    private static string Named(string? name) => string.IsNullOrEmpty(name) ? "(none)" : name;

    private static IMissionTemplate? DefaultMission(string name) =>
        ServiceLocator.EntityTemplates?.getEntityTemplateByName(name, true) is { } t ? PlayerServices.MissionTemplateOf(t) : null;

    private static IEventTemplate? DefaultEvent(string name) =>
        ServiceLocator.EntityTemplates?.getEntityTemplateByName(name, true) is { } t ? PlayerServices.EventTemplateOf(t) : null;

    private static IReadOnlyDictionary<string, double>? DefaultEventTimes(string eventId) =>
        GameServices.Get<IEventsManager>().GetCurrentEventTimes(eventId);
}
