namespace Kethrune.ContentBuild;

/// <summary>
/// One shape of a generated picture, in the picture's pixels at 1x (origin top-left): "roundrect", "ellipse",
/// "capsule" or "path" (SVG path data in the part's box), a fill colour (RGBA), a corner radius and an outline width
/// (drawn darker, inside the edge).
/// </summary>
public sealed record RigPicturePart(string Shape, float X, float Y, float W, float H, uint Color, float Radius, float Outline, string? PathData = null);
