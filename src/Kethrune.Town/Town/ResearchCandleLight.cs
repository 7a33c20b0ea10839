using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Town;

/// <summary>One candle of the academy's hall: its light glows up and down for ever, each way over its own 0.5 to 2.5 seconds.</summary>
public sealed class ResearchCandleLight : Behaviour
{
    public const float Dim = 0.4f, Bright = 1f;

    public SpriteRenderer? CandleSprite;

    protected override void Start() => GlowForward();

    private static float Duration() => 0.5f + (float)(GameRandom.Source.NextDouble() * 2.0);

    public void GlowForward() => Glow(Dim, Bright, GlowBackward);

    public void GlowBackward() => Glow(Bright, Dim, GlowForward);

    private void Glow(float from, float to, Action next)
    {
        if (CandleSprite == null || !IsAlive) return;
        Tween.Value(gameObject, from, to, Duration(), SetAlpha).SetEase(Ease.InSine).OnComplete(next);
    }

    /// <summary>Each step sets the light's alpha and keeps its colour.</summary>
    public void SetAlpha(float alpha)
    {
        if (CandleSprite == null) return;
        var c = CandleSprite.Color;
        CandleSprite.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
