using Kethrune.Shell;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Content;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Dungeon;

/// <summary>The board model read from a "map" object: positions, neighbours, the forward path and the run's bookkeeping.</summary>
public sealed class MapModelTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    // A fork at 1,0: north to a dead end, east to a forced step; two nodes share 3,0 and the later one counts.
    private const string Sample = """
        {"mapName": "e_map_test", "generatedOn": 5, "playerPositionX": 1, "encounterHistory": {"2,0": 1},
         "nodes": [
           {"x": 0, "y": 0, "type": "start", "visited": true},
           {"x": 1, "y": 0, "type": "beat"},
           {"x": 1, "y": -1, "type": "empty"},
           {"x": 2, "y": 0, "type": "force"},
           {"x": 1, "y": 1, "type": "beat"},
           {"x": 3, "y": 0, "type": "beat"},
           {"x": 3, "y": 0, "type": "encounter", "data": {"encounterId": "e1", "Ambush": false, "IsBossFight": true}},
           {"x": 4, "y": 0, "type": "end"},
           {"y": 7, "type": "loot", "data": {"loot": [{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}]}}
         ],
         "decorations": [{"x": 1, "y": 1, "details": "FTUE_AltarPiece_02", "type": "deco", "renderLayer": 40}]}
        """;

    private static Map Load(string json = Sample) => Map.loadFromServerObject(GameContext.Of(GameServices.Registry), ContentTestState.Obj(json))!;

    [Fact]
    public void NeighboursComeSidesFirstAndTheForwardPathPrefersAForcedStep()
    {
        var map = Load();
        string Keys(int x, int y) => string.Join(" ", map.getNodeAt(x, y)!.Neighbors.Select(n => n.Key));
        var table = new (int X, int Y, string Neighbours, string? Forward)[]
        {
            (0, 0, "1,0", null), // the chest without "x" came later to 0,0, so it is the node there; the path began at the start
            (1, 0, "1,1 1,-1 2,0 0,0", "2,0"), // south, north, east, west; the forced step wins over the first free one
            (2, 0, "3,0 1,0", "3,0"),
            (3, 0, "4,0 2,0", "4,0"),
            (4, 0, "3,0", null),
            (1, 1, "1,0", null),
        };
        foreach (var (x, y, neighbours, forward) in table)
        {
            Assert.Equal(neighbours, Keys(x, y));
            Assert.Equal(forward, map.getNodeAt(x, y)!.PathForward?.Key);
        }
        Assert.Equal("encounter", map.getNodeAt(3, 0)!.Type);
        Assert.Same(map.getNodeAt(3, 0), map.BossNode);
        Assert.Same(map.Nodes[0], map.StartNode);
        Assert.Equal("1,0", map.StartNode!.PathForward!.Key);
        Assert.Same(map.Nodes[7], map.EndNode);
        // Facing follows where the path came from: the fork's first free side (south, 1,1) faces 1, a step from
        // the west faces -1, and the start, which nothing precedes, faces -1.
        Assert.Equal("1,1", map.getNodeAt(1, 0)!.PathPrevious!.Key);
        Assert.Equal(1, map.getNodeAt(1, 0)!.getExtraOrientation());
        Assert.Equal(-1, map.getNodeAt(2, 0)!.getExtraOrientation());
        Assert.Null(map.StartNode.PathPrevious);
        Assert.Equal(-1, map.StartNode.getExtraOrientation());
    }

    [Fact]
    public void ChestIconsKeptInPackagesAreMadeAheadOncePerShowingOnePerGrantAndTakenOneByOne()
    {
        _s.Add("""{"name": "e_resource_test_relic", "components": {"Icon": {"Default": "relics:small", "Large": "relics:big"}}}""",
               """{"name": "e_resource_test_plain", "components": {"Icon": {"Default": "coin"}}}""");
        const string Chest = """{"x": 1, "y": 0, "type": "loot", "data": {"loot": [{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_test_relic", "Quantity": 1}, {"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_test_plain", "Quantity": 2}]}}""";
        var map = Load("""{"mapName": "e_map_test", "nodes": [{"x": 0, "y": 0, "type": "start"}, """ + Chest + ", " + Chest.Replace("\"x\": 1", "\"x\": 2") + "]}");
        using var log = new GameLogCapture();
        map.PreFetchBundledLoot();
        map.PreFetchBundledLoot();
        Assert.Equal(2, log.Count("Loading Prefetch Loot:relics:big"));
        Assert.Equal(0, log.Count("Loading Prefetch Loot:coin"));
        Assert.Equal(new[] { "relics:big" }, map.PrefetchedLoot.Keys);

        // Two icons arrived; the screens take them one at a time and then find none.
        var stack = (Stack<GameObject>)map.PrefetchedLoot["relics:big"]!;
        var a = new GameObject(_s.Host, "a");
        var b = new GameObject(_s.Host, "b");
        stack.Push(a);
        stack.Push(b);
        Assert.Same(b, Map.TakePrefetchedLoot(map.PrefetchedLoot, "relics:big"));
        Assert.Null(Map.TakePrefetchedLoot(map.PrefetchedLoot, "coin"));
        Assert.Null(Map.TakePrefetchedLoot(null, "relics:big"));

        // Leaving the board destroys what is left, and the next showing makes them again.
        map.FlushAllLoadedCharacters();
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.Null(Map.TakePrefetchedLoot(map.PrefetchedLoot, "relics:big"));
        map.PreFetchBundledLoot();
        Assert.Equal(4, log.Count("Loading Prefetch Loot:relics:big"));
    }

    [Theory]
    [InlineData(0, 1, 1)] // came from the south: higher y
    [InlineData(1, 0, 1)] // from the east: same y, higher x
    [InlineData(0, -1, -1)]
    [InlineData(-1, 0, -1)]
    [InlineData(1, -1, -1)] // a diagonal from a lower y, however far east
    public void ANodeFacesByWhereThePathCameFrom(int dx, int dy, int facing)
    {
        var node = new MapNode { XPosition = 5, YPosition = 5 };
        var ahead = new MapNode { XPosition = 5 - dx, YPosition = 5 - dy };
        var behind = new MapNode { XPosition = 5 + dx, YPosition = 5 + dy };
        // The way on is skipped even when it is listed first.
        node.Neighbors.AddRange(new[] { ahead, behind });
        node.PathForward = ahead;
        Assert.Equal(facing, node.getExtraOrientation());
    }

    [Fact]
    public void TheRunsCountersPositionsAndNodeDataAreRead()
    {
        var map = Load();
        Assert.Equal((1, 0), (map.PlayerPositionX, map.PlayerPositionY));
        // Without "x" the node stays at 0,0 even with a "y".
        var loot = map.Nodes[^1];
        Assert.Same(loot, map.getNodeAt(0, 0));
        Assert.Equal((0, 0), (loot.XPosition, loot.YPosition));
        Assert.Equal(5, loot.Loot!.GrantByType["e_resource_coin"].Quantity);
        Assert.Single(map.PotentialLoot);
        Assert.True(map.getNodeAt(3, 0)!.MapEncounter!.Ambush); // the key's presence makes an ambush, whatever its value
        Assert.Single(map.SetPieces);
        Assert.NotNull(map.getDecorationsAt(1, 1));
        Assert.Null(map.getDecorationsAt(9, 9));
        Assert.False(map.hasNodeAt(9, 9));
        Assert.Equal(1, map.NumActiveEncounters);

        map.RecordEncounterBegin(map.getNodeAt(3, 0)!, false);
        map.RecordEncounterBegin(map.getNodeAt(3, 0)!, false);
        Assert.Equal(2, map.GetEncounterCount(map.getNodeAt(3, 0)!));
        Assert.Equal(1, map.GetEncounterCount(map.getNodeAt(2, 0)!));
        Assert.Equal(0, map.GetEncounterCount(map.getNodeAt(1, 0)!));
    }

    [Fact]
    public void APvpEncounterIgnoresItsSquadAndManaAndAnEventDuelShowsAListedHero()
    {
        var pvp = MapEncounter.FromData(GameContext.Of(GameServices.Registry), ContentTestState.Obj("""{"PvP": 1, "EventPvP": 1, "startingMana": 9, "squad": {"slots": []}}"""));
        Assert.Equal(("PvP", "PvPTemplateId", 0, true, false), (pvp.EncounterId, pvp.EncounterTemplateId, pvp.StartingMana, pvp.EventPvP, pvp.Ambush));
        Assert.Contains(pvp.CharacterRigTemplate, MapEncounter.EventPvpRigs);
        Assert.Empty(pvp.Squad.Slots);
    }

    [Theory]
    [InlineData("e_map_ftue_1", "e_map_FTUE_1")]
    [InlineData("E_MAP_FTUE_1", "e_map_FTUE_1")]
    [InlineData("e_map_ftue_capture_tutorial", "e_map_FTUE_capture_tutorial")]
    [InlineData("e_map_m1_d1", "e_map_m1_d1")]
    public void TheTwoTutorialMapsHaveTheirOwnBundleSpelling(string mapName, string bundle) =>
        Assert.Equal(bundle, Map.BundleNameOf(mapName));

    [Fact]
    public void AMapWithoutANameOrNodesBuildsNoBoard()
    {
        Assert.Null(Map.loadFromServerObject(GameContext.Of(GameServices.Registry), ContentTestState.Obj("""{"nodes": []}""")));
        Assert.Null(Map.loadFromServerObject(GameContext.Of(GameServices.Registry), ContentTestState.Obj("""{"mapName": "e_map_x", "nodes": 3}""")));
    }

    [Fact]
    public void CellsTruncateEachHalfProductAndLowerCellsDrawInFront()
    {
        Assert.Equal(new Vector2(162, 41), TerrainChunk.CellPosition(1, 0, 245, 122));
        Assert.Equal(new Vector2(162, -81), TerrainChunk.CellPosition(0, 1, 245, 122));
        Assert.Equal(new Vector2(-82, -81), TerrainChunk.CellPosition(-1, 0, 245, 122));
        var lower = new Vector3(-200, -300, 0);
        var upper = new Vector3(900, 400, 0);
        float Z(float x, float y) => TerrainChunk.GetZFromXY(new Vector3(x, y, 0), lower, upper);
        Assert.True(Z(0, -100) < Z(0, 100)); // lower on the board is nearer (more negative)
        Assert.True(Z(100, 0) < Z(0, 0)); // at one height, further right is nearer
    }

    [Fact]
    public void DecorationsTakeTheirDepthFromTheirLayerAndChunksHandTheirSpritesBack()
    {
        Assert.True(DungeonArt.Ensure(_s.Host));
        var map = Load("""
            {"mapName": "e_map_test", "nodes": [{"x": 0, "y": 0, "type": "loot", "data": {"loot": []}}],
             "decorations": [
               {"x": 0, "y": 0, "details": "deco_bones", "renderLayer": 25},
               {"x": 0, "y": 0, "details": "deco_pillar", "renderLayer": 45},
               {"x": 0, "y": 0, "details": "deco_rock", "renderLayer": 55},
               {"x": 0, "y": 0, "details": "Narrative", "renderLayer": 40},
               {"x": 0, "y": 0, "details": "no_such_sprite", "renderLayer": 40}]}
            """);
        var root = new GameObject(_s.Host, "Board");
        var pool = new DungeonSpritePool(root.AddChild("Pool"));
        pool.Init();
        Assert.Equal(DungeonSpritePool.POOL_SIZE, pool.Available());
        var chunk = new TerrainChunk(GameContext.Of(GameServices.Registry)) { Pool = pool, Container = root, Map = map, LowerPixelBounds = new Vector3(-100, -100, 0), UpperPixelBounds = new Vector3(100, 100, 0) };
        chunk.Render();
        float ZOf(string name) => chunk.CheckedOutAssets.Single(o => o.Name == name).Transform.LocalPosition.Z;
        Assert.Equal(-25, ZOf("deco_bones"));
        Assert.Equal(-3000, ZOf("deco_rock"));
        Assert.InRange(ZOf("deco_pillar"), -1200, -45);
        // From high ground up a decoration's lower left corner stands at (-90, -40) of its cell, and its depth is
        // that of its foot: the 70 by 170 pillar stands on (-55, -40) of the cell at (40, -20).
        Vector3 At(string name) => chunk.CheckedOutAssets.Single(o => o.Name == name).Transform.LocalPosition;
        Assert.Equal(new Vector2(-55, 45), new Vector2(At("deco_pillar").X, At("deco_pillar").Y));
        Assert.Equal(TerrainChunk.GetZFromXY(new Vector3(40 - 55, -20 - 40, 0), chunk.LowerPixelBounds, chunk.UpperPixelBounds) - 45, ZOf("deco_pillar"), 3);
        Assert.Equal(Vector2.Zero, new Vector2(At("deco_bones").X, At("deco_bones").Y));
        Assert.Equal(new[] { "deco_pillar", "deco_rock" }, chunk.Decorations.Select(d => d.Name));
        Assert.Same(chunk, map.getNodeAt(0, 0)!.TerrainChunk);
        int made = pool.Created;
        chunk.CleanUp();
        Assert.Null(map.getNodeAt(0, 0)!.TerrainChunk);
        // A chunk built again takes the same copies back out of the pool.
        var again = new TerrainChunk(GameContext.Of(GameServices.Registry)) { Pool = pool, Container = root, Map = map };
        again.Render();
        Assert.Equal(made, pool.Created);
        // The copies were made ahead: building the cells made none.
        Assert.Equal(0, made);
    }

    [Fact]
    public void TheSpritePoolMakesMoreOnlyWhenItRunsOutAndKeepsNoMoreThanItsMaximum()
    {
        DungeonArt.Ensure(_s.Host);
        var pool = new DungeonSpritePool(new GameObject(_s.Host, "Pool"));
        pool.Init();
        Assert.Equal((500, 100), (DungeonSpritePool.MinimumSize("Dungeon_Tiles"), DungeonSpritePool.MinimumSize(DungeonSpritePool.Collection)));
        var taken = Enumerable.Range(0, DungeonSpritePool.DEFAULT_MAX_SIZE + 10).Select(_ => pool.CheckOut("deco_rock")!).ToList();
        Assert.Equal(60, pool.Created);
        Assert.All(taken, t => Assert.Equal("deco_rock", t.Name));
        taken[0].GetComponent<SpriteRenderer>()!.FlipX = true;
        Assert.Null(pool.CheckOut("no_such_sprite"));
        Assert.False(pool.Return(new GameObject(_s.Host, "stranger")));
        Assert.All(taken, t => Assert.True(pool.Return(t)));
        Assert.Equal(DungeonSpritePool.DEFAULT_MAX_SIZE, pool.Available());
        Assert.Equal(10, taken.Count(t => !t.IsAlive));
        // A copy comes back unmirrored and shows whichever sprite is asked of it next.
        Assert.False(taken[0].GetComponent<SpriteRenderer>()!.FlipX);
        var bones = pool.CheckOut("deco_bones")!;
        Assert.Equal(("deco_bones", "deco_bones"), (bones.Name, bones.GetComponent<SpriteRenderer>()!.SpriteName));
    }

    [Theory]
    [InlineData("m5", "e_mission_5")]
    [InlineData("m99", "e_mission_99")]
    [InlineData("x12", "e_mission_x12")]
    // a number out of 1..99, a leading zero or none at all leaves the prefix alone
    [InlineData("m05", "e_mission_")]
    [InlineData("m100", "e_mission_")]
    [InlineData("m", "e_mission_")]
    [InlineData("mine", "e_mission_")]
    public void AShortMissionCodeNamesItsMission(string code, string mission) => Assert.Equal(mission, Map.MissionAbbrToName(code));
}
