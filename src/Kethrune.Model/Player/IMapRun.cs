namespace Kethrune.Player;

/// <summary>What the player reads of a dungeon or horde run.</summary>
public interface IMapRun
{
    string? MissionName { get; }
    List<TreasureChestLoot> CollectedLoot { get; }
    Dictionary<string, object?> PrefetchedLoot { get; }

    /// <summary>The map template id; for a horde, its map entity.</summary>
    string? MapName => null;

    /// <summary>The map template's type ("classic", "freeroam", "energyfree"), or null when it is not known.</summary>
    string? MapType => null;

    /// <summary>A horde run of a skirmish mission rather than of an event.</summary>
    bool IsSkirmish => false;

    /// <summary>Time left on the run's countdown; null for a run without one.</summary>
    TimeSpan? CountdownTimeLeft => null;
}
