using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Where a stored run stands and what its nodes allow: the position, the nodes one step away (sides, and corners on
/// a timed map), the battles that bar the way until won, and whether the run has reached its end.
/// </summary>
internal static class MapRunNodes
{
    public const string Encounter = "encounter", PvpEncounter = "pvpencounter", End = "end";
    // Set by the server on an encounter node once its battle is reported won.
    public const string Won = "won";
    // The node key of the battle begun and not yet reported.
    public const string BattleBegun = "battleBegun";
    // When that battle was begun (ms), so a revive goes to the battle fought last.
    public const string BattleBegunAt = "battleBegunAt";
    // The revives paid for in the battle begun: its replay takes no more.
    public const string RevivesPaid = "revivesPaid";

    // The server's seed of the run, from which each of its battles' seeds is worked out (never the device's choice).
    public const string Seed = "runSeed";

    public static int? RunSeed(JsonObject run) => BatchArgs.Int(run, Seed);

    public static void DealSeed(JsonObject run) => run[Seed] = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);

    /// <summary>How many battles have begun on a node of the run.</summary>
    public static int Begun(JsonObject run, string key) => BatchArgs.Int(run["encounterHistory"] as JsonObject ?? new JsonObject(), key) ?? 0;

    public static string Key(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"{x},{y}");

    public static (int X, int Y) XY(JsonObject node) => (BatchArgs.Int(node, "x") ?? 0, BatchArgs.Int(node, "y") ?? 0);

    public static (int X, int Y) Position(JsonObject run) => (BatchArgs.Int(run, "playerPositionX") ?? 0, BatchArgs.Int(run, "playerPositionY") ?? 0);

    public static IEnumerable<JsonObject> Nodes(JsonObject run) => (run["nodes"] as JsonArray ?? []).OfType<JsonObject>();

    /// <summary>The node at a position; of two at one place the later, as the device indexes them.</summary>
    public static JsonObject? At(JsonObject run, int x, int y) => Nodes(run).LastOrDefault(n => XY(n) == (x, y));

    public static JsonObject? Find(JsonObject run, string key) => Nodes(run).LastOrDefault(n => Key(XY(n).X, XY(n).Y) == key);

    public static bool IsTimed(DevGameContent content, JsonObject run) =>
        (string?)content.ComponentOf((string?)run["mapName"], "Map")?["MapType"] == MapRunClock.TimedMapType;

    private static readonly (int, int)[] Sides = [(0, 1), (0, -1), (1, 0), (-1, 0)];
    private static readonly (int, int)[] Corners = [(-1, 1), (-1, -1), (1, 1), (1, -1)];

    /// <summary>The nodes one step from a node, in the device's order.</summary>
    public static List<JsonObject> Neighbours(JsonObject run, JsonObject node, bool timed)
    {
        var (x, y) = XY(node);
        var list = new List<JsonObject>();
        foreach (var (dx, dy) in timed ? Sides.Concat(Corners) : Sides)
            if (At(run, x + dx, y + dy) is { } n) list.Add(n);
        return list;
    }

    public static bool IsStep(int dx, int dy, bool timed) => Math.Abs(dx) + Math.Abs(dy) == 1 || (timed && Math.Abs(dx) == 1 && Math.Abs(dy) == 1);

    /// <summary>A map battle with foes to fight; one without foes is passed by on the device without a report.</summary>
    public static bool HasFoes(JsonObject node) =>
        (string?)node["type"] == Encounter && (node["data"]?["squad"]?["cards"] as JsonArray)?.Count > 0;

    /// <summary>An encounter whose battle the server has not seen won: the run may stand on it but not go past it.</summary>
    public static bool Bars(JsonObject node) => HasFoes(node) && BatchArgs.Bool(node, Won) != true;

    public static bool IsBoss(JsonObject node) => HasFoes(node) && BatchArgs.Bool(node["data"]!.AsObject(), "IsBossFight") == true;

    /// <summary>Every boss of the run has been beaten (a run without one has nothing to wait for).</summary>
    public static bool BossesBeaten(JsonObject run) => Nodes(run).Where(IsBoss).All(n => BatchArgs.Bool(n, Won) == true);

    /// <summary>
    /// The run stands where the device ends it as won: on its end node, or where no way is left open (no forced step
    /// and nothing unvisited next to it).
    /// </summary>
    public static bool AtItsEnd(JsonObject run, bool timed)
    {
        var (x, y) = Position(run);
        if (At(run, x, y) is not { } here)
            return false;
        if ((string?)here["type"] == End)
            return true;
        var around = Neighbours(run, here, timed);
        return !around.Any(n => (string?)n["type"] == "force" || BatchArgs.Bool(n, "visited") != true);
    }
}
