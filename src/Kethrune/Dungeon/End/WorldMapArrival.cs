using Kethrune.App;
using Kethrune.Core;

namespace Kethrune.Dungeon.End;

/// <summary>
/// What the world map is told when a won run hands over to it: the map (and mission) just completed, whether it was
/// a repeat, the missions it unlocked, or the mission to open. Set before the world map is shown, read once by it.
/// </summary>
public sealed class WorldMapArrival
{
    public string? MapNewlyCompleted;
    public bool RepeatedMapComplete;
    public string? MissionNewlyCompleted;
    public string? MissionToOpen;
    public List<string> NewlyUnlockedMissions = new();

    /// <summary>This host's arrival waiting for the world map, or null.</summary>
    public static WorldMapArrival? Pending { get => S.Pending; set => S.Pending = value; }

    /// <summary>Takes the waiting arrival: the world map reads it once.</summary>
    public static WorldMapArrival? Take()
    {
        var a = Pending;
        Pending = null;
        return a;
    }

    private sealed class HostState
    {
        public WorldMapArrival? Pending;
    }

    private static HostState S => GameServices.State<HostState>();
}
