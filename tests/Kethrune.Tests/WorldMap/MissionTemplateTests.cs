/*
 * Checks how mission and map components turn loosely typed content dictionaries into values, and
 * how the world map scene picks markers and orders flags from them. Make attaches a component to a
 * new object and feeds it the dictionary, much as loaded content would be. Completion and
 * requirements are read from the counters of the player that the constructor puts in
 * GameState.Player, so a test sets counters on that player and then asks the component or the
 * scene.
 */
using Kethrune.Content;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>How mission and map templates read their data, and the marker each map of a chain gets.</summary>
public sealed class MissionTemplateTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());
    private readonly global::Kethrune.Player.Player _player;

    public MissionTemplateTests()
    {
        // The host is made current before the player is created, and the player is published in
        // GameState before a test builds components that look it up.
        _host.MakeCurrent();
        _player = new GameObject(_host, "Player").AddComponent<global::Kethrune.Player.Player>();
        GameState.Player = _player;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name serves both as the object's name and as the content id, from which counter names
    /// such as e_mission_z_complete are formed.
    /// </summary>
    private T Make<T>(string name, Dictionary<string, object?> data) where T : Kethrune.Content.BaseComponent, new()
    {
        var c = new GameObject(_host, name).AddComponent<T>();
        c.InitializeComponent(name, data);
        return c;
    }

    /// <summary>
    /// Builds a Visible requirement that is met once the named counter is at least 1.
    /// </summary>
    private static Dictionary<string, object?> Req(string counter) => new()
    {
        ["Visible"] = new List<object?> { new Dictionary<string, object?> { ["Type"] = "CounterRequirement", ["CounterName"] = counter, ["Value"] = 1.0, ["CheckType"] = ">=" } },
    };

    [Fact]
    public void FlagsPositionsAndCostsReadAsTheContentStoresThem()
    {
        var m = Make<MissionComponent>("e_mission_x", new() { ["PopUpMap"] = true, ["OpenEventPopup"] = true, ["Position"] = new Dictionary<string, object?> { ["X"] = 12.5, ["Y"] = 13.5 } });
        // Positions round to whole numbers with halves going to the even one: 12.5 becomes 12 and
        // 13.5 becomes 14. OpenEventPopup given as a boolean reads as false, and only the text
        // "true" below turns it on, whereas PopUpMap accepts the boolean.
        Assert.Equal((true, false, 12f, 14f), (m.PopUpMap, m.OpenEventPopup, m.Position.X, m.Position.Y));
        Assert.False(m.Requirements.HasRequirements("Enabled"));
        Assert.True(Make<MissionComponent>("e_mission_y", new() { ["OpenEventPopup"] = "true" }).OpenEventPopup);

        var bare = Make<MapComponent>("e_map_a", new() { ["MissionName"] = "e_mission_x", ["IsoSet"] = 5.0 });
        Assert.Null(bare.Grants);
        Assert.Null(bare.Consumes);
        // IsoSet was given as a number and reads as null instead of being converted to text.
        Assert.Null(bare.IsoSet);
        Assert.Equal(0.1f, bare.OverflowBattleMultiplier);
        var paid = Make<MapComponent>("e_map_b", new()
        {
            ["grants"] = new List<object?>(), ["Consumes"] = new List<object?>
            {
                new Dictionary<string, object?> { ["Type"] = "CounterRequirement", ["CounterName"] = "x", ["Value"] = 1.0 },
                new Dictionary<string, object?> { ["Type"] = "ResourceRequirement", ["CounterName"] = "e_resource_energy", ["Value"] = 4.6 },
            },
        });
        // The key is written in lower case here and is still found. An empty list stays an empty
        // list, distinct from the null of a map without the key.
        Assert.Empty(paid.Grants!);
        // The counter requirement comes first but is no resource, so it is passed over, and the
        // energy amount of 4.6 comes out as the whole number 5.
        Assert.Equal(("e_resource_energy", 5), paid.EntryCost());
        var odd = Make<MapComponent>("e_map_c", new() { ["Consumes"] = "free" });
        // A value of the wrong shape is kept as present, so a non-null Consumes does not mean
        // there is a cost; EntryCost has to be checked for null too.
        Assert.NotNull(odd.Consumes);
        Assert.Null(odd.EntryCost());
    }

    [Fact]
    public void TheEndScreensAndTheDetailsPopupReadTheEntryCostAndResetCountersAsTheMapComponentDoes()
    {
        var data = new Dictionary<string, object?>
        {
            ["Consumes"] = new List<object?>
            {
                new Dictionary<string, object?> { ["Type"] = "ResourceRequirement", ["CounterName"] = "e_resource_coin", ["Value"] = 50.0 },
                new Dictionary<string, object?> { ["Type"] = "ResourceRequirement", ["CounterName"] = "e_resource_energy", ["Value"] = 3.0 },
            },
            // A cost written among the requirements is not an entry cost: only the map's own list is.
            ["Requirements"] = new Dictionary<string, object?> { ["Consumes"] = new List<object?> { new Dictionary<string, object?> { ["Type"] = "ResourceRequirement", ["CounterName"] = "e_resource_premiumgem", ["Value"] = 9.0 } } },
            ["ResetCounter"] = new List<object?> { "e_counter_run" },
            ["ResetCounters"] = new List<object?> { "e_counter_other" },
        };
        var component = Make<MapComponent>("e_map_cost", data);
        var rules = Kethrune.Dungeon.End.MapRules.FromComponent("e_map_cost", data);
        var expected = new List<(string, double)> { ("e_resource_coin", 50), ("e_resource_energy", 3) };
        // Both readers must give the same costs in the order of the content; a difference would
        // show the player one price on one screen and another elsewhere.
        Assert.Equal(expected, component.EntryCosts());
        Assert.Equal(expected, rules.Consumes);
        // Only the singular key ResetCounter is read; the plural one in the data has no effect on
        // either reader.
        Assert.Equal(new[] { "e_counter_run" }, component.ResetCounters);
        Assert.Equal(new[] { "e_counter_run" }, rules.ResetCounters);
    }

    [Fact]
    public void AChainShowsItsDoneReachableAndLockedBossMarkers()
    {
        var maps = new[]
        {
            Make<MapComponent>("e_map_1", new() { ["Requirements"] = Req("always") }),
            Make<MapComponent>("e_map_2", new() { ["Requirements"] = Req("e_map_1_complete") }),
            Make<MapComponent>("e_map_3", new() { ["Requirements"] = Req("e_map_2_complete") }),
        };
        _player.SetCounterValue("always", 1);
        _player.SetCounterValue("e_map_1_complete", 1);
        // Map 1 has its completion counter and is done, map 2 is reachable because map 1 is
        // complete, and map 3 lacks e_map_2_complete. Being last of three (index 2), map 3 gets
        // the boss variant of the marker.
        Assert.Equal(["MapMarkerCompleted", "MapMarker", "MapMarkerBossLocked"], maps.Select((m, i) => WorldMapScene.MarkerFor(m, i, 3)));
        _player.SetCounterValue("e_map_2_complete", 1);
        // The same component gives a new answer once the counter changes, so the requirement is
        // evaluated at each call and not stored.
        Assert.Equal("MapMarkerBossActive", WorldMapScene.MarkerFor(maps[2], 2, 3));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void AMissionIsCompleteByItsCounter(double? counter, bool complete)
    {
        var m = Make<MissionComponent>("e_mission_z", new());
        // With null the counter is never set, which covers a mission the player has not touched;
        // it must read like a counter of 0.
        if (counter is double c) _player.SetCounterValue("e_mission_z_complete", c);
        Assert.Equal(complete, m.Complete);
    }

    [Fact]
    public void ALinkToNoEventCountsAsNotComplete()
    {
        // The completion counter is set on purpose, to show that a linked event that cannot be
        // found overrides it.
        _player.SetCounterValue("e_mission_ev_complete", 1);
        Assert.False(Make<MissionComponent>("e_mission_ev", new() { ["LinkedEvent"] = "e_event_gone" }).Complete);
    }

    [Fact]
    public void FlagsStackFromTheTopOfTheBoardRightBeforeLeftAndOpenMarkersAfterDoneOnes()
    {
        GameObject At(string name, float x, float y, string tag = WorldMapScene.MISSION_TAG)
        {
            var go = new GameObject(_host, name) { Tag = tag };
            go.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
            return go;
        }
        var high = At("high", 0, 100);
        var low = At("low", 0, -100);
        var right = At("right", 50, -100);
        var open = At("open", 0, 500, WorldMapScene.MARKER);
        var done = At("done", 0, -500, WorldMapScene.MARKER_COMPLETED);
        // A negative result puts the first flag earlier. Greater y comes first, and at equal y the
        // greater x does. Markers go by tag before height: open stands at y = 500, far above done
        // at -500, and still sorts after it.
        Assert.Equal((-1, 1, -1, 1, -1, 0), (WorldMapScene.CompareFlagsByY(high, low), WorldMapScene.CompareFlagsByY(low, high),
            WorldMapScene.CompareFlagsByY(right, low), WorldMapScene.CompareFlagsByY(open, done), WorldMapScene.CompareFlagsByY(done, open),
            WorldMapScene.CompareFlagsByY(low, low)));

        var scene = new GameObject(_host, "WorldMapScene").AddComponent(new WorldMapScene(GameContext.Of(_host)));
        scene.Gameboard = new GameObject(_host, "GameBoard");
        // The flags are added from the lowest y to the highest, the reverse of the wanted order,
        // so the sort has to move them.
        for (int i = 0; i < 10; i++)
        {
            var flag = scene.Gameboard.AddChild("f" + i);
            flag.Tag = WorldMapScene.MISSION_TAG;
            flag.Transform.LocalPosition = new System.Numerics.Vector3(0, i * 10, 0);
            scene.ZBuffer.Add(flag);
        }
        scene.sortZBuffer();
        // Depth follows the sorted place: the first flag gets z = -5 and each later one 20 less,
        // down to -185 for the tenth. The first is f9, which has the greatest y, 90.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => -5f - 20 * k), scene.ZBuffer.Select(o => o.Transform.LocalPosition.Z));
        Assert.Equal("f9", scene.ZBuffer[0].Name);
    }
}
