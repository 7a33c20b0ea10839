/*
 * Builds a ring of small squares at the hole's radius, then pulses the ring's scale and the
 * squares' alpha from the real-time clock. SetSize makes the squares and replaces those of an
 * earlier call; until it has run, Update does nothing.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The glow around the spotlight's hole: a ring of gold points that swells and fades in a slow beat.</summary>
public sealed class SpotlightGlow : Behaviour
{
    private const int Dots = 48;
    private const float Beat = 1.2f;

    /// <summary>The glow's start size (four times the hole's radius).</summary>
    public float StartSize { get; private set; }
    private readonly List<SolidRect> _dots = new();
    private float _radius;

    public void SetSize(float startSize, float holeRadius)
    {
        StartSize = startSize;
        _radius = holeRadius;
        foreach (var d in _dots) d.gameObject.Destroy();
        _dots.Clear();
        for (int i = 0; i < Dots; i++)
        {
            var go = gameObject.AddChild("Glow" + i);
            // Even steps around the circle from (0, holeRadius): dot 12 of 48 is a quarter turn,
            // at (holeRadius, 0).
            double a = i * 2 * Math.PI / Dots;
            go.Transform.LocalPosition = new Vector3((float)(holeRadius * Math.Sin(a)), (float)(holeRadius * Math.Cos(a)), -1);
            var dot = go.AddComponent<SolidRect>();
            // Scales with the hole but keeps a floor: radius 40 gives 3.2, raised to 4.
            dot.Width = dot.Height = MathF.Max(4f, holeRadius * 0.08f);
            dot.Color = new Color(1f, 0.84f, 0.35f, 0.9f);
            _dots.Add(dot);
        }
    }

    protected override void Update()
    {
        if (_dots.Count == 0) return;
        float t = (float)(Host.Time.RealtimeSinceStartupDouble % Beat / Beat);
        float swell = 1f + 0.08f * MathF.Sin(t * 2 * MathF.PI);
        transform.LocalScale = new Vector3(swell, swell, 1);
        // Runs between 0.35 and 0.95, highest as the beat starts; the swell peaks at 1.08 a
        // quarter beat later.
        float alpha = 0.65f + 0.3f * MathF.Cos(t * 2 * MathF.PI);
        foreach (var d in _dots) d.Color = new Color(1f, 0.84f, 0.35f, alpha);
    }
}
