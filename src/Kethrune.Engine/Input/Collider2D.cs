using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// A pointer target in its object's local space (y up). Enabled colliders on active objects are known to the host's
/// <see cref="UIInputManager"/>, which gives each press to one of them.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Centre of the shape in local units.</summary>
    public Vector2 Center { get; set; }

    /// <summary>
    /// The picker looks through it: it never takes a press nor hides what lies behind it, and stays a shape to test
    /// points against (a cut-out that only limits where presses may land).
    /// </summary>
    public bool PassThrough { get; set; }

    internal int _inputIndex = -1;
    internal long _inputSeq = -1;
    internal ClipLink _clip;

    internal override void EngineEnable() => Host.UIInput.AddCollider(this);
    internal override void EngineDisable() => Host.UIInput.RemoveCollider(this);

    /// <summary>True when the world point (x, y; z is ignored) lies inside the shape.</summary>
    public abstract bool ContainsWorldPoint(Vector2 world);

    public bool ContainsWorldPoint(Vector3 world) => ContainsWorldPoint(new Vector2(world.X, world.Y));

    /// <summary>A world point in local units through the inverse of the x-y part of the world matrix; false when it has collapsed.</summary>
    protected bool TryWorldToLocal(Vector2 world, out Vector2 local)
    {
        var m = transform.WorldMatrix;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float dx = world.X - m.M41, dy = world.Y - m.M42;
        local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return true;
    }
}
