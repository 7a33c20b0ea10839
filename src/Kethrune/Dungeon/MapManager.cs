using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>
/// Starts the player's map or resumes it, and keeps the board model of the run in progress: one <see cref="Map"/>
/// per stored run, so the board and its bookkeeping survive between showings of the scene.
/// </summary>
public sealed class MapManager
{
    public const string INITIAL_MAP_NAME = "e_map_grassland_level_1";

    private Action<Map>? m_OnMapStartOrResumeCallback;

    /// <summary>The outcome of the battle the board handed over, kept until the board is shown again: the node's key and whether it was won.</summary>
    public (string Node, bool Won)? BattleOutcome;
    private Map? m_current;

    /// <summary>This host's manager.</summary>
    public static MapManager Instance => GameServices.State<MapManager>();

    /// <summary>The board of the player's run in progress, built once from its stored object; null without a run.</summary>
    public Map? CurrentMap
    {
        get
        {
            if (GameState.Player?.CurrentMap is not MapRunRecord record)
            {
                m_current = null;
                return null;
            }
            if (m_current?.Record == record) return m_current;
            m_current = Map.loadFromServerObject(record.Data);
            if (m_current != null) m_current.Record = record;
            return m_current;
        }
    }

    public void resumeOrStartMap(Action<Map>? callback)
    {
        m_OnMapStartOrResumeCallback = callback;
        if (CurrentMap is { } map)
        {
            callback?.Invoke(map);
            return;
        }
        var start = new StartMapTransaction(INITIAL_MAP_NAME);
        start.SuccessCallback = _ => onNewMapCreated();
        ServiceLocator.TransactionManager?.addTransaction(start);
    }

    private void onNewMapCreated()
    {
        if (CurrentMap is { } map) m_OnMapStartOrResumeCallback?.Invoke(map);
    }
}
