using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Dungeon;

/// <summary>
/// "MapService"/"startMap": starts or resumes a map with the active squad; the reply's "map" becomes the player's
/// current map. The guild-assault mission lock travels with it when the player has one.
/// </summary>
public sealed class StartMapTransaction : MapServiceTransaction
{
    public IMapRun? Map;
    private readonly GameContext m_game;

    /// <param name="currentSquad">Entity ids of the active squad in slot order; null takes them from the roster.</param>
    public StartMapTransaction(GameContext game, string mapName, IReadOnlyList<string>? currentSquad = null) : base("startMap")
    {
        m_game = game;
        Args["mapName"] = mapName;
        var player = m_game.Player;
        if (player != null && !string.IsNullOrEmpty(player.MissionLockedTo))
        {
            Args["missionLockedTo"] = player.MissionLockedTo;
            Args["missionLockedTime"] = player.MissionLockedTime;
        }
        var ids = currentSquad ?? SquadIds();
        Args["currentSquad"] = ids.Select(id => (object?)id).ToList();
        FlushImmediately = true;
    }

    private IReadOnlyList<string> SquadIds()
    {
        var slots = m_game.Get<IDeck>().SquadSlots;
        if (slots == null) return Array.Empty<string>();
        return slots.Where(s => s != null && !string.IsNullOrEmpty(s.EntityId)).Select(s => s.EntityId!).ToList();
    }

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("map") is not Dictionary<string, object?> map)
            throw new InvalidDataException("the startMap reply has no \"map\" object");
        Map = m_game.Get<IMapRuns>().LoadMap(map) ?? throw new InvalidDataException("the started map could not be read");
        var player = m_game.Player;
        if (player != null) player.CurrentMap = Map;
    }
}
