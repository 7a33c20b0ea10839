using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A sideways scrolling window over a row of content: drags and the wheel move the content between its first column
/// at the window's left edge and its last at the right edge. A <see cref="ClipRegion"/> keeps it inside the window.
/// </summary>
public sealed class HorizontalScrollArea : ScrollArea
{
    public HorizontalScrollArea() { WheelStep = 91f; }

    protected override float Along(Vector2 v) => v.X;
    protected override float WheelSign => -1;

    /// <summary>How far the content reaches past the window's left edge when scrolled to its start.</summary>
    public float ContentLength { get; private set; }
    /// <summary>How far the content has moved left from its start.</summary>
    public float Offset { get; private set; }
    public float MaxOffset => MathF.Max(0, ContentLength - Viewport.Width);

    /// <summary>The content's local x of its left edge is the window's left edge at offset 0.</summary>
    public void SetContentLength(float length)
    {
        ContentLength = MathF.Max(0, length);
        Scroll(0);
    }

    public override void Scroll(float by)
    {
        Offset = Math.Clamp(Offset + by, 0, MaxOffset);
        var at = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(-Viewport.Width / 2 - Offset, at.Y, at.Z);
    }
}
