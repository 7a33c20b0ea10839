namespace Kethrune.Engine;

/// <summary>
/// Where a frame is drawn: the logical image scaled by <see cref="Scale"/> and placed at an offset in a framebuffer
/// of the given height (GL counts rows from the bottom). The window with its bars, or a render texture at scale 1.
/// </summary>
internal readonly record struct DrawTarget(int LogicalWidth, int LogicalHeight, float OffsetX, float OffsetY, float Scale, int FramebufferHeight)
{
    public (int X, int Y, int Width, int Height) Viewport()
    {
        int x = (int)MathF.Round(OffsetX), w = (int)MathF.Round(LogicalWidth * Scale);
        int top = (int)MathF.Round(OffsetY), h = (int)MathF.Round(LogicalHeight * Scale);
        return (x, FramebufferHeight - (top + h), w, h);
    }

    /// <summary>A logical rectangle as a GL scissor box.</summary>
    public (int X, int Y, int Width, int Height) Scissor(RectF r)
    {
        int x0 = (int)MathF.Floor(OffsetX + r.X * Scale), y0 = (int)MathF.Floor(OffsetY + r.Y * Scale);
        int x1 = (int)MathF.Ceiling(OffsetX + r.XMax * Scale), y1 = (int)MathF.Ceiling(OffsetY + r.YMax * Scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        return (x0, FramebufferHeight - (y0 + h), w, h);
    }
}
