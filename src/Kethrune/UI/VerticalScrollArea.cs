using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// An upright scrolling window over a column of content: drags and the wheel move the content between its first row
/// at the window's top edge and its last at the bottom edge. A <see cref="ClipRegion"/> keeps it inside the window.
/// </summary>
public sealed class VerticalScrollArea : ScrollArea
{
    public VerticalScrollArea() { WheelStep = 56f; }

    // Dragging up moves the content up, which is forward.
    protected override float Along(Vector2 v) => -v.Y;
    protected override float WheelSign => -1;

    /// <summary>How far the content reaches below the window's top edge when scrolled to its start.</summary>
    public float ContentLength { get; private set; }
    /// <summary>How far the content has moved up from its start.</summary>
    public float Offset { get; private set; }
    public float MaxOffset => MathF.Max(0, ContentLength - Viewport.Height);

    /// <summary>The content's local y of its top edge is the window's top edge at offset 0.</summary>
    public void SetContentLength(float length)
    {
        ContentLength = MathF.Max(0, length);
        Scroll(0);
    }

    public override void Scroll(float by)
    {
        Offset = Math.Clamp(Offset + by, 0, MaxOffset);
        var at = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(at.X, Viewport.Height / 2 + Offset, at.Z);
    }
}
