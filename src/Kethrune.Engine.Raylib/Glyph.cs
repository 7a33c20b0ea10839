namespace Kethrune.Engine;

/// <summary>
/// A glyph's place in its atlas page and how it sits on the line, in the atlas's pixels. U and V are fractions of the
/// page's side; a page's texture may be shorter, so V is scaled onto it when drawn.
/// </summary>
internal struct Glyph
{
    public bool Valid;
    public int Page;
    public float U0, V0, U1, V1;
    public float Width, Height;
    /// <summary>From the pen position to the bitmap's top-left corner; the line's top is y 0.</summary>
    public float OffsetX, OffsetY;
    public float Advance;
}
