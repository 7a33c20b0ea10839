using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// The rectangle of a panel in its object's local units (y up): what children anchored with <see cref="ParentAnchor"/>
/// lay out in, and what a stretched anchor resizes.
/// </summary>
public sealed class UIRect : Behaviour
{
    public float Width { get; set; } = 100f;
    public float Height { get; set; } = 100f;
    /// <summary>Fraction of the size at the object's origin, bottom-left (0, 0) to top-right (1, 1).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in local units: minimum corner (bottom-left), width and height.</summary>
    public RectF LocalRect => new(-Pivot.X * Width, -Pivot.Y * Height, Width, Height);

    public bool ContainsLocal(Vector2 p) => LocalRect.Contains(p.X, p.Y);
}
