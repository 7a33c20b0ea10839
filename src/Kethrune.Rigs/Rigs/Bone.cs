/*
 * Turns a bone's local position, rotation and scale into a 2x2 matrix and a world position. The
 * constructor fills the local values from the setup data; UpdateWorldTransform then combines them
 * with the parent's finished results, so the world fields stay zero until it has run. The yDown
 * flag belongs to the current host, not to a single bone.
 */
using Kethrune.Core;
namespace Kethrune.Rigs;

/// <summary>A posed bone of one skeleton: local values under its parent and the world transform made from them.</summary>
public sealed class Bone
{
    /// <summary>Flips the y axis for y-down worlds; ours is y-up.</summary>
    public static bool yDown { get => S.yDown; set => S.yDown = value; }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float M00, M01, M10, M11;
    public float WorldX, WorldY, WorldRotation, WorldScaleX, WorldScaleY;

    public Bone(BoneData data, Bone? parent)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data), "data cannot be null.");
        Parent = parent;
        SetToBindPose();
    }

    public void SetToBindPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>Parents must be updated first.</summary>
    public void UpdateWorldTransform(bool flipX, bool flipY)
    {
        var p = Parent;
        if (p != null)
        {
            // The parent's matrix turns and scales the local offset: under an unflipped parent at
            // (10, 0), turned 90 degrees at scale 1, X = 5 and Y = 0 land at (10, 5).
            WorldX = X * p.M00 + Y * p.M01 + p.WorldX;
            WorldY = X * p.M10 + Y * p.M11 + p.WorldY;
            WorldScaleX = p.WorldScaleX * ScaleX;
            WorldScaleY = p.WorldScaleY * ScaleY;
            WorldRotation = p.WorldRotation + Rotation;
        }
        else
        {
            WorldX = X;
            WorldY = Y;
            WorldScaleX = ScaleX;
            WorldScaleY = ScaleY;
            WorldRotation = Rotation;
        }
        float rad = WorldRotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        M00 = cos * WorldScaleX;
        M01 = -sin * WorldScaleY;
        M10 = sin * WorldScaleX;
        M11 = cos * WorldScaleY;
        // A flip negates one matrix row and leaves this bone's own world position and
        // WorldRotation alone; children are mirrored because their offsets pass through this
        // matrix.
        if (flipX)
        {
            M00 = -M00;
            M01 = -M01;
        }
        if (flipY)
        {
            M10 = -M10;
            M11 = -M11;
        }
        // Negates the same row as flipY, so the two together cancel out.
        if (yDown)
        {
            M10 = -M10;
            M11 = -M11;
        }
    }

    public override string ToString() => Data.Name;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public bool yDown;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
