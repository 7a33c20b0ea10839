namespace Kethrune.Engine;

/// <summary>One laid-out line and its width in pixels at the layout's size.</summary>
public readonly record struct TextLine(string Text, float Width);
