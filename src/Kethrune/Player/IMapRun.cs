namespace Kethrune.Player;

/// <summary>What the player reads of a dungeon or horde run.</summary>
public interface IMapRun
{
    string? MissionName { get; }
    List<TreasureChestLoot> CollectedLoot { get; }
    Dictionary<string, object?> PrefetchedLoot { get; }
}
