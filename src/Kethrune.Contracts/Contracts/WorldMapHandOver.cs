namespace Kethrune.Contracts;

/// <summary>What a finished run tells the world map: the mission just completed and what it unlocked, or the mission to reopen.</summary>
public sealed record WorldMapHandOver
{
    public string? MissionNewlyCompleted { get; init; }
    public IReadOnlyList<string> NewlyUnlocked { get; init; } = Array.Empty<string>();
    public string? MissionToOpen { get; init; }
    public string? MapNewlyCompleted { get; init; }
    public bool RepeatedMapComplete { get; init; }
    /// <summary>A key map of a running guild assault was played: the guild's assault screen comes back, not the flags' news.</summary>
    public bool ReturnAssaultMap { get; init; }

    public static readonly WorldMapHandOver None = new();

    /// <summary>
    /// After a won run of <paramref name="map"/>: a mission completed for the first time hands over itself and the
    /// missions unlocked since, in the order of the new list; otherwise the mission of the map is reopened.
    /// </summary>
    public static WorldMapHandOver AfterRun(string map, string? mission, bool mapWasComplete, bool missionWasComplete, bool missionCompleteNow,
        IReadOnlyList<string> unlockedBefore, IReadOnlyList<string> unlockedNow)
    {
        if (missionCompleteNow && !missionWasComplete)
            return new WorldMapHandOver
            {
                MissionNewlyCompleted = mission,
                NewlyUnlocked = unlockedNow.Where(m => !unlockedBefore.Contains(m)).ToList(),
                MapNewlyCompleted = map,
                RepeatedMapComplete = mapWasComplete,
            };
        return new WorldMapHandOver { MissionToOpen = mission, MapNewlyCompleted = map, RepeatedMapComplete = mapWasComplete };
    }
}
