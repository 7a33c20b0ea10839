using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The calls an honest device makes to walk a run the server started: one move at a time, carried straight on through
/// path nodes with fewer than three neighbours, each walk reported before the battle at its end begins, the battle
/// won, and at the end the completion.
/// </summary>
public sealed class HonestWalk
{
    private readonly Dictionary<(int, int), JsonObject> _nodes = new();
    private readonly HashSet<(int, int)> _visited = new();
    private readonly bool _timed;

    public (int X, int Y) Position { get; private set; }
    /// <summary>Where the run stood when the walk took it up.</summary>
    public (int X, int Y) From { get; }
    public int NextSeq { get; private set; }
    public int Moves { get; private set; }
    public int Battles { get; private set; }

    /// <summary>
    /// A new account on a new server, its commander picked and the tutorial map walked up to its first fight, begun:
    /// the batch's reply beside the server and the client.
    /// </summary>
    public static async Task<(TestServer Server, BatchTestClient Client, TestBatchReply Before)> ToTheTutorialsFirstFight(bool captures = false)
    {
        var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        if (captures) HonestFight.ArmCaptures(server);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var before = await client.PostAsync(TestCall.Init(),
            HonestFight.PickCommander(1),
            new TestCall("MapService", "startMap", 2, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("c1") }),
            Visit(3, ["1,0", "2,0", "2,1", "2,2", "3,2"]),
            Begin(4, (3, 2)));
        Assert.All(new[] { 1, 2, 3, 4 }, i => Assert.False(before.Data(i).ContainsKey("errorMessage"), before.Data(i).ToJsonString()));
        return (server, client, before);
    }

    public HonestWalk(JsonNode map, int firstSeq, bool timed = false)
    {
        _timed = timed;
        NextSeq = firstSeq;
        foreach (var node in map["nodes"]!.AsArray().OfType<JsonObject>())
        {
            var at = ((int?)node["x"] ?? 0, (int?)node["y"] ?? 0);
            _nodes[at] = node;
            if ((bool?)node["visited"] == true) _visited.Add(at);
        }
        Position = From = ((int?)map["playerPositionX"] ?? 0, (int?)map["playerPositionY"] ?? 0);
    }

    public static string Key((int X, int Y) at) => at.X + "," + at.Y;

    public static TestCall Visit(int seq, IEnumerable<string> keys) =>
        new("MapService", "markVisitedNodes", seq, new JsonObject { ["visitedNodes"] = new JsonArray(keys.Select(k => (JsonNode)k).ToArray()).ToJsonString() });

    public static TestCall Begin(int seq, (int X, int Y) at) =>
        new("MapService", "recordEncounterBegin", seq, new JsonObject { ["positionX"] = at.X, ["positionY"] = at.Y, ["encounterId"] = "e", ["isPvpMatch"] = false });

    public static TestCall Report(int seq, (int X, int Y) at, bool won = true, IEnumerable<string>? captured = null) =>
        new("BattleService", "reportPveResults", seq, new JsonObject
        {
            ["positionX"] = at.X, ["positionY"] = at.Y, ["playerWon"] = won, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}",
            ["killcounts"] = "{}", ["capturedEnemyIds"] = new JsonArray((captured ?? []).Select(c => (JsonNode)c).ToArray()), ["emberDestroyedEnemyIds"] = new JsonArray(),
            ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = 1,
        });

    /// <summary>The report of the battle the walk stands on, fought when the calls are posted through <see cref="HonestFight.PostAsync"/>.</summary>
    public static TestCall Fight(int seq) => new("BattleService", "reportPveResults", seq);

    public static bool IsToFight(TestCall call) => call is { Method: "reportPveResults", Args: null };

    public static TestCall Complete(int seq) => new("MapService", "completeMap", seq);

    private static readonly (int, int)[] Sides = [(0, 1), (0, -1), (1, 0), (-1, 0)];
    private static readonly (int, int)[] Corners = [(-1, 1), (-1, -1), (1, 1), (1, -1)];

    private List<(int, int)> Neighbours((int X, int Y) at) =>
        (_timed ? Sides.Concat(Corners) : Sides).Select(d => (at.X + d.Item1, at.Y + d.Item2)).Where(_nodes.ContainsKey).ToList();

    private string Type((int, int) at) => (string?)_nodes[at]["type"] ?? "";

    private bool IsFight((int, int) at) => Type(at) == "encounter" && (_nodes[at]["data"]?["squad"]?["cards"] as JsonArray)?.Count > 0;

    private List<(int, int)> Open((int, int) at)
    {
        var around = Neighbours(at);
        var forced = around.Where(n => Type(n) == "force").ToList();
        return forced.Count > 0 ? [forced[^1]] : around.Where(n => !_visited.Contains(n)).ToList();
    }

    public bool AtEnd => Type(Position) == "end" || Open(Position).Count == 0;

    /// <summary>One move: the walk's report, and when it ends on a battle, its begin and (unless <paramref name="fight"/> says no) its won report.</summary>
    public List<TestCall> Move(Func<string, bool>? fight = null)
    {
        var calls = new List<TestCall>();
        var open = Open(Position);
        if (open.Count == 0) return calls;
        var start = Position;
        _visited.Add(start);
        var destination = open[0];
        var walk = new List<(int, int)> { start, destination };
        var keys = new List<string> { Key(destination) };
        var heading = (destination.Item1 - start.X, destination.Item2 - start.Y);
        while (Type(destination) is "beat" or "force" && Neighbours(destination).Count < 3)
        {
            var next = Neighbours(destination).Where(n => !_visited.Contains(n) && n != start && !walk.Contains(n)).Cast<(int, int)?>().FirstOrDefault();
            if (next is not { } step || (step.Item1 - destination.Item1, step.Item2 - destination.Item2) != heading) break;
            _visited.Add(destination);
            destination = step;
            walk.Add(step);
            keys.Add(Key(step));
        }
        Position = destination;
        Moves++;
        calls.Add(Visit(NextSeq++, keys));
        if (IsFight(destination))
        {
            calls.Add(Begin(NextSeq++, destination));
            if (fight?.Invoke(Key(destination)) == false) return calls;
            calls.Add(Fight(NextSeq++));
            Battles++;
        }
        _visited.Add(destination);
        return calls;
    }

    /// <summary>Moves until the run stands on <paramref name="key"/>; the battle there is fought only when <paramref name="fight"/>.</summary>
    public List<TestCall> To(string key, bool fight = true)
    {
        var calls = new List<TestCall>();
        for (int guard = 0; Key(Position) != key && guard < 100; guard++)
        {
            var next = Move(k => fight || k != key);
            if (next.Count == 0) throw new InvalidOperationException("the walk never reaches " + key);
            calls.AddRange(next);
        }
        return calls;
    }

    /// <summary>Walks to the end, fighting every battle on the way, and completes the run.</summary>
    public List<TestCall> ToEndAndComplete()
    {
        var calls = new List<TestCall>();
        for (int guard = 0; !AtEnd && guard < 100; guard++) calls.AddRange(Move());
        calls.Add(Complete(NextSeq++));
        return calls;
    }

    public static TestCall Start(int seq, string map) =>
        new("MapService", "startMap", seq, new JsonObject { ["mapName"] = map, ["currentSquad"] = new JsonArray() });

    /// <summary>
    /// Starts (or resumes) the map in a batch of its own, then walks it to its end, each battle fought honestly, every call taken, and
    /// completes it unless told not to; with <paramref name="bind"/> each battle is fought by hand, the commander binding a
    /// foe. Returns the walk, whose <see cref="NextSeq"/> is the session's next number.
    /// </summary>
    public static async Task<HonestWalk> WinAsync(BatchTestClient client, string mapName, int seq, bool complete = true, bool timed = false,
        bool bind = false)
    {
        // A device picks its commander before it can fight a battle.
        if (HonestFight.NeedsCommander(client.Server, client.UserId))
        {
            Assert.False((await client.PostAsync(HonestFight.PickCommander(seq))).Data(seq).ContainsKey("errorMessage"));
            seq++;
        }
        var started = await client.PostAsync(Start(seq, mapName));
        var map = started.Data(seq)["map"] ?? throw new InvalidOperationException(mapName + " did not start: " + started.Data(seq).ToJsonString());
        var walk = new HonestWalk(map, seq + 1, timed);
        var calls = walk.ToEndAndComplete();
        if (!complete) { calls.RemoveAt(calls.Count - 1); walk.NextSeq--; }
        var replies = await HonestFight.PostAsync(client, calls, bind);
        foreach (var call in calls)
            Assert.False(replies[call.SeqNum].ContainsKey("errorMessage"), call.Method + " " + call.Args?.ToJsonString() + ": " + replies[call.SeqNum].ToJsonString());
        return walk;
    }
}
