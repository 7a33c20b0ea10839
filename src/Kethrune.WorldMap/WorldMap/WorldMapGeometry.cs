using System.Drawing;
using System.Numerics;

namespace Kethrune.WorldMap;

/// <summary>
/// The board's numbers: where flags and markers stand, how far the board may move, how a drag resists past the
/// edge, where a throw lands, and the dotted paths. Board positions are world positions of the board object under
/// a view whose origin is the screen's lower-left corner.
/// </summary>
public sealed class WorldMapGeometry
{
    public int TileWidth = 1280, TileHeight = 800, TileRows = 2, TileColumns = 2;
    public float FlagWidth = 104, FlagHeight = 100;
    public float CropSizeX = 100, CropSizeY = 90;
    public float Resistance = 90;
    public int ScreenWidth = 1280, ScreenHeight = 800;
    public float MinX, MaxX, MinY, MaxY;
    public int MaxHeight = 1600;

    public WorldMapGeometry(int screenWidth = 1280, int screenHeight = 800)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        ComputeBounds();
    }

    public void ComputeBounds()
    {
        int halfWidth = (TileWidth - ScreenWidth) / 2 + TileWidth / 2;
        MaxX = halfWidth - CropSizeX + 500;
        MinX = -MaxX;
        int halfHeight = (TileHeight - ScreenHeight) / 2 + TileHeight / 2;
        MaxY = halfHeight - CropSizeY + 350;
        MinY = -MaxY;
        MaxHeight = TileRows * TileHeight;
    }

    /// <summary>A mission flag's place on the board from its template position (y counted down from the top).</summary>
    public Vector3 FlagPosition(Vector2 position) =>
        new(FlagWidth * 0.5f + (position.X - 45 - TileWidth / 2), FlagHeight + (MaxHeight - position.Y - 50 - TileHeight / 2), -50);

    /// <summary>A map marker's place: 20 units below a flag of the same position.</summary>
    public Vector3 MarkerPosition(Vector2 position)
    {
        int x = (int)position.X - 45, y = (int)(MaxHeight - position.Y) - 50;
        return new Vector3(FlagWidth * 0.5f + x - TileWidth / 2, FlagHeight + y - TileHeight / 2 - 20, -10);
    }

    /// <summary>The vertical view offset: more room on a short screen.</summary>
    public static float ViewOffset(int deviceHeight) => deviceHeight < 651 ? 135 : 35;

    public Vector2 CenterBetween(Vector2 a, Vector2 b, int deviceHeight)
    {
        var m = (a + b) / 2;
        return new Vector2(ScreenWidth / 2 - m.X + 50, ViewOffset(deviceHeight) + ScreenHeight / 2 - m.Y);
    }

    public Vector2 CenterOnFlag(Vector2 flag, int deviceHeight) =>
        new(FlagWidth - (flag.X - ScreenWidth / 2), ViewOffset(deviceHeight) + ScreenHeight / 2 - flag.Y);

    /// <summary>How far down from the screen's top the HUD's counters reach.</summary>
    public float HudBand = 110;

    /// <summary>The HUD's counters across the top of the screen, as an overlay (screen units, origin lower-left).</summary>
    public RectangleF HudOverlay => new(-ScreenWidth, ScreenHeight - HudBand, ScreenWidth * 3, HudBand);

    /// <summary>
    /// A board position moved up or down, by the least that does it, so that no flag on the screen stands under the
    /// HUD's counters. <paramref name="keep"/> (the flag the view is for) stays on the screen whatever the others need.
    /// </summary>
    public Vector2 ClearOfHud(Vector2 board, Vector2 keep, IEnumerable<Vector2> flags) =>
        ClearOfOverlays(board, FlagBox(keep), flags.Select(f => FlagBox(f)), [HudOverlay]);

    /// <summary>A flag's box on the board as its art is drawn: hanging from a little above its place, grown by <paramref name="grow"/>.</summary>
    public RectangleF FlagBox(Vector2 at, float grow = 0) =>
        new(at.X - FlagWidth / 2 - grow, at.Y - FlagHeight - 10 - grow, FlagWidth + 2 * grow, FlagHeight + 20 + 2 * grow);

    /// <summary>
    /// A board position moved, by the least that does it, so that no flag on the screen stands under any of the
    /// overlays (the HUD's bar, the event buttons' column): covered flags are pushed past an overlay's side or off
    /// the screen. The view's own flag stays on the screen and clear of them; a move that frees no flag is not
    /// taken. Boxes are the flags' on the board; rectangles here run up from their Y.
    /// </summary>
    public Vector2 ClearOfOverlays(Vector2 board, RectangleF keep, IEnumerable<RectangleF> flags, IReadOnlyList<RectangleF> overlays)
    {
        var others = flags.ToList();
        static float Lo(RectangleF r) => r.Y;
        static float Hi(RectangleF r) => r.Y + r.Height;
        static RectangleF At(Vector2 b, RectangleF r) => new(r.X + b.X, r.Y + b.Y, r.Width, r.Height);
        bool OnScreen(RectangleF r) => r.Right > 0 && r.Left < ScreenWidth && Hi(r) > 0 && Lo(r) < ScreenHeight;
        bool Covered(RectangleF r) => OnScreen(r) && overlays.Any(o => o.IntersectsWith(r));
        int CoveredCount(Vector2 b) => others.Count(f => Covered(At(b, f)));
        bool KeepFine(Vector2 b)
        {
            var k = At(b, keep);
            return k.Left >= 0 && k.Right <= ScreenWidth && Lo(k) >= 0 && Hi(k) <= ScreenHeight && !overlays.Any(o => o.IntersectsWith(k));
        }
        int covered = CoveredCount(board);
        if (covered == 0) return board;
        // Every shift that brings some flag near the screen to a side of an overlay, alone or one across and one up
        // or down: the one that leaves the fewest flags covered, then the shortest, wins.
        var xs = new List<float> { 0 };
        var ys = new List<float> { 0 };
        foreach (var box in others.Select(f => At(board, f)).Where(b => b.Right > -ScreenWidth && b.Left < 2 * ScreenWidth && Hi(b) > -ScreenHeight && Lo(b) < 2 * ScreenHeight))
            foreach (var o in overlays)
            {
                ys.Add(MathF.Min(Hi(o), ScreenHeight) - Lo(box));
                ys.Add(MathF.Max(Lo(o), 0) - Hi(box));
                xs.Add(MathF.Min(o.Right, ScreenWidth) - box.Left);
                xs.Add(MathF.Max(o.Left, 0) - box.Right);
            }
        Vector2 best = board;
        int bestN = covered;
        float bestD = 0;
        foreach (float dx in xs.Distinct())
            foreach (float dy in ys.Distinct())
            {
                var b = board + new Vector2(dx, dy);
                if (!KeepFine(b)) continue;
                int n = CoveredCount(b);
                float d = MathF.Abs(dx) + MathF.Abs(dy);
                if (n < bestN || n == bestN && bestN < covered && d < bestD) (best, bestN, bestD) = (b, n, d);
            }
        return best;
    }

    public Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY));

    public bool IsOutOfBounds(Vector2 p) => p.X < MinX || p.X > MaxX || p.Y < MinY || p.Y > MaxY;

    /// <summary>How far the board lies outside its bounds on each axis (0 inside).</summary>
    public Vector2 OutOfBounds(Vector2 p) =>
        new(p.X > MaxX ? p.X - MaxX : p.X < MinX ? MinX - p.X : 0, p.Y > MaxY ? p.Y - MaxY : p.Y < MinY ? MinY - p.Y : 0);

    /// <summary>1 inside the bounds, stiffer the further out, never below a tenth.</summary>
    public float DragFactor(float outside)
    {
        float f = MathF.Floor((1 - outside / Resistance) * 100) / 100;
        return f <= 0.1f ? 0.1f : f;
    }

    /// <summary>The step the board takes for a finger movement; an axis that would pass the overshoot limit stays.</summary>
    public Vector2 DragStep(Vector2 board, Vector2 finger)
    {
        var outside = OutOfBounds(board);
        var step = new Vector2(DragFactor(outside.X) * finger.X, DragFactor(outside.Y) * finger.Y);
        float x = board.X + step.X, y = board.Y + step.Y;
        if (x > MaxX + CropSizeX || x < MinX - CropSizeX) step.X = 0;
        if (y > MaxY + CropSizeY || y < MinY - CropSizeY) step.Y = 0;
        return step;
    }

    /// <summary>Where a throw ends: ten times the last step on, at most ten units past an edge.</summary>
    public Vector2 MomentumTarget(Vector2 board, Vector2 lastStep)
    {
        var t = board + lastStep * 10;
        if (t.X < MinX) t.X = MinX - 10;
        if (t.X > MaxX) t.X = MaxX + 10;
        if (t.Y < MinY) t.Y = MinY - 10;
        if (t.Y > MaxY) t.Y = MaxY + 10;
        return t;
    }

    /// <summary>The board's scale after a pinch event; a step that would leave 0.85..1.15 is not taken.</summary>
    public static float PinchScale(float scale, float frameTime, float pinchDelta)
    {
        float d = frameTime * MathF.Abs(pinchDelta) / 25f;
        if (pinchDelta < 0) return scale - d > 0.85f ? scale - d : scale;
        if (pinchDelta > 0) return scale + d < 1.15f ? scale + d : scale;
        return scale;
    }

    /// <summary>The dots between two markers (none on the ends), and their rotation in degrees.</summary>
    public static (List<Vector2> Dots, float Degrees) PathDots(Vector2 start, Vector2 end, bool animated)
    {
        var d = end - start;
        float length = d.Length();
        int count = (int)MathF.Floor(length / (animated ? 4 : 18));
        var dots = new List<Vector2>();
        float angle = MathF.Atan2(-d.Y, d.X);
        if (count <= 1) return (dots, 0);
        for (int k = 1; k < count; k++) dots.Add(start + d * k / count);
        return (dots, -angle * 180f / MathF.PI + 360f);
    }
}
