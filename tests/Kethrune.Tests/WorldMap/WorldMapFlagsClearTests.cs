using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>
/// What the player sees of the board: no flag (nor what hangs on it) lies under the event buttons or the HUD's bar,
/// at the view the map opens with and whenever the board has centred on a mission.
/// </summary>
public sealed class WorldMapFlagsClearTests
{
    private static readonly string[] AllWorldEvents =
        { "e_events_sunken_vault", "e_events_ember_rampage", "e_events_marsh_resistance", "e_events_horde_tide", "e_events_hunters_bounty", "e_events_arena_clash", "e_events_guild_assault" };

    private static (EngineHost Host, HeadlessBackend Backend, WorldMapScene Scene) Open(string? subject, params string[] counters)
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        Func<GameObject, GameObject>? build = subject != null ? null : stage =>
        {
            // Every mission the content has, and every event running at once: the tallest column over the fullest board.
            var player = WidgetShowcase.Prepare(stage.Host, null);
            WorldMapShowcase.GiveEvents(player, AllWorldEvents.Select(id => (id, "active")));
            player.SetCounterValue(WorldMapScene.FTUE_ENERGY_COUNTER, 1);
            foreach (var c in counters) player.SetCounterValue(c, 1);
            var go = stage.AddChild(WorldMapScene.NAME);
            go.AddComponent(new WorldMapScene(GameContext.Of(stage.Host)));
            go.SetActive(true);
            go.GetComponent<WorldMapScene>()!.OnShow();
            return go;
        };
        var r = ShowcaseCatalog.Open(host, subject ?? "WorldMapEveryFlag", build, ShowcaseCatalog.UiEnglish);
        Assert.True(r.Ok, r.ToString());
        var root = r.Root!;
        var scene = (root.GetComponent<WorldMapScene>() ?? root.FindDeep(WorldMapScene.NAME)!.GetComponent<WorldMapScene>())!;
        return (host, backend, scene);
    }

    private static void Settle(EngineHost host, int frames = 300)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    private static bool Overlaps(DrawCommandSnapshot a, DrawCommandSnapshot b) =>
        a.P0.X < b.P2.X && b.P0.X < a.P2.X && a.P0.Y < b.P2.Y && b.P0.Y < a.P2.Y;

    private static IEnumerable<string> Names(GameObject o) => o.Children.SelectMany(Names).Prepend(o.Name);

    /// <summary>Each flag, or a piece drawn on it, that lies under an event button or the HUD's bar, by name.</summary>
    private static List<string> Covered(HeadlessBackend backend, WorldMapScene scene)
    {
        var flags = scene.ZBuffer.Where(f => f.IsAlive && f.ActiveInHierarchy).ToList();
        var names = new HashSet<string>(flags.SelectMany(Names), StringComparer.Ordinal);
        var frame = backend.LastFrame;
        var onFlags = frame.Where(c => c.Kind == DrawKind.Quad && names.Contains(c.ObjectName) && c.Color.A > 0.01f
            && c.P2.X > 0 && c.P0.X < GameConstants.DESIGN_WIDTH && c.P2.Y > 0 && c.P0.Y < GameConstants.DESIGN_HEIGHT).ToList();
        var buttons = frame.Where(c => c.Kind == DrawKind.Quad && c.ObjectName.StartsWith("EventButton", StringComparison.Ordinal)).ToList();
        var covered = new List<string>();
        foreach (var q in onFlags)
        {
            var button = buttons.FirstOrDefault(b => Overlaps(q, b));
            if (button != null) covered.Add($"{q.ObjectName} ({q.P0}-{q.P2}) under {button.ObjectName}");
            if (q.P0.Y < HUDBehaviorScript.BarBottom) covered.Add($"{q.ObjectName} ({q.P0}-{q.P2}) under the HUD's bar");
        }
        return covered;
    }

    [Fact]
    public void AfterTheTutorialTheMapOpensWithEveryFlagClearOfTheEventButtons()
    {
        var (host, backend, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        Settle(host, 3);
        Assert.True(scene.IntroTweenStarted);
        Assert.Contains(backend.LastFrame, c => c.ObjectName.StartsWith("EventButton", StringComparison.Ordinal));
        Assert.Empty(Covered(backend, scene));
        // The board then moves to the next mission's road.
        Settle(host);
        Assert.Empty(Covered(backend, scene));
    }

    [Fact]
    public void CentringOnAnyMissionLeavesEveryOtherFlagClearOfTheFullEventColumnAndTheHud()
    {
        // Far into the story every mission of the content stands, and every event shows its button.
        var (host, backend, scene) = Open(null, "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete", "e_map_m1_d2_complete",
            "e_mission_1_complete", "e_map_grassland_level_1_complete", "e_mission_grassland_complete");
        using var _ = host;
        Settle(host, 5);
        Assert.Equal(AllWorldEvents.Length, scene.EventButtons.Count(b => b.gameObject.ActiveSelf));
        var flags = scene.ZBuffer.Where(f => f.Tag == WorldMapScene.MISSION_TAG && f.ActiveInHierarchy).ToList();
        Assert.Contains(flags, f => f.Name == "e_mission_peaks");
        Assert.True(flags.Count >= 6, string.Join(", ", flags.Select(f => f.Name)));
        var problems = new List<string>();
        foreach (var flag in flags)
        {
            // The intro's centring, then the centring of an event button or the tutorial.
            scene.CenterOnFlag(flag, false);
            host.Step();
            problems.AddRange(Covered(backend, scene).Select(p => "on " + flag.Name + ": " + p));
            scene.CenterCameraBetween(flag, flag);
            Settle(host);
            Assert.True(scene.IsCameraMoreOrLessCentered(flag));
            problems.AddRange(Covered(backend, scene).Select(p => "centred on " + flag.Name + ": " + p));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
