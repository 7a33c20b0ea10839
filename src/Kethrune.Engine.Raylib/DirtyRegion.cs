namespace Kethrune.Engine;

/// <summary>
/// The parts of the screen a frame changed, as a few rectangles in logical pixels: each box added joins a rectangle
/// it overlaps or nearly touches, and past <see cref="MaxRects"/> the two whose union grows least are merged. Each
/// rectangle costs a pass of draw calls, so few large ones beat many small ones.
/// </summary>
internal sealed class DirtyRegion
{
    public const int MaxRects = 4;
    // Boxes this close are one rectangle: the pixels between cost less than another pass.
    private const float Near = 24f;

    private readonly RectF[] _rects = new RectF[MaxRects + 1];
    private float _width, _height;

    public int Count { get; private set; }
    public RectF this[int i] => _rects[i];

    public void Begin(float width, float height)
    {
        _width = width;
        _height = height;
        Count = 0;
    }

    /// <summary>The area of the rectangles, in logical pixels (they do not overlap each other by much: touching ones merge).</summary>
    public double Area
    {
        get
        {
            double a = 0;
            for (int i = 0; i < Count; i++) a += (double)_rects[i].Width * _rects[i].Height;
            return a;
        }
    }

    /// <summary>Adds a box, grown by a pixel for rounding and cut to the screen; an empty one adds nothing.</summary>
    public void Add(RectF box)
    {
        if (!(box.Width > 0) || !(box.Height > 0)) return;
        float x0 = MathF.Max(0, box.X - 1), y0 = MathF.Max(0, box.Y - 1);
        float x1 = MathF.Min(_width, box.XMax + 1), y1 = MathF.Min(_height, box.YMax + 1);
        if (!(x1 > x0) || !(y1 > y0)) return;
        var r = new RectF(x0, y0, x1 - x0, y1 - y0);
        for (int i = 0; i < Count; i++)
        {
            if (!Close(_rects[i], r)) continue;
            r = Union(_rects[i], r);
            // The grown rectangle may now reach others: take it out and add it again.
            _rects[i] = _rects[--Count];
            Add(r);
            return;
        }
        _rects[Count++] = r;
        if (Count > MaxRects) MergeCheapest();
    }

    private void MergeCheapest()
    {
        int bi = 0, bj = 1;
        double best = double.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                var u = Union(_rects[i], _rects[j]);
                double grow = (double)u.Width * u.Height - (double)_rects[i].Width * _rects[i].Height - (double)_rects[j].Width * _rects[j].Height;
                if (grow < best) { best = grow; bi = i; bj = j; }
            }
        var merged = Union(_rects[bi], _rects[bj]);
        _rects[bj] = _rects[--Count];
        _rects[bi] = _rects[--Count];
        Add(merged);
    }

    private static bool Close(RectF a, RectF b) =>
        a.X - Near < b.XMax && b.X - Near < a.XMax && a.Y - Near < b.YMax && b.Y - Near < a.YMax;

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }
}
