namespace Kethrune.Rigs;

/// <summary>
/// A timeline whose keys ease towards the next along a linear, stepped or Bézier curve. Each key owns six entries of
/// <see cref="Curves"/>: the forward differences of its Bézier over ten segments; entry 6i alone marks linear (0) or
/// stepped (-1), and zero terms are never stored.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    public const float LINEAR = 0f;
    public const float STEPPED = -1f;
    public const int BEZIER_SEGMENTS = 10;

    public SparseFloatArray Curves = new(0);
    private int _curveFrames;

    public int CurveFrameCount => _curveFrames;

    public void Init(int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Curves = new SparseFloatArray(frameCount * 6, 0f);
        _curveFrames = frameCount;
    }

    /// <summary>Takes stored coefficients as they are (from a compiled rig).</summary>
    internal void UseCurves(SparseFloatArray curves)
    {
        Curves = curves;
        _curveFrames = curves.Size / 6;
    }

    public void SetLinear(int frameIndex) => Curves[frameIndex * 6] = LINEAR;

    public void SetStepped(int frameIndex) => Curves[frameIndex * 6] = STEPPED;

    /// <summary>A Bézier from (0, 0) to (1, 1) with control points (cx1, cy1) and (cx2, cy2).</summary>
    public void SetCurve(int frameIndex, float cx1, float cy1, float cx2, float cy2)
    {
        const float step = 1f / BEZIER_SEGMENTS;
        const float step2 = step * step;
        const float step3 = step2 * step;
        const float pre1 = 3 * step, pre2 = 3 * step2, pre4 = 6 * step2, pre5 = 6 * step3;
        float tmp1x = -cx1 * 2 + cx2, tmp1y = -cy1 * 2 + cy2;
        float tmp2x = (cx1 - cx2) * 3 + 1, tmp2y = (cy1 - cy2) * 3 + 1;
        float dfx = cx1 * pre1 + tmp1x * pre2 + tmp2x * step3;
        float dfy = cy1 * pre1 + tmp1y * pre2 + tmp2y * step3;
        float ddfx = tmp1x * pre4 + tmp2x * pre5;
        float ddfy = tmp1y * pre4 + tmp2y * pre5;
        float dddfx = tmp2x * pre5;
        float dddfy = tmp2y * pre5;
        int i = frameIndex * 6;
        if (dfx != 0)
        {
            Curves[i] = dfx;
            Curves[i + 1] = dfy;
        }
        if (ddfx != 0)
        {
            Curves[i + 2] = ddfx;
            Curves[i + 3] = ddfy;
        }
        if (dddfx != 0) Curves[i + 4] = dddfx;
        if (dddfy != 0) Curves[i + 5] = dddfy;
    }

    public float GetCurvePercent(int frameIndex, float percent)
    {
        int i = frameIndex * 6;
        if (i + 5 >= Curves.Size) return percent; // a table without room for this key reads as linear
        float dfx = Curves[i];
        if (dfx == LINEAR) return percent;
        if (dfx == STEPPED) return 0f;
        float dfy = Curves[i + 1];
        float ddfx = Curves[i + 2];
        float ddfy = Curves[i + 3];
        float dddfx = Curves[i + 4];
        float dddfy = Curves[i + 5];
        float x = dfx, y = dfy;
        if (x >= percent) return y * percent / x;
        for (int n = BEZIER_SEGMENTS - 2; n > 0; n--)
        {
            dfx += ddfx;
            dfy += ddfy;
            ddfx += dddfx;
            ddfy += dddfy;
            x += dfx;
            y += dfy;
            if (x >= percent)
            {
                float prevX = x - dfx, prevY = y - dfy;
                return prevY + (y - prevY) * (percent - prevX) / (x - prevX);
            }
        }
        return y + (1 - y) * (percent - x) / (1 - x);
    }
}
