using Kethrune.Dungeon;

namespace Kethrune.Tests.Dungeon;

/// <summary>The crypt's greedy way to a tapped tile and the boss hint's direction.</summary>
public sealed class CryptPathTests
{
    // A grid of tiles, each joined to its eight neighbours when both are listed.
    private static Dictionary<(int, int), MapNode> Grid(params (int X, int Y)[] cells)
    {
        var nodes = cells.ToDictionary(c => c, c => new MapNode { XPosition = c.X, YPosition = c.Y, Type = MapNode.NODE_TYPE_EMPTY });
        foreach (var ((x, y), n) in nodes)
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if ((dx, dy) != (0, 0) && nodes.TryGetValue((x + dx, y + dy), out var m)) n.Neighbors.Add(m);
        return nodes;
    }

    private static string Keys(IEnumerable<MapNode> path) => string.Join(" ", path.Select(n => n.XPosition + "," + n.YPosition));

    [Fact]
    public void TheWayRunsFromTheFirstStepToTheTappedTile()
    {
        var corridor = Grid((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.Equal("1,0 2,0 3,0", Keys(CryptPaths.GetPathToNode(corridor[(0, 0)], corridor[(3, 0)])));
        Assert.Empty(CryptPaths.GetPathToNode(corridor[(2, 0)], corridor[(2, 0)]));
        // Diagonals count: across an open square the way cuts the corner.
        var square = Grid((0, 0), (1, 0), (0, 1), (1, 1), (2, 2));
        Assert.Equal("1,1 2,2", Keys(CryptPaths.GetPathToNode(square[(0, 0)], square[(2, 2)])));
    }

    [Fact]
    public void AWayLongerThanThirtyStepsIsWalkedAsFarAsItWasBuilt()
    {
        var cells = Enumerable.Range(0, 40).Select(i => (i, 0)).ToArray();
        var line = Grid(cells);
        var path = CryptPaths.GetPathToNode(line[(0, 0)], line[(39, 0)]);
        Assert.Equal(CryptPaths.MAX_STEPS, path.Count);
        Assert.Equal((10, 39), (path[0].XPosition, path[^1].XPosition));
        // A tile cut off from everything gives no way at all.
        var island = Grid((0, 0), (5, 5));
        Assert.Empty(CryptPaths.GetPathToNode(island[(0, 0)], island[(5, 5)]));
    }

    [Theory]
    [InlineData(1, -3, "North")]
    [InlineData(-1, 3, "South")]
    [InlineData(2, 2, "East")]
    [InlineData(-2, 2, "West")]
    [InlineData(-2, -2, "West")]
    [InlineData(4, 1, "East")]
    [InlineData(0, 0, "East")]
    public void TheHintPointsTheWayTheBossIsFurthest(int dx, int dy, string direction) =>
        Assert.Equal(direction, CryptPaths.HintDirection(dx, dy));
}
