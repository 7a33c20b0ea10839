/*
 * Checks the world map board's tiles and coasts, the sparkle and rising flag effects, and the drag
 * of the board past its edge. Each test makes the host current before it creates objects, wires
 * the components by hand and then steps the host at 60 frames a second to read the state they
 * reach.
 */
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>The board's pieces and its small effects.</summary>
public sealed class BoardEffectsTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void SparklesFireOncePerLoop(bool loop, int times)
    {
        _host.MakeCurrent();
        var go = new GameObject(_host, "AreaComplete");
        var sparkles = go.AddComponent<AreaCompleteSparkleTextBehavior>();
        sparkles.loop = loop;
        sparkles.LoopTime = 1.5f;
        sparkles.Sparkle1 = go.AddChild("Sparkle1");
        // 264 frames are 4.4 s. With a 1.5 s loop, rounds start at 0, 1.5 and 3 s, and a fourth
        // would need 4.5 s. Two of the three sparkles have no object set here, yet their firings
        // are still counted.
        for (int i = 0; i < 264; i++) _host.Step();
        Assert.Equal([times, times, times], sparkles.Fired);
        Assert.False(sparkles.Sparkle1.ActiveSelf);
    }

    /// <summary>
    /// The four tiles go round the corners of a 1280 by 800 step, and an index past the last one,
    /// such as 4, falls back to the origin.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 800)]
    [InlineData(2, 1280, 800)]
    [InlineData(3, 1280, 0)]
    [InlineData(4, 0, 0)]
    public void TilesHaveTheirPlaceOnTheGrid(int index, float x, float y) =>
        Assert.Equal(new System.Numerics.Vector2(x, y), GameBoardBehavior.CoordinatesForTileAtIndex(index));

    [Fact]
    public void LayingTheBoardOutTwiceLeavesFourTilesAndFourCoasts()
    {
        _host.MakeCurrent();
        var scene = new GameObject(_host, "WorldMapScene").AddComponent(new WorldMapScene(GameContext.Of(_host)));
        var board = new GameObject(_host, "GameBoard").AddComponent<GameBoardBehavior>();
        board.MapScene = scene;
        // Before the bundle has loaded, MapSet lays nothing out.
        board.MapSet();
        Assert.Empty(board.tiles);
        board.onBundleLoaded(true);
        board.MapSet();
        Assert.Equal((4, 4), (board.tiles.Count, board.borders.Count));
        // Counting the living children shows that a repeated layout leaves no extra pieces under
        // the board, which the two lists alone would not reveal.
        Assert.Equal(8, board.gameObject.Children.Count(c => c.IsAlive));
    }

    [Fact]
    public void ARisingFlagRaisesItsDustOnceAndThenTakesTaps()
    {
        _host.MakeCurrent();
        var go = new GameObject(_host, "newMissionFlagAnimation");
        var rise = go.AddComponent(new UnlockNewMissionBehavior(GameContext.Of(_host)));
        rise.RedFlag = go.AddChild("e_mission_1");
        rise.Clip = rise.RedFlag.AddComponent<ClippedSprite>();
        var box = rise.RedFlag.AddComponent<BoxCollider2D>();
        box.enabled = false;
        rise.RedFlag.SetActive(false);
        // The flag, clip and disabled collider must be in place before start is called, as it
        // works on them.
        rise.start();
        int shown = 0;
        bool was = false;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            bool now = rise.dust!.ActiveSelf;
            // Counts changes from hidden to shown, so dust that stays visible for many frames
            // counts once and a second puff would count again.
            if (now && !was) shown++;
            was = now;
        }
        Assert.Equal(1, shown);
        Assert.Equal(0, rise.Clip.ClipRect.Y);
        Assert.True(box.enabled);
    }

    [Fact]
    public void AThrowPastTheEdgeOvershootsByTenAndSettlesOnTheEdge()
    {
        _host.MakeCurrent();
        var scene = new GameObject(_host, "WorldMapScene").AddComponent(new WorldMapScene(GameContext.Of(_host)));
        scene.gameObject.SetActive(true);
        scene.Gameboard = scene.gameObject.AddChild("GameBoard");
        float max = scene.Geometry.MaxX;
        scene.BoardPosition = new System.Numerics.Vector2(max - 100, 0);
        scene.OnDragStart(new System.Numerics.Vector2(0, 0));
        // The board starts 100 short of the edge and the drag reaches 150, enough to pass it; the
        // overshoot may not exceed CropSizeX.
        for (int i = 1; i <= 5; i++) scene.OnDrag(new System.Numerics.Vector2(30 * i, 0));
        Assert.True(scene.BoardPosition.X > max, "dragged past the edge to " + scene.BoardPosition);
        Assert.True(scene.BoardPosition.X <= max + scene.Geometry.CropSizeX);
        scene.OnDragEnd();
        // After 12 frames (0.2 s) the board is still beyond the edge; after 72 (1.2 s) it must
        // rest on it with the tween over.
        for (int i = 0; i < 12; i++) _host.Step();
        Assert.True(scene.BoardPosition.X > max, "still overshooting at " + scene.BoardPosition);
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Equal(max, scene.BoardPosition.X, 3);
        Assert.False(scene.Tweening);
    }
}
