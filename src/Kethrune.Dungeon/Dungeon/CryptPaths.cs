namespace Kethrune.Dungeon;

/// <summary>The timed board's walking rules: the greedy way to a tapped tile and the hint toward the boss.</summary>
public static class CryptPaths
{
    /// <summary>The most steps one planned walk takes.</summary>
    public const int MAX_STEPS = 30;

    /// <summary>Straight-line distance between two tiles.</summary>
    public static double calculatePathDistance(MapNode a, MapNode b)
    {
        double dx = a.XPosition - b.XPosition, dy = a.YPosition - b.YPosition;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// The steps from <paramref name="start"/> (not included) to <paramref name="end"/>, built backwards from the end:
    /// each step goes to the neighbour not yet on the way that is nearest the start (the first of equals). At most
    /// 30 steps; a way that does not reach the start in time is walked as far as it was built. Empty when start is end.
    /// </summary>
    public static List<MapNode> GetPathToNode(MapNode start, MapNode end)
    {
        var path = new List<MapNode>();
        if (start == end) return path;
        var walk = end;
        for (int i = 0; i < MAX_STEPS && walk != start; i++)
        {
            if (walk.Neighbors.Count == 0) break;
            MapNode? best = null;
            double bestDistance = 100_000_000;
            foreach (var n in walk.Neighbors)
            {
                if (path.Contains(n)) continue;
                double d = calculatePathDistance(n, start);
                if (d < bestDistance) { bestDistance = d; best = n; }
            }
            path.Insert(0, walk);
            if (best == null) break;
            walk = best;
        }
        return path;
    }

    /// <summary>
    /// Which way the boss lies: up or down ("North" for a boss above, else "South") when it is further that way than
    /// sideways, else "West" or "East" (so a tie points sideways).
    /// </summary>
    public static string HintDirection(int dx, int dy) =>
        Math.Abs(dx) < Math.Abs(dy) ? (dy < 0 ? "North" : "South") : (dx < 0 ? "West" : "East");
}
