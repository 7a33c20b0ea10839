/*
 * Hides the sprite at start, then on a random timer adds an AlphaFlasher that gets the remembered
 * colour as its target and the sprite's current colour as its base.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>A glow that fades its sprite in and out once at random intervals.</summary>
public sealed class LightRay : Behaviour
{
    public float MinTime = 15f;
    public float MaxTime = 30f;
    public float AlphaTime = 1f;
    public float NextPlayTime;
    public SpriteDrawable? Sprite;
    public Color OriginalColor = Color.White;

    protected override void Start()
    {
        Sprite = GetComponent<SpriteDrawable>();
        if (Sprite != null)
        {
            OriginalColor = Sprite.Color;
            Sprite.Color = Sprite.Color.WithAlpha(0f);
        }
        // The first wait is drawn from 0 to half of MinTime, so 0 to 7.5 seconds by default,
        // against 15 to 30 for later ones.
        NextPlayTime = Host.Time.Time + Between(0, MinTime / 2f);
    }

    protected override void Update()
    {
        // A NextPlayTime of 0 counts as due at once.
        if (NextPlayTime != 0 && Host.Time.Time < NextPlayTime) return;
        NextPlayTime = Host.Time.Time + Between(MinTime, MaxTime);
        Agitate();
    }

    public void Agitate()
    {
        if (Sprite == null) return;
        var f = gameObject.AddComponent<AlphaFlasher>();
        f.Target = gameObject;
        f.TargetColor = OriginalColor;
        f.OriginalColor = Sprite.Color;
        f.Duration = AlphaTime;
    }

    private static float Between(float a, float b) => a + (float)Random.Shared.NextDouble() * (b - a);
}
