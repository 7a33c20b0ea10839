namespace Kethrune.ContentBuild;

/// <summary>
/// Curve coefficients as compiled rigs store them: per key six entries, the forward differences of the key's
/// Bézier over ten segments (dfx, dfy, ddfx, ddfy, dddfx, dddfy); entry 0 alone is -1 for a stepped key, and zero
/// terms are left out, so a linear key stores nothing.
/// </summary>
public static class BezierCurves
{
    public const int Segments = 10;

    public static void AddStepped(List<(int Index, float Value)> curves, int key) => curves.Add((key * 6, -1f));

    public static void AddBezier(List<(int Index, float Value)> curves, int key, float cx1, float cy1, float cx2, float cy2)
    {
        const float step = 1f / Segments;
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
        int i = key * 6;
        if (dfx != 0)
        {
            curves.Add((i, dfx));
            curves.Add((i + 1, dfy));
        }
        if (ddfx != 0)
        {
            curves.Add((i + 2, ddfx));
            curves.Add((i + 3, ddfy));
        }
        if (dddfx != 0) curves.Add((i + 4, dddfx));
        if (dddfy != 0) curves.Add((i + 5, dddfy));
    }
}
