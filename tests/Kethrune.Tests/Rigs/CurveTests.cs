/*
 * Checks the easing curves between animation keys, with a rotate timeline serving as their holder.
 * SetCurve turns two control points into six forward-difference terms for a key, and
 * GetCurvePercent uses them to turn a fraction of time into a fraction of progress. The terms are
 * compared with a hand calculation, the percentages with a bisection on the true Bezier, and the
 * stored pairs with what the content build emits.
 */
using Kethrune.ContentBuild;
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

public class CurveTests
{
    private static RotateTimeline Timeline(int keys) => new(keys);

    [Fact]
    public void SetCurveStoresTheForwardDifferencesOfTheBezier()
    {
        var t = Timeline(3);
        t.SetCurve(1, 0.25f, 0.1f, 0.25f, 1f);
        // The differences over ten segments, worked out by hand from the control points.
        double s = 0.1, cx1 = 0.25, cy1 = 0.1, cx2 = 0.25, cy2 = 1;
        // Here t1x = -0.25 and t2x = 1, so the first x step is 0.075 - 0.0075 + 0.001 = 0.0685,
        // the Bezier's own x at u = 0.1.
        double t1x = -2 * cx1 + cx2, t1y = -2 * cy1 + cy2, t2x = 3 * (cx1 - cx2) + 1, t2y = 3 * (cy1 - cy2) + 1;
        double[] expected =
        [
            cx1 * 3 * s + t1x * 3 * s * s + t2x * s * s * s,
            cy1 * 3 * s + t1y * 3 * s * s + t2y * s * s * s,
            t1x * 6 * s * s + t2x * 6 * s * s * s,
            t1y * 6 * s * s + t2y * 6 * s * s * s,
            t2x * 6 * s * s * s,
            t2y * 6 * s * s * s,
        ];
        // Key 1 owns indices 6 to 11, as x, y pairs of first, second and third differences.
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], t.Curves[6 + i], 6);
        Assert.Equal(6, t.Curves.StoredCount); // key 1's six terms; keys 0 and 2 store nothing
        Assert.Equal(18, t.Curves.Count);
    }

    [Theory]
    [InlineData(0.42f, 0f, 0.58f, 1f)]
    [InlineData(0.25f, 0.1f, 0.25f, 1f)]
    [InlineData(0.6f, 0f, 1f, 1f)]
    public void CurvePercentFollowsTheBezierClosely(float cx1, float cy1, float cx2, float cy2)
    {
        var t = Timeline(2);
        t.SetCurve(0, cx1, cy1, cx2, cy2);
        for (float p = 0.05f; p < 1f; p += 0.1f)
            Assert.InRange(t.GetCurvePercent(0, p) - ExactBezier(p, cx1, cy1, cx2, cy2), -0.02, 0.02);
        Assert.Equal(1f, t.GetCurvePercent(0, 1f), 3);
    }

    [Fact]
    public void LinearSteppedAndUntouchedKeys()
    {
        var t = Timeline(3);
        t.SetLinear(0);
        t.SetStepped(1);
        Assert.Equal(0.3f, t.GetCurvePercent(0, 0.3f));
        Assert.Equal(0f, t.GetCurvePercent(1, 0.9f));
        Assert.Equal(0.7f, t.GetCurvePercent(2, 0.7f)); // never written: reads as linear
    }

    [Fact]
    public void TheContentBuildStoresTheSameCoefficients()
    {
        var t = Timeline(2);
        t.SetCurve(1, 0.3f, 0.2f, 0.7f, 0.9f);
        var compiled = new List<(int Index, float Value)>();
        BezierCurves.AddBezier(compiled, 1, 0.3f, 0.2f, 0.7f, 0.9f);
        Assert.Equal(t.Curves.Array.Select(p => (p.Index, p.Value)), compiled);
    }

    /// <summary>
    /// Finds y for a given x by halving the range of u until the curve's x meets the target. This
    /// needs x to rise with u, which holds while both control xs lie between 0 and 1.
    /// </summary>
    private static double ExactBezier(double x, double cx1, double cy1, double cx2, double cy2)
    {
        double B(double u, double a, double b) => 3 * (1 - u) * (1 - u) * u * a + 3 * (1 - u) * u * u * b + u * u * u;
        double lo = 0, hi = 1;
        for (int i = 0; i < 60; i++)
        {
            double mid = (lo + hi) / 2;
            if (B(mid, cx1, cx2) < x) lo = mid; else hi = mid;
        }
        return B((lo + hi) / 2, cy1, cy2);
    }
}
