using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Player;

namespace Kethrune.WorldMap;

/// <summary>
/// Records a won run on the device as the server records it (the map's completion counter and the map's grants)
/// and works out what the world map is handed: the mission just completed and what it unlocked, or the mission to reopen.
/// </summary>
public static class MapRunEnd
{
    public const string CONTEXT = "DungeonRewards";

    public static WorldMapHandOver Record(GameContext game, string mapName)
    {
        var player = game.Player;
        var map = WorldMapScene.MapOf(game, mapName);
        if (player == null || map == null) return WorldMapHandOver.None;
        string? mission = map.MissionName;
        bool mapWas = map.Complete;
        bool missionWas = WorldMapScene.MissionOf(game, mission)?.Complete ?? false;
        var before = player.UnlockedMissions().Select(m => m.TemplateId).ToList();
        player.incrementCounter(mapName + "_complete");
        foreach (var grant in map.Grants ?? new List<Grant>()) grant.DoGrant(CONTEXT);
        foreach (var counter in map.ResetCounters)
            if (player.Counters.ContainsKey(counter)) player.SetCounterValue(counter, 0);
        bool missionNow = WorldMapScene.MissionOf(game, mission)?.Complete ?? false;
        var after = player.UnlockedMissions().Select(m => m.TemplateId).ToList();
        return WorldMapHandOver.AfterRun(mapName, mission, mapWas, missionWas, missionNow, before, after);
    }
}
