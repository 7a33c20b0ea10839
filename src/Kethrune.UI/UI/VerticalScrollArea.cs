using System.Numerics;

namespace Kethrune.UI;

/// <summary>
/// An upright scrolling window over a column of content: drags and the wheel move the content between its first row
/// at the window's top edge and its last at the bottom edge. A <see cref="ClipRegion"/> keeps it inside the window.
/// </summary>
public sealed class VerticalScrollArea : LinearScrollArea
{
    public VerticalScrollArea() { WheelStep = 56f; }

    // Dragging up moves the content up, which is forward.
    protected override float Along(Vector2 v) => -v.Y;
    protected override float WheelSign => -1;
    protected override float ViewportLength => Viewport.Height;
    protected override Vector3 Placed(Vector3 at) => new(at.X, Viewport.Height / 2 + Offset, at.Z);
}
