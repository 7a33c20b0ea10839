namespace Kethrune.Engine;

/// <summary>A run of plain text with one style: its colour (null keeps the text's own) and its bold, underline and strike flags.</summary>
public readonly record struct RichTextSpan(int Start, int Length, Color? Color, bool Bold, bool Underline, bool Strike)
{
    public int End => Start + Length;
}
