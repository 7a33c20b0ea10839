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
    /// <summary>The report of the battle whose outcome waits: the board lands on a win only once the server has answered it.</summary>
    public Kethrune.Net.BaseTransaction? OutcomeReport;
    public bool OutcomeAnswered => OutcomeReport is not { } report || report.ResultsRaw != null || report.FailureCallbackInvoked;
    // One board per stored run: a run set aside keeps its board (walk, captures) until it is resumed.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<MapRunRecord, Map> m_boards = new();

    /// <summary>The host's manager.</summary>
    public static MapManager Of(GameContext game) => game.State<MapManager>();

    /// <summary>The running host's manager, for the callers not yet handed a context.</summary>
    public static MapManager Instance => Of(Game);

    // Kept per host beside the host's other state: no maker hands it the shell's view, so it asks its host's registry.
    private static GameContext Game => GameContext.Of(GameServices.Registry);

    /// <summary>The board of the player's run in progress, built once from its stored object; null without a run.</summary>
    public Map? CurrentMap
    {
        get
        {
            if (Game.Player?.CurrentMap is not MapRunRecord record) return null;
            if (m_boards.TryGetValue(record, out var known)) return known;
            var map = Map.loadFromServerObject(Game, record.Data);
            if (map == null) return null;
            map.Record = record;
            m_boards.AddOrUpdate(record, map);
            return map;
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
        var start = new StartMapTransaction(Game, INITIAL_MAP_NAME);
        start.SuccessCallback = _ => onNewMapCreated();
        Game.TransactionManager?.addTransaction(start);
    }

    private void onNewMapCreated()
    {
        if (CurrentMap is { } map) m_OnMapStartOrResumeCallback?.Invoke(map);
    }
}
