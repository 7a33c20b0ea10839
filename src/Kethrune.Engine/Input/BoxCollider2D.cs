using System.Numerics;

namespace Kethrune.Engine;

/// <summary>A rectangle of <see cref="Size"/> about <see cref="Collider2D.Center"/>; it turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = new(100, 100);

    public override bool ContainsWorldPoint(Vector2 world)
    {
        if (!TryWorldToLocal(world, out var p)) return false;
        var half = Size / 2f;
        return MathF.Abs(p.X - Center.X) <= MathF.Abs(half.X) && MathF.Abs(p.Y - Center.Y) <= MathF.Abs(half.Y);
    }
}
