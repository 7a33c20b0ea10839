using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>An idle decoration that plays its own sprite's animation from the start at random intervals.</summary>
public sealed class Agitator : Behaviour
{
    public float MinTime = 5f;
    public float MaxTime = 20f;
    public float NextPlayTime;
    public SpriteAnimation? Sprite;

    protected override void Start()
    {
        Sprite = GetComponent<SpriteAnimation>();
        NextPlayTime = Host.Time.Time + Between(MinTime, MaxTime);
    }

    protected override void Update()
    {
        if (NextPlayTime != 0 && Host.Time.Time < NextPlayTime) return;
        NextPlayTime = Host.Time.Time + Between(MinTime, MaxTime);
        Agitate();
    }

    /// <summary>Plays the sprite's animation now, from its first frame.</summary>
    public void Agitate() => Sprite?.Play();

    private static float Between(float a, float b) => a + (float)GameRandom.Source.NextDouble() * (b - a);
}
