using System.Numerics;

namespace Kethrune.UI;

/// <summary>
/// A sideways scrolling window over a row of content: drags and the wheel move the content between its first column
/// at the window's left edge and its last at the right edge. A <see cref="ClipRegion"/> keeps it inside the window.
/// </summary>
public sealed class HorizontalScrollArea : LinearScrollArea
{
    public HorizontalScrollArea() { WheelStep = 91f; }

    protected override float Along(Vector2 v) => v.X;
    protected override float WheelSign => -1;
    protected override float ViewportLength => Viewport.Width;
    protected override Vector3 Placed(Vector3 at) => new(-Viewport.Width / 2 - Offset, at.Y, at.Z);
}
