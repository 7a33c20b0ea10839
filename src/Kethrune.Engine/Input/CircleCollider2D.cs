using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// A circle of <see cref="Radius"/> about <see cref="Collider2D.Center"/>. Under uneven scale it stays a circle, with
/// the radius scaled by the larger axis.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 50f;

    public override bool ContainsWorldPoint(Vector2 world)
    {
        var m = transform.WorldMatrix;
        var c = Center;
        var centre = new Vector2(c.X * m.M11 + c.Y * m.M21 + m.M41, c.X * m.M12 + c.Y * m.M22 + m.M42);
        float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        float r = Radius * scale;
        return Vector2.DistanceSquared(world, centre) <= r * r;
    }
}
