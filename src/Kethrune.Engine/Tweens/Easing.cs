/*
 * Turns linear progress into eased progress with stateless formulas. Evaluate settles both ends
 * first, so its switch sees only values strictly between 0 and 1. Many curves are built from one
 * another: 1 - f(1 - t) mirrors an in curve into an out curve or back, and in-out curves join two
 * half-size pieces at t = 0.5.
 */
namespace Kethrune.Engine;

/// <summary>The ease curves. Every curve gives exactly 0 at t = 0 and exactly 1 at t = 1, so tweens land on their values.</summary>
public static class Easing
{
    private const float Pi = MathF.PI;
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// NaN fails the first comparison and gives 0, and an ease value without a case runs linearly.
    /// Back, elastic and spring curves leave the 0 to 1 range on the way.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Clamping the ends here is what makes every tween's last frame exact.
        if (!(t > 0f)) return 0f;
        // Some formulas miss their ends: InExpo would start at 2^-10, about 0.001, instead of 0.
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow(1f - t, 3),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - 8f * Pow(1f - t, 4),
            Ease.InSine => 1f - MathF.Cos(t * Pi / 2f),
            Ease.OutSine => MathF.Sin(t * Pi / 2f),
            Ease.InOutSine => -(MathF.Cos(Pi * t) - 1f) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InBack => InBack(t),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => t < 0.5f ? InBack(2f * t) / 2f : 1f - InBack(2f - 2f * t) / 2f,
            Ease.InElastic => 1f - OutElastic(1f - t),
            Ease.OutElastic => OutElastic(t),
            Ease.InOutElastic => t < 0.5f ? (1f - OutElastic(1f - 2f * t)) / 2f : (1f + OutElastic(2f * t - 1f)) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.Spring => 1f - MathF.Exp(-6f * t) * MathF.Cos(4.5f * Pi * t),
            _ => t,
        };
    }

    private static float Sq(float x) => x * x;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Dips below zero before rising: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088.
    /// </summary>
    private static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    private static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        // Reachable although Evaluate clamps, because 1f - t rounds to 1 for a tiny t. The formula
        // would give about 1.0005 there.
        if (t >= 1f) return 1f;
        // A sine with a period of 0.3 in t, fading by 2^(-10t) around the final value 1.
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * Pi / 3f)) + 1f;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas that meet at height 1, with low points at 0.75, 0.9375 and 0.984375. For
        // t = 0.5 the second applies: t becomes about -0.045, and the result is 0.0156 + 0.75,
        // about 0.766.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
