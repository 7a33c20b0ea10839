/*
 * Registers ready-made world map situations with the showcase, each under its own name. Most go
 * through Open, which prepares a player, sets the given counters to 1, builds a WorldMapScene on
 * the stage, shows it and then applies a hand-over if a map was just won. Some add a popup or
 * their own hand-over on top, and the narrative one shows its popup without building the map.
 */
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>The world map as the showcase opens it: a player who has just finished the tutorial map, or further on.</summary>
public static class WorldMapShowcase
{
    public const string AfterTutorial = "WorldMap";
    public const string MissionOpen = "WorldMapMission";
    public const string Narrative = "Narrative";
    public const string Locked = "WorldMapLocked";
    public const string Skirmish = "WorldMapSkirmish";
    /// <summary>The crypt's boss just fell: its mission completes and the grassland's flag rises.</summary>
    public const string Unlock = "WorldMapUnlock";

    public static void Register(GameModuleContext context)
    {
        // SampleEvents as third argument selects the overload that takes events; the registrations
        // passing counter names there get the one without.
        context.ShowcaseScene(AfterTutorial, stage => Open(stage, "e_map_ftue_1", SampleEvents));
        context.ShowcaseScene(MissionOpen, stage =>
        {
            var go = Open(stage, null, "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete");
            // With no MissionNewlyCompleted, ApplyHandOver takes MissionToOpen. Once mission 1's
            // chain is loaded, the marker after e_map_m1_d1 is the one revealed.
            go.GetComponent<WorldMapScene>()!.ApplyHandOver(new WorldMapHandOver { MissionToOpen = "e_mission_1", MapNewlyCompleted = "e_map_m1_d1" });
            return go;
        });
        context.ShowcaseScene(Narrative, OpenNarrative);
        context.ShowcaseScene(Locked, stage =>
        {
            // These counters leave out FIRST_MAP_COUNTER, which BuildButtons checks before adding
            // the button back to the town.
            var go = Open(stage, null, "e_map_ftue_1_complete", "e_mission_ftue_complete");
            LockedMissionPopup.Of(GameContext.Of(stage.Host)).Show("e_mission_grassland");
            return go;
        });
        context.ShowcaseScene(Unlock, stage => Open(stage, "e_map_m1_d2", "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete"));
        context.ShowcaseScene(Skirmish, stage =>
        {
            var go = Open(stage, null, "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete");
            SkirmishDetailsPopup.Open(GameContext.Of(stage.Host), "e_mission_skirmish_ruins", "e_map_skirmish_ruins");
            return go;
        });
    }

    private static GameObject OpenNarrative(GameObject stage)
    {
        WidgetShowcase.Prepare(stage.Host, null);
        var popup = NarrativeContainerPopup.Show(GameContext.Of(stage.Host), "e_narrative_ftue_crypt_gate", null);
        // The stage itself stands in when no popup comes back, so the caller gets an object either
        // way.
        return popup?.gameObject ?? stage;
    }

    /// <summary>Events running for the showcase's player, and one that is over (which gets no button).</summary>
    public static readonly (string Id, string Status)[] SampleEvents =
    {
        ("e_events_sunken_vault", "active"), ("e_events_ember_rampage", "active"), ("e_events_horde_tide", "active"), ("e_events_marsh_resistance", "over"),
    };

    /// <summary>
    /// Each event starts at the player's current time and carries the status given, so finished
    /// events are added as well.
    /// </summary>
    public static void GiveEvents(global::Kethrune.Player.Player player, IEnumerable<(string Id, string Status)> events)
    {
        foreach (var (id, status) in events)
            player.AddNewEvent(id, new Dictionary<string, object?>(StringComparer.Ordinal) { ["status"] = status, ["time_started"] = player.PlayerNowTime });
    }

    /// <summary>
    /// The null and the array fit just the longer overload, so this forwards to it and does not
    /// call itself.
    /// </summary>
    private static GameObject Open(GameObject stage, string? justWon, params string[] counters) => Open(stage, justWon, null, counters);

    private static GameObject Open(GameObject stage, string? justWon, (string, string)[]? events, params string[] counters)
    {
        var player = WidgetShowcase.Prepare(stage.Host, null);
        if (events != null) GiveEvents(player, events);
        // Marks the first energy refill as done; at zero, OnShow would grant energy and queue a
        // transaction.
        player.SetCounterValue(WorldMapScene.FTUE_ENERGY_COUNTER, 1);
        foreach (var c in counters) player.SetCounterValue(c, 1);
        var go = stage.AddChild(WorldMapScene.NAME);
        var scene = go.AddComponent(new WorldMapScene(GameContext.Of(stage.Host)));
        go.SetActive(true);
        // The win is recorded after the counters are set and before the scene shows, so OnShow
        // already meets the player as the run left them.
        var handOver = justWon == null ? null : MapRunEnd.Record(GameContext.Of(stage.Host), justWon);
        scene.OnShow();
        // Has to follow OnShow, which resets RepeatedMapComplete and would wipe that part of the
        // hand-over.
        if (handOver != null) scene.ApplyHandOver(handOver);
        return go;
    }
}
