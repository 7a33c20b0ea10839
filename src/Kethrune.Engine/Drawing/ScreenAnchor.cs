using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Pins its object to a point of a camera's view plus an offset in world units (y up), every LateUpdate, so HUD parts
/// follow the viewport. The object keeps its z. Without a camera set it uses the frontmost camera that sees its layer.
/// </summary>
public sealed class ScreenAnchor : Behaviour
{
    public ScreenAnchorPoint Anchor { get; set; } = ScreenAnchorPoint.MiddleCenter;
    public Vector2 Offset { get; set; }
    public Camera? Camera { get; set; }

    protected internal override void LateUpdate() => Apply();

    /// <summary>Moves the object now; false when no camera sees it.</summary>
    public bool Apply()
    {
        var cam = Camera is { isActiveAndEnabled: true } c ? c : Host.Renderer.CameraFor(gameObject.Layer);
        if (cam == null) return false;
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        var vp = cam.PixelViewport(w, h);
        int i = (int)Anchor;
        float sx = vp.X + vp.Width * (i % 3) / 2f;
        float sy = vp.Y + vp.Height * (i / 3) / 2f;
        var current = transform.Position;
        var p = cam.ScreenToWorld(new Vector2(sx, sy), w, h, current.Z);
        var target = new Vector3(p.X + Offset.X, p.Y + Offset.Y, current.Z);
        if (target != current) transform.Position = target;
        return true;
    }
}
