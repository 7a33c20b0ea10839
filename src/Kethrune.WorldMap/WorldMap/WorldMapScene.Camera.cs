/*
 * Moves the board under a fixed view, either to bring a flag into sight or to follow the player's
 * fingers. Centring takes a target from Geometry, usually shifts it so flags clear the overlays,
 * and glides there through MoveBoard. OnGesture feeds the touch handlers: a drag runs start, move,
 * end, and shares startDragPosition and slideAmount so that the end can throw the board on.
 * isPinching and an open popup hold drags back.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

public sealed partial class WorldMapScene
{
    private int DeviceHeight => ScreenH;

    private static Vector2 Local(GameObject o) => new(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y);

    private void MoveBoard(Vector2 to, float seconds, Ease ease, Action? done = null)
    {
        if (Gameboard == null) return;
        var t = Tween.MoveLocalTo(Gameboard, new Vector3(to, Gameboard.Transform.LocalPosition.Z), seconds).SetEase(ease);
        if (done != null) t.OnComplete(done);
    }

    public void CenterCameraBetween(GameObject? a, GameObject? b)
    {
        if (Gameboard == null || a == null || b == null) return;
        Tween.StopAll(Gameboard);
        // Only b is guaranteed its place on the screen when the view shifts for the overlays; a
        // counts among the other flags.
        MoveBoard(ClearOfHud(Geometry.CenterBetween(Local(a), Local(b), DeviceHeight), b), GameboardSlideDuration, Ease.OutSine);
    }

    // The view for a flag leaves no other flag under what stands over the board: the HUD's counters and the event buttons.
    private Vector2 ClearOfHud(Vector2 board, GameObject keep) =>
        Geometry.ClearOfOverlays(board, FlagExtent(keep), ZBuffer.Where(o => o.Tag == MISSION_TAG && o.IsAlive && o.ActiveSelf && o != keep).Select(FlagExtent), Overlays());

    // A flag's box with what hangs on it (a mine's bandit, gold and cart), the drawn flag a little taller than its place says.
    private System.Drawing.RectangleF FlagExtent(GameObject flag)
    {
        var at = Local(flag);
        var box = Geometry.FlagBox(at, 6);
        // Each active child counts as a 64 unit square around its place, whatever its art
        // measures. With the default flag width, a child 60 units to the right stretches the box
        // to 92 from the flag's centre, past the flag's own 58.
        foreach (var c in flag.Children.Where(c => c.ActiveSelf))
            box = System.Drawing.RectangleF.Union(box, new System.Drawing.RectangleF(at.X + Local(c).X - 32, at.Y + Local(c).Y - 32, 64, 64));
        return box;
    }

    /// <summary>What the screen draws over the board, in the board's screen units: the HUD's bar and the event buttons' column.</summary>
    public List<System.Drawing.RectangleF> Overlays()
    {
        // The buttons along the bottom (embers, town, resume) and the squad's portraits between them.
        var list = new List<System.Drawing.RectangleF>
        {
            Geometry.HudOverlay,
            new(-Geometry.ScreenWidth, -Geometry.ScreenHeight, Geometry.ScreenWidth * 3, Geometry.ScreenHeight + 96),
            new(Geometry.ScreenWidth / 2f - 60, 0, 120, 150),
        };
        // Hidden buttons count too, because each keeps its slot in the column.
        int buttons = EventButtons.Count(b => b.IsAlive);
        if (buttons == 0) return list;
        const float margin = 8;
        // Button tops are measured down from the screen's top, but these boxes run up from the
        // bottom. On an 800 high screen two buttons give a high of 684 and a low of 564.
        float high = Geometry.ScreenHeight - EventButtonTop + EventButtonHeight / 2 + margin;
        float low = Geometry.ScreenHeight - EventButtonTop - (buttons - 1) * EventButtonStep - EventButtonHeight / 2 - margin;
        list.Add(new System.Drawing.RectangleF(Geometry.ScreenWidth - 12 - EventButtonWidth - margin, low, EventButtonWidth + 12 + margin, high - low));
        return list;
    }

    public void CenterOnFlag(GameObject? flag, bool tween)
    {
        if (flag == null) return;
        var t = ClearOfHud(Geometry.CenterOnFlag(Local(flag), DeviceHeight), flag);
        // Left unclamped, since clamping could push the board back to where an overlay covers a
        // flag.
        CenterOnCoordinates(tween, t.X, t.Y, false);
    }

    public void CenterOnCoordinates(bool tween, float x, float y, bool clamp)
    {
        if (Gameboard == null) return;
        var to = clamp ? Geometry.Clamp(new Vector2(x, y)) : new Vector2(x, y);
        if (!tween) BoardPosition = to;
        else MoveBoard(to, 3f, Ease.Linear);
    }

    public bool IsCameraMoreOrLessCentered(GameObject o)
    {
        // Measured against the view the centring takes, which steps aside for the overlays.
        var target = ClearOfHud(Geometry.CenterBetween(Local(o), Local(o), DeviceHeight), o);
        var d = BoardPosition - target;
        return MathF.Abs(d.X) <= 32 && MathF.Abs(d.Y) <= 32;
    }

    public void ToggleZoomOnObject(GameObject o, bool zoomIn)
    {
        if (Gameboard == null) return;
        IsZoomedIn = zoomIn;
        Tween.Value(Gameboard, 1, 1, 0.3f, ZoomMap).SetEase(Ease.OutSine);
        if (!zoomIn) return;
        var p = Local(o);
        var to = Geometry.Clamp(new Vector2(ScreenW / 2 - p.X + 50, ScreenH / 2 - p.Y));
        MoveBoard(to, GameboardSlideDuration, Ease.OutSine);
    }

    public void ZoomMap(float value)
    {
        if (Gameboard != null) Gameboard.Transform.LocalScale = new Vector3(value, value, 1);
    }

    private void OnGesture(Gesture g)
    {
        if (!IsAlive || Gameboard == null || !Gameboard.IsAlive || !gameObject.ActiveInHierarchy) return;
        switch (g.Kind)
        {
            case GestureKind.Pinch: OnPinch(g.PinchDelta); break;
            case GestureKind.PinchEnd: On_PinchEnd(); break;
            case GestureKind.DragStart: OnDragStart(g.World); break;
            case GestureKind.Drag: OnDrag(g.World); break;
            case GestureKind.DragEnd: OnDragEnd(); break;
        }
    }

    private static bool PopupOpen => PopupManager.Instance.HasPopupOpened();

    public void OnPinch(float pinchDelta)
    {
        if (Gameboard == null) return;
        isPinching = true;
        // A frame time of zero would make the step zero, so a sixtieth of a second stands in. A
        // pinch delta of 50 then changes the scale by about 0.033.
        float s = WorldMapGeometry.PinchScale(Gameboard.Transform.LocalScale.X, Host.Time.DeltaTime > 0 ? Host.Time.DeltaTime : 1 / 60f, pinchDelta);
        Gameboard.Transform.LocalScale = new Vector3(s, s, 1);
    }

    public void On_PinchEnd()
    {
        if (Gameboard == null) return;
        // The pinched scale lasts only as long as the gesture; the board snaps back to full size.
        Gameboard.Transform.LocalScale = Vector3.One;
        isPinching = false;
    }

    public void OnDragStart(Vector2 world)
    {
        if (Gameboard == null || PopupOpen || isPinching) return;
        Tween.StopAll(Gameboard);
        Tweening = false;
        startDragPosition = new Vector3(world, 5);
        // Cleared so that a touch ending without a drag throws nothing.
        slideAmount = Vector3.Zero;
    }

    public void OnDrag(Vector2 world)
    {
        if (Gameboard == null || PopupOpen || isPinching) return;
        Tween.StopAll(Gameboard);
        var before = BoardPosition;
        var step = Geometry.DragStep(before, world - new Vector2(startDragPosition.X, startDragPosition.Y));
        // Moving the start point along makes each event's finger movement the distance since the
        // last event, not since the touch began. DragStep then damps it: with the board 45 units
        // past an edge, a 20 unit movement shifts it 10.
        startDragPosition = new Vector3(world, 5);
        BoardPosition = before + step;
        slideAmount = new Vector3(BoardPosition - before, 0);
    }

    public void OnDragEnd()
    {
        if (Gameboard == null || PopupOpen || isPinching) return;
        ApplyMomentum();
    }

    public void ApplyMomentum()
    {
        var target = Geometry.MomentumTarget(BoardPosition, new Vector2(slideAmount.X, slideAmount.Y));
        slideAmount = Vector3.Zero;
        // A last step of 30 carries the board 300 further. A target beyond an edge is cut to 10
        // units past it, which still counts as out of bounds, so AlignToBounds follows and draws
        // the board back to the edge.
        MoveBoard(target, 0.3f, Ease.OutQuad, Geometry.IsOutOfBounds(target) ? AlignToBounds : null);
    }

    public void AlignToBounds()
    {
        if (Gameboard == null || !Geometry.IsOutOfBounds(BoardPosition)) return;
        Tweening = true;
        MoveBoard(Geometry.Clamp(BoardPosition), 0.3f, Ease.OutQuad, onGameBoardCorrectionComplete);
    }

    public void onGameBoardCorrectionComplete() => Tweening = false;
}
