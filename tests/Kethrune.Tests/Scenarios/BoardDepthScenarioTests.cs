using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// What covers what on a board: the commander's figure, the pillars and rocks around it, and the next node's ring,
/// aura, foe and portal behind it, read from the frame's draw list.
/// </summary>
public sealed class BoardDepthScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-depth-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static DungeonExplorerScene? Shown(string name) => ServiceLocator.SceneManager!.getScene(name) as DungeonExplorerScene;

    private void OpenTheCryptOnTheServer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, '$.counters.e_mission_ftue_complete', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static DungeonExplorerScene Open(ScenarioDriver p, string map, string sceneName)
    {
        GameState.CrossSceneState.ScenarioRequested = map;
        ServiceLocator.SceneManager!.showMapScene();
        DungeonExplorerScene? scene = null;
        p.Until(() => (scene = Shown(sceneName)) is { Rendered: true } && scene.Hero?.AnimationContainer != null, map + " with the commander on it", 30);
        p.Until(() => ServiceLocator.LoadingScreen?.IsOpen != false, "the doors", 20);
        SkipStories(p);
        return scene!;
    }

    /// <summary>The token stood on the cell, as a run resumed there shows it.</summary>
    private static void StandAt(ScenarioDriver p, DungeonExplorerScene scene, int x, int y)
    {
        scene.CurrentMap!.PlayerPositionX = x;
        scene.CurrentMap.PlayerPositionY = y;
        scene.ShowMap(scene.CurrentMap);
        p.Wait(0.6f);
        SkipStories(p);
    }

    // The map's opening story and the commander's comic are not what these pictures look at.
    private static void SkipStories(ScenarioDriver p)
    {
        for (int i = 0; i < 5 && ServiceLocator.Popups?.CurrentPopup is Kethrune.UI.CutscenePopupBehavior story; i++)
        {
            story.onSkipClicked();
            p.Wait(1);
        }
    }

    /// <summary>
    /// Fails when the decoration of the cell is drawn over the commander's figure above its feet: a thing in front
    /// may hide the ground the figure stands on, never its legs; one behind it never covers it at all.
    /// </summary>
    private static void AssertFigureClear(ScenarioDriver p, DungeonExplorerScene scene, (int x, int y) cell, string step) =>
        AssertFigureClear(p, scene, scene.ChunkAt(cell.x, cell.y)!.Decorations, step);

    private static void AssertFigureClear(ScenarioDriver p, DungeonExplorerScene scene, IReadOnlyCollection<GameObject> decorations, string step)
    {
        var figure = scene.Hero!.AnimationContainer!;
        var frame = p.Input.LastFrame;
        var mine = new List<int>();
        var its = new List<int>();
        Assert.NotEmpty(decorations);
        for (int i = 0; i < frame.Count; i++)
        {
            if (frame[i].Kind == DrawKind.Text || frame[i].Bounds is not { Width: > 0 }) continue;
            if (DrawnBounds.Under(frame[i].Source, figure)) mine.Add(i);
            else if (decorations.Any(d => DrawnBounds.Under(frame[i].Source, d))) its.Add(i);
        }
        Assert.True(mine.Count > 0, step + ": the commander's figure is not drawn");
        Assert.True(its.Count > 0, step + ": the decoration is not drawn");
        var body = DrawnBounds.Union(mine.Select(i => frame[i].Bounds!.Value));
        var over = its.Where(i => i > mine.Min()).Select(i => frame[i].Bounds!.Value).Where(r => DrawnBounds.Overlap(r, body)).ToList();
        if (over.Count == 0) return;
        Assert.True(its.Min() > mine.Max(), $"{step}: the decoration is drawn among the figure's parts");
        float top = over.Min(r => r.Y);
        Assert.True(top >= body.YMax - FeetBand, $"{step}: the decoration in front rises to y {top:0}, over the figure standing down to {body.YMax:0}");
    }

    /// <summary>Fails unless all of <paramref name="thing"/>, on a cell behind the commander's, is drawn before its figure.</summary>
    private static void AssertDrawnBehind(ScenarioDriver p, DungeonExplorerScene scene, GameObject thing, string step)
    {
        var figure = scene.Hero!.AnimationContainer!;
        var frame = p.Input.LastFrame;
        var mine = Enumerable.Range(0, frame.Count).Where(i => frame[i].Kind != DrawKind.Text && DrawnBounds.Under(frame[i].Source, figure)).ToList();
        var its = Enumerable.Range(0, frame.Count).Where(i => frame[i].Kind != DrawKind.Text && DrawnBounds.Under(frame[i].Source, thing) && !DrawnBounds.Under(frame[i].Source, figure)).ToList();
        Assert.True(mine.Count > 0, step + ": the commander's figure is not drawn");
        Assert.True(its.Count > 0, step + " is not drawn");
        Assert.True(its.Max() < mine.Min(), $"{step}: drawn over the commander standing in front of it (z {frame[its.Max()].Z:0} against {frame[mine.Min()].Z:0})");
    }

    // The soles of the figure's boots, which a thing standing just in front may hide.
    private const float FeetBand = 12;

    [Fact]
    public void NoPillarInFrontHidesTheCommandersLegsOnTheTutorialBoardOrInTheCrypt()
    {
        using var p = new ScenarioDriver("depth-");
        p.Until(() => GameBootstrap.ActiveSceneName == "SelectHeroScene", "the commander's choice", 30);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.UI.CutscenePopupBehavior, "the opening comic");
        ((Kethrune.UI.CutscenePopupBehavior)ServiceLocator.Popups!.CurrentPopup!).onSkipClicked();
        p.Wait(1);
        ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
        var board = Open(p, "e_map_ftue_1", DungeonExplorerScene.NAME);
        foreach (var (x, y) in new[] { (0, 0), (2, 2), (4, 2), (4, 4) })
        {
            StandAt(p, board, x, y);
            p.Shot($"tutorial-{x}-{y}");
            if ((x, y) == (4, 2)) AssertFigureClear(p, board, (3, 3), "tutorial 4,2");
        }
        board.HandleDungeonWinState();
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the win sent", 10);
        OpenTheCryptOnTheServer();
        var crypt = Open(p, "e_map_crypt_trial_1", TimedDungeonScene.NAME);
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (3, 2) })
        {
            StandAt(p, crypt, x, y);
            p.Shot($"crypt-{x}-{y}");
            if ((x, y) == (1, 0)) AssertFigureClear(p, crypt, (0, 1), "crypt 1,0");
        }

        // The marks on the ground of the next node, seen from the nearer tile: the boss's ring and its aura, the exit's
        // portal. Flat on their own cell, they stay behind the figure in front of them.
        StandAt(p, crypt, 3, 2);
        var boss = crypt.ChunkAt(4, 2)!;
        p.Until(() => boss.RigPfx != null, "the boss's aura", 10);
        p.Wait(0.5f);
        p.Shot("crypt-before-boss");
        AssertDrawnBehind(p, crypt, boss.NodeExtra!, "the boss's ring");
        AssertDrawnBehind(p, crypt, boss.RigPfx!, "the boss's aura");
        AssertDrawnBehind(p, crypt, boss.skeleton!, "the boss's figure");
        StandAt(p, crypt, 5, 2);
        p.Shot("crypt-before-exit");
        AssertDrawnBehind(p, crypt, crypt.ChunkAt(6, 2)!.NodeExtra!, "the exit's portal");
    }
}
