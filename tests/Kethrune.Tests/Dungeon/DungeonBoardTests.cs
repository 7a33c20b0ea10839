using System.Numerics;
using Kethrune.App;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Dungeon;

/// <summary>The board of the tutorial map as the scene builds it: cells, arrows, the minimap and its drag.</summary>
public sealed class DungeonBoardTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    private DungeonExplorerScene Board()
    {
        _s.Host.MakeCurrent();
        var stage = new GameObject(_s.Host, "Stage");
        ServiceLocator.EntityTemplates = null;
        var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
        return go.GetComponent<DungeonExplorerScene>()!;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _s.Host.Step();
    }

    [Fact]
    public void TheTutorialBoardOpensAtTheStartWithOneWayOpen()
    {
        var scene = Board();
        Assert.Equal("0,0", scene.CurrentNode!.Key);
        Assert.Equal(new[] { "East" }, scene.Arrows.Where(a => a.Value.gameObject.ActiveSelf).Select(a => a.Key));
        // Cells within six of the token are built: the boss's marker is, the end rune beyond it not yet.
        Assert.Equal("foe_marker", scene.ChunkAt(6, 4)!.NodeExtra!.Name);
        Assert.Null(scene.ChunkAt(7, 3));
        // The shaped path: it turns, so it is not one straight line of cells.
        var map = scene.CurrentMap!;
        Assert.True(map.Nodes.Select(n => n.YPosition).Distinct().Count() > 2);
        Assert.Equal(2, map.Nodes.Count(n => n.Type == MapNode.NODE_TYPE_ENCOUNTER));
        Assert.Single(map.Nodes, n => n.Type == MapNode.NODE_TYPE_TREASURE);
        Assert.Equal(2, Assert.Single(map.Nodes, n => n.Type == MapNode.NODE_TYPE_NARRATIVE).Narrative!.Lines.Count);
    }

    [Fact]
    public void TheMinimapZoomsOutTakesDragsWithinTheBoardAndGoesBackToTheToken()
    {
        var scene = Board();
        var surface = scene.gameboardSurface!.Transform.LocalPosition;
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Assert.False(scene.OnMoveButtonClicked()); // no moves while the minimap opens
        Frames(90);
        Assert.False(scene.MapModeTransitioning);
        Assert.All(scene.Arrows.Values, a => Assert.False(a.gameObject.ActiveSelf));
        scene.OnDrag(new Vector2(0, 0));
        scene.OnDrag(new Vector2(-5000, 0)); // a long fling to the left
        scene.ApplyMomentum();
        Frames(60);
        var (min, _) = scene.DragLimits();
        Assert.Equal(min.X - 20, scene.DragOffset.X, 0.01f);
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL);
        Frames(90);
        Assert.Equal(Vector2.Zero, scene.DragOffset);
        Assert.Equal(surface, scene.gameboardSurface.Transform.LocalPosition);
        Assert.True(scene.Arrows["East"].gameObject.ActiveSelf);
    }

    [Fact]
    public void TheHudFadesOutWithTheMinimapAndItsButtonsRestWhileItShows()
    {
        var scene = Board();
        scene.ShowHud();
        var hud = scene.DungeonExplorerHUD!;
        // The tutorial board shows no chiclets and no town, exit or minimap button of the player's.
        Assert.Empty(hud.DPSlots);
        Assert.False(hud.TownButton!.ActiveSelf);
        Assert.False(scene.gameObject.Find("MapButton")!.ActiveSelf);
        hud.MiniMapIcon!.SetActive(true);
        hud.OnMinimapClicked();
        Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP, scene.mapMode);
        Frames(70);
        Assert.Equal(0f, hud.Alpha, 3);
        Assert.False(hud.ExitButton!.GetComponent<Kethrune.UI.GameButton>()!.enabled);
        hud.OnMinimapClicked();
        Frames(70);
        Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, scene.mapMode);
        Assert.Equal(1f, hud.Alpha, 3);
        Assert.True(hud.ExitButton.GetComponent<Kethrune.UI.GameButton>()!.enabled);
    }
}
