namespace Kethrune.Engine;

/// <summary>
/// One sprite of a collection: its rectangle in the atlas (pixels, origin top-left), pivot as a fraction of its size
/// (origin bottom-left, y up, like the world), nine-slice borders in pixels, and how to draw it without art.
/// </summary>
public sealed class SpriteDef
{
    public required string Name { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    /// <summary>Nine-slice borders in pixels; the JSON "slice" array is [left, right, top, bottom].</summary>
    public int SliceLeft { get; init; }
    public int SliceRight { get; init; }
    public int SliceTop { get; init; }
    public int SliceBottom { get; init; }
    public bool HasSlice => SliceLeft > 0 || SliceRight > 0 || SliceTop > 0 || SliceBottom > 0;

    public string PlaceholderShape { get; init; } = "rect";
    public Color PlaceholderColor { get; init; } = Color.Grey;
    public string PlaceholderLabel { get; init; } = "";

    public override string ToString() => $"{Name} {Width}x{Height} at ({X},{Y})";
}
