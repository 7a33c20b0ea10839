using System.Numerics;

namespace Kethrune.UI;

/// <summary>
/// A window over a strip of content along one axis: the content moves between its start at the window's leading edge
/// and its end at the trailing edge, never past either.
/// </summary>
public abstract class LinearScrollArea : ScrollArea
{
    /// <summary>How far the content reaches past the window's leading edge when scrolled to its start.</summary>
    public float ContentLength { get; private set; }
    /// <summary>How far the content has moved back from its start.</summary>
    public float Offset { get; private set; }
    public float MaxOffset => MathF.Max(0, ContentLength - ViewportLength);

    /// <summary>The window's size along the axis.</summary>
    protected abstract float ViewportLength { get; }
    /// <summary>The content's local position at <see cref="Offset"/>, its other coordinates kept from <paramref name="at"/>.</summary>
    protected abstract Vector3 Placed(Vector3 at);

    /// <summary>The content's leading edge is the window's leading edge at offset 0.</summary>
    public void SetContentLength(float length)
    {
        ContentLength = MathF.Max(0, length);
        Scroll(0);
    }

    public override void Scroll(float by)
    {
        Offset = Math.Clamp(Offset + by, 0, MaxOffset);
        Content.Transform.LocalPosition = Placed(Content.Transform.LocalPosition);
    }
}
