using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World y points up; z is depth, more negative in front.
/// Rotation is Euler degrees; 2D content uses z, a 180-degree y turn mirrors a subtree.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => gameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set { _localEulerAngles = value; MarkDirty(); }
    }

    /// <summary>The z rotation in degrees, the only one most 2D content uses.</summary>
    public float LocalRotation
    {
        get => _localEulerAngles.Z;
        set { _localEulerAngles.Z = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale)
        * Matrix4x4.CreateRotationX(Deg(_localEulerAngles.X))
        * Matrix4x4.CreateRotationY(Deg(_localEulerAngles.Y))
        * Matrix4x4.CreateRotationZ(Deg(_localEulerAngles.Z))
        * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world, row-vector convention (v * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var p = parent;
                _world = p == null ? LocalMatrix : LocalMatrix * p.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var p = parent;
            if (p == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(p.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World scale along the object's own axes, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetParent(Transform? newParent, bool keepWorldPosition = false) =>
        gameObject.SetParent(newParent?.gameObject, keepWorldPosition);

    public int childCount => gameObject.Children.Count;

    public Transform GetChild(int index) => gameObject.Children[index].Transform;

    public Transform? Find(string path) => gameObject.Find(path)?.Transform;

    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        // Clean means some renderer's draw order was read through it since it last moved.
        gameObject.Host.Renderer.OrderChanged();
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private static float Deg(float degrees) => degrees * (MathF.PI / 180f);
}
