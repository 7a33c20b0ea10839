/*
 * Replaces one component of a transform's position or scale, or x and y scale together, and keeps
 * the rest. Each method reads the whole vector, builds a new one and assigns it back, so a call
 * costs one read and one write of the property.
 */
namespace Kethrune.Core;

public static class TransformExtensions
{
    /// <summary>
    /// Works on Position, while the other position setters here work on LocalPosition.
    /// </summary>
    public static void setZ(this Kethrune.Engine.Transform t, float z)
    {
        var p = t.Position;
        t.Position = new System.Numerics.Vector3(p.X, p.Y, z);
    }

    public static void setLocalX(this Kethrune.Engine.Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
    }

    public static void setLocalY(this Kethrune.Engine.Transform t, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new System.Numerics.Vector3(p.X, y, p.Z);
    }

    public static void setLocalZ(this Kethrune.Engine.Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, z);
    }

    public static void setLocalZScale(this Kethrune.Engine.Transform t, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new System.Numerics.Vector3(s.X, s.Y, z);
    }

    /// <summary>Sets x and y scale to one value; z stays.</summary>
    public static void setLocalScale(this Kethrune.Engine.Transform t, float scale)
    {
        // Read only to carry z over.
        var s = t.LocalScale;
        t.LocalScale = new System.Numerics.Vector3(scale, scale, s.Z);
    }
}
