using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// The map run in progress as the server stores it: which map, its mission and type from the map template, the
/// countdown of a timed map and the loot collected so far. The rest of the server's object is kept as it came
/// for the dungeon code, which builds its board from it.
/// </summary>
public sealed class MapRunRecord : IMapRun
{
    private const string Section = "MapRun";

    public string MapName { get; }
    public string? MissionName { get; }
    public string? MapType { get; }
    /// <summary>Seconds left on the countdown when the run was read; null for a map without one.</summary>
    public double? TimeLeftSeconds { get; }
    public double GeneratedOn { get; }
    /// <summary>The server's object, as read.</summary>
    public Dictionary<string, object?> Data { get; }
    public List<TreasureChestLoot> CollectedLoot { get; } = new();
    public Dictionary<string, object?> PrefetchedLoot { get; } = new(StringComparer.Ordinal);

    private readonly double m_readAtMs;

    /// <summary>Milliseconds of this host's <see cref="MapRunClock"/>; the countdown falls with it.</summary>
    public static double Clock() => S.MapRunClock.Milliseconds();

    /// <summary>This host's map run clock: the game's own until a test puts another in its place.</summary>
    public static MapRunClock MapRunClock { get => S.MapRunClock; set => S.MapRunClock = value; }

    private sealed class HostState
    {
        public MapRunClock MapRunClock = MapRunClock.Game;
    }

    private static HostState S => HostItems.Current.Get<HostState>();

    public static void ResetClock() => S.MapRunClock = MapRunClock.Game;

    private MapRunRecord(string mapName, MapTemplateFacts? facts, double? timeLeft, double generatedOn, Dictionary<string, object?> data)
    {
        MapName = mapName;
        MissionName = facts?.MissionName;
        MapType = facts?.MapType;
        TimeLeftSeconds = timeLeft;
        GeneratedOn = generatedOn;
        Data = data;
        m_readAtMs = Clock();
    }

    string? IMapRun.MapName => MapName;

    public TimeSpan? CountdownTimeLeft =>
        TimeLeftSeconds is double left ? TimeSpan.FromMilliseconds(left * 1000 - (Clock() - m_readAtMs)) : null;

    /// <summary>
    /// Reads a "mapState" or "map" object; one without a map name, or whose parts have the wrong kind, is logged
    /// and gives null.
    /// </summary>
    public static MapRunRecord? FromServerObject(Dictionary<string, object?>? data, IMapRuns runs)
    {
        if (data == null)
        {
            GameLog.error("The map run is missing", Section);
            return null;
        }
        if (data.GetValueOrDefault("mapName") is not string mapName || mapName.Length == 0)
            return Malformed("it has no map name");
        object? timeLeftValue = data.GetValueOrDefault("timeLeft");
        if (timeLeftValue != null && !JsonValues.TryDouble(timeLeftValue, out _))
            return Malformed("its time left is not a number");
        if (data.GetValueOrDefault("nodes") is { } nodes && nodes is not List<object?>)
            return Malformed("its nodes are not a list");
        if (data.GetValueOrDefault("collectedLoot") is { } loot && loot is not List<object?>)
            return Malformed("its collected loot is not a list");

        var facts = runs.MapFacts(mapName);
        if (facts == null) GameLog.warn("The map run's template " + mapName + " is not in the content; its mission and type are unknown", Section);

        // Only a timed map has a countdown: the server's time left, else the template's full duration.
        double? timeLeft = timeLeftValue != null ? JsonValues.ToDouble(timeLeftValue) : null;
        if (timeLeft == null && facts?.MapType == MapTemplateFacts.FREEROAM) timeLeft = facts.DungeonDuration;

        var run = new MapRunRecord(mapName, facts, timeLeft, JsonValues.ToDouble(data.GetValueOrDefault("generatedOn")), data);
        if (data.GetValueOrDefault("collectedLoot") is List<object?> chests)
            foreach (var c in chests)
            {
                if (c is not Dictionary<string, object?> chest) continue;
                var read = new TreasureChestLoot();
                read.loadFromServerObject(chest);
                run.CollectedLoot.Add(read);
            }
        return run;

        static MapRunRecord? Malformed(string why)
        {
            GameLog.error("The map run cannot be read: " + why, Section);
            return null;
        }
    }

    internal static double DefaultClock()
    {
        var t = CoreServices.time;
        return t != null && t.HasServerTime ? t.gameTime : GameTime.SystemUtcMilliseconds();
    }
}

/// <summary>Milliseconds of the game clock for the map runs' countdowns; the system clock before the server's time is known.</summary>
public sealed record MapRunClock(Func<double> Milliseconds)
{
    public static readonly MapRunClock Game = new(MapRunRecord.DefaultClock);
}
