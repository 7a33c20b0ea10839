using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon;

// The readiness gate: the board is drawn once the server has answered the start or the resume and every package
// the run needs has arrived (or failed); the packages are given back when the board is left.
public partial class DungeonExplorerScene
{
    public const string DEFAULT_BATTLE_BGM = "music_combat_music_loop_01";

    /// <summary>The packages of this showing's run.</summary>
    public DungeonLoadGate? LoadGate { get; private set; }
    /// <summary>The server has answered the start or the resume of the run.</summary>
    public bool InSync;
    /// <summary>The first render has happened.</summary>
    public bool Rendered { get; private set; }

    /// <summary>Asks for every package of the current run; the gate renders when the last one is in.</summary>
    public virtual void FetchMap()
    {
        var map = MapManager.Of(m_game).CurrentMap;
        if (map == null)
        {
            ShowMap(null);
            return;
        }
        LoadGate?.Release();
        LoadGate = new DungeonLoadGate(m_game.ResourceCache, m_game.EntityTemplates);
        LoadGate.Load(map, RenderMapIfAllLoaded);
    }

    /// <summary>Renders the board once, when the reply and every package are in, in whatever order they came.</summary>
    public void RenderMapIfAllLoaded()
    {
        if (Rendered || !InSync || LoadGate is not { IsReady: true } || !IsAlive) return;
        Rendered = true;
        // The HUD stands first, so the map button that pulses for a choice of ways is the one on show.
        var map = CurrentMap = MapManager.Of(m_game).CurrentMap;
        if (map != null) ShowHud();
        if (!RenderBoard(map))
        {
            DropHud();
            return;
        }
        // An event's map adds its own overlay: a bounty's poster, a generic event's counters.
        bool eventOverlay = map != null && m_game.Get<Contracts.IEventRunHud>().Show(gameObject, map.MapName, map.MissionName);
        // A timed map outside an event has no overlay to leave by: the board's own town and exit buttons stand.
        if (map is { IsFreeroam: true } && !eventOverlay) DungeonExplorerHUD?.ShowWayOut();
        if (!OpensWon(GetValidNeighbors(CurrentNode!))) StartCountdown();
        OpenLoadingDoors();
    }

    /// <summary>A resumed run waits for the server's synchronisation; a refused one still opens from the stored run.</summary>
    private void ResumeRun()
    {
        var sync = new ForceSynchronizeTransaction();
        sync.SuccessCallback = _ => onForceSyncXactComplete();
        sync.FailureCallback = _ =>
        {
            GameLog.warn("The run's synchronisation was refused; the stored run is shown", Section);
            onForceSyncXactComplete();
        };
        if (m_game.TransactionManager is { } tm) tm.addTransaction(sync);
        else
        {
            GameLog.error("No write channel for the run's synchronisation; the stored run is shown", Section);
            InSync = true;
        }
        FetchMap();
    }

    public void onForceSyncXactComplete()
    {
        InSync = true;
        RenderMapIfAllLoaded();
    }

    /// <summary>Gives back the packages the run loaded; leaving the scene in any way does it.</summary>
    public void ReleaseRunPackages() => LoadGate?.Release();

    public override void OnHide()
    {
        ReleaseRunPackages();
        base.OnHide();
    }

    protected override void OnDestroy()
    {
        ReleaseRunPackages();
        base.OnDestroy();
    }
}
