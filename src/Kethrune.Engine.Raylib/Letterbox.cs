using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Where the logical image lands in the window: scaled to fit, aspect kept, centred with bars.
/// Pure arithmetic so the mapping of the mouse can be tested without a window.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, int LogicalWidth, int LogicalHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || logicalWidth <= 0 || logicalHeight <= 0)
            return new Letterbox(0, 0, 0, Math.Max(logicalWidth, 1), Math.Max(logicalHeight, 1));
        float scale = MathF.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight);
        float w = logicalWidth * scale, h = logicalHeight * scale;
        return new Letterbox((windowWidth - w) / 2f, (windowHeight - h) / 2f, scale, logicalWidth, logicalHeight);
    }

    /// <summary>The image's rectangle in window pixels.</summary>
    public RectF Destination => new(OffsetX, OffsetY, LogicalWidth * Scale, LogicalHeight * Scale);

    /// <summary>A window point in logical pixels; points on the bars fall outside 0..size. A minimised window maps everything off screen.</summary>
    public Vector2 WindowToLogical(Vector2 window) =>
        Scale <= 0 ? new Vector2(-1, -1) : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 LogicalToWindow(Vector2 logical) => new(OffsetX + logical.X * Scale, OffsetY + logical.Y * Scale);
}
