using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Text;

/// <summary>Fallback metrics at size 10: every character (space included) 5 px wide, lines 12 px high.</summary>
public class TextLayoutTests
{
    private static readonly TrueTypeMetrics M = TrueTypeMetrics.Fallback;

    [Theory]
    [InlineData("hello world", 0f, 0, "hello world")]
    [InlineData("hello world", 30f, 0, "hello|world")]
    [InlineData("hello world", 55f, 0, "hello world")] // exactly fits
    [InlineData("aaaa bbbb cc", 50f, 0, "aaaa bbbb|cc")]
    [InlineData("abcdefghij", 20f, 0, "abc-|def-|ghij")] // a word longer than the line is broken with a hyphen
    [InlineData("hi abcdefghij", 20f, 0, "hi|abc-|def-|ghij")]
    [InlineData("ab-cdefgh", 30f, 0, "ab-|cdefgh")] // at its own hyphen where the head fits
    [InlineData("abc-defghijk", 25f, 0, "abc-|defg-|hijk")]
    [InlineData("ab\u00ADcdefgh", 30f, 0, "ab-|cdefgh")] // at a soft hyphen, shown as a hyphen there
    [InlineData("abcd\u00ADefgh\u00ADij", 25f, 0, "abcd-|efgh-|ij")]
    [InlineData("abc\u00ADdef", 30f, 0, "abcdef")] // a soft hyphen where the word does not break is not shown
    [InlineData("abc\u00ADdef gh", 0f, 0, "abcdef gh")]
    [InlineData("1234567890", 20f, 0, "1234|5678|90")] // a number is not hyphenated
    [InlineData("ab", 5f, 0, "a|b")] // no room for a hyphen: one character a line
    [InlineData("\u3042\u3044\u3046\u3048\u304a\u304b", 20f, 0, "\u3042\u3044\u3046\u3048|\u304a\u304b")] // kana break without one
    [InlineData("a  b", 0f, 0, "a  b")]
    [InlineData("aaaa   bbbb", 20f, 0, "aaaa|bbbb")] // spaces at a break are dropped
    [InlineData("a\nb", 0f, 0, "a|b")]
    [InlineData("a\r\n\nb", 0f, 0, "a||b")]
    [InlineData("ab cd\nef gh", 10f, 0, "ab|cd|ef|gh")]
    [InlineData("one two three", 40f, 1, "one t...")]
    [InlineData("one two three", 40f, 2, "one two|three")]
    [InlineData("one\ntwo\nthree", 0f, 2, "one|two...")]
    [InlineData("one\ntwo\n\n", 0f, 2, "one|two")] // only blank lines cut: no ellipsis
    [InlineData("abcdefghij", 20f, 2, "abc-|d...")]
    [InlineData("", 20f, 2, "")]
    public void BreaksLines(string text, float wrap, int maxLines, string expected)
    {
        var r = TextLayout.Layout(text, M, 10, wrap, maxLines);
        Assert.Equal(expected, string.Join("|", r.Lines.Select(l => l.Text)));
        foreach (var line in r.Lines)
        {
            Assert.Equal(line.Text.Length * 5f, line.Width, 3);
            if (wrap > 0) Assert.True(line.Width <= wrap, $"'{line.Text}' is wider than {wrap}");
        }
        Assert.Equal(expected.EndsWith(TextLayout.Ellipsis), r.Truncated);
    }

    [Fact]
    public void PrintedSizeCountsSpacing()
    {
        var r = TextLayout.Layout("abc\nde", M, 10, lineSpacing: 1.5f, charSpacing: 1f);
        Assert.Equal(new[] { 17f, 11f }, r.Lines.Select(l => l.Width));
        Assert.Equal(17f, r.Width);
        Assert.Equal(18f + 12f, r.Height, 3); // one advance of 1.5 lines, then the last line's height
        // Spacing counts when wrapping: "ab cd" is 5 characters, 25 + 4 = 29 px.
        Assert.Equal(2, TextLayout.Layout("ab cd", M, 10, wrapWidth: 28, charSpacing: 1).Lines.Count);
        Assert.Single(TextLayout.Layout("ab cd", M, 10, wrapWidth: 29, charSpacing: 1).Lines);
    }

    [Fact]
    public void ShrinkToFitFindsTheLargestSizeThatFits()
    {
        // 10 characters are 5 px each at size 10: a 25 px box needs size 5 or less.
        var r = TextLayout.ShrinkToFit("abcdefghij", M, 10, boxWidth: 25, boxHeight: 0, minSize: 2);
        Assert.InRange(r.Size, 4.9f, 5f);
        Assert.True(r.Width <= 25f);

        // Wrapped text shrinks until its lines fit the height: 2 lines of 12*s must fit 14 px.
        var wrapped = TextLayout.ShrinkToFit("aaaa bbbb cccc", M, 10, boxWidth: 50, boxHeight: 14, minSize: 1, wrapWidth: 50);
        Assert.True(wrapped.Height <= 14f);
        Assert.InRange(wrapped.Size, 2.5f, 10f);

        var floored = TextLayout.ShrinkToFit("abcdefghij", M, 10, boxWidth: 25, boxHeight: 0, minSize: 8);
        Assert.Equal(8f, floored.Size);

        var fits = TextLayout.ShrinkToFit("abc", M, 10, boxWidth: 25, boxHeight: 0, minSize: 2);
        Assert.Equal(10f, fits.Size);
    }

    [Fact]
    public void ShrinkToFitKeepsWordsWholeBeforeCuttingThem()
    {
        // Two lines of 40 px: at size 10 the word would be cut "abcdefg-|hij"; at 8 it fits whole on one line.
        var whole = TextLayout.ShrinkToFit("abcdefghij", M, 10, boxWidth: 40, boxHeight: 30, minSize: 2, wrapWidth: 40, maxLines: 2);
        Assert.Equal("abcdefghij", string.Join("|", whole.Lines.Select(l => l.Text)));
        Assert.InRange(whole.Size, 7.9f, 8f);
        Assert.False(whole.BrokeWords);

        // Where the language breaks it, at a soft hyphen, the word keeps its size.
        var joint = TextLayout.ShrinkToFit("abcde\u00ADfghij", M, 10, boxWidth: 40, boxHeight: 30, minSize: 2, wrapWidth: 40, maxLines: 2);
        Assert.Equal("abcde-|fghij", string.Join("|", joint.Lines.Select(l => l.Text)));
        Assert.Equal(10f, joint.Size);

        // A word no size down to the floor keeps whole is cut at the size asked for, as before.
        var cut = TextLayout.ShrinkToFit("abcdefghij", M, 10, boxWidth: 40, boxHeight: 30, minSize: 9, wrapWidth: 40, maxLines: 2);
        Assert.Equal(10f, cut.Size);
        Assert.True(cut.BrokeWords);
    }
}
