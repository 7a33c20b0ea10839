namespace Kethrune.Engine;

/// <summary>The lines of a text and the size they print at.</summary>
public sealed class TextLayoutResult
{
    public static readonly TextLayoutResult Empty = new([], 0, 0, 0, 0, false);

    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Font size the lines were laid out at (smaller than asked for after shrink-to-fit).</summary>
    public float Size { get; }
    /// <summary>Distance from one line's top to the next one's.</summary>
    public float LineAdvance { get; }
    /// <summary>Widest line.</summary>
    public float Width { get; }
    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; }
    /// <summary>Lines were dropped to honour the line limit.</summary>
    public bool Truncated { get; }
    /// <summary>A word wider than a line was cut where it has no hyphen, soft or its own.</summary>
    public bool BrokeWords { get; init; }

    public TextLayoutResult(IReadOnlyList<TextLine> lines, float size, float lineAdvance, float width, float height, bool truncated)
    {
        Lines = lines;
        Size = size;
        LineAdvance = lineAdvance;
        Width = width;
        Height = height;
        Truncated = truncated;
    }
}
