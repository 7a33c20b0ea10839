using Kethrune.Engine;

namespace Kethrune.Tests.Engine.UI;

public class TextEditorTests
{
    /// <summary>
    /// Runs a script on "hello" with the caret at the end: letters in quotes are typed, B backspace, D delete, L and R
    /// move, l and r move selecting, H and E home and end (h and e selecting), A selects all. '|' shows the caret and
    /// [..] the selection in the result.
    /// </summary>
    [Theory]
    [InlineData("", 0, "hello|")]
    [InlineData("B B", 0, "hel|")]
    [InlineData("H D D", 0, "|llo")]
    [InlineData("H B", 0, "|hello")]
    [InlineData("E D", 0, "hello|")]
    [InlineData("L L 'XY'", 0, "helXY|lo")]
    [InlineData("l l", 0, "hel[|lo]")]
    [InlineData("l l B", 0, "hel|")]
    [InlineData("l l 'p'", 0, "help|")]
    [InlineData("l l L", 0, "hel|lo")]   // moving without shift collapses to the selection's start
    [InlineData("h R", 0, "hello|")]
    [InlineData("H r r r", 0, "[hel|]lo")]
    [InlineData("A 'x'", 0, "x|")]
    [InlineData("'!!!'", 7, "hello!!|")]  // the maximum length drops what does not fit
    [InlineData("A 'abcdefghij'", 7, "abcdefg|")]
    [InlineData("L 'é€'", 0, "hellé€|o")]
    public void EditingKeys(string script, int maxLength, string expected)
    {
        var e = new TextEditor { MaxLength = maxLength, Text = "hello" };
        foreach (var step in Tokens(script))
        {
            if (step.StartsWith('\'')) { e.Insert(step.Trim('\'')); continue; }
            switch (step)
            {
                case "B": e.Backspace(); break;
                case "D": e.Delete(); break;
                case "L": e.Move(-1, false); break;
                case "R": e.Move(1, false); break;
                case "l": e.Move(-1, true); break;
                case "r": e.Move(1, true); break;
                case "H": e.Home(false); break;
                case "E": e.End(false); break;
                case "h": e.Home(true); break;
                case "e": e.End(true); break;
                case "A": e.SelectAll(); break;
            }
        }
        Assert.Equal(expected, Show(e));
    }

    [Fact]
    public void SurrogatePairsMoveAndDeleteWholeAndCountOnce()
    {
        var e = new TextEditor { MaxLength = 3 };
        e.Insert("a😀b😀c");
        Assert.Equal("a😀b", e.Text);
        e.Move(-1, false);
        e.Backspace();
        Assert.Equal("ab", e.Text);
        Assert.Equal(1, e.Caret);
        e.Insert("\u0007\n\uD800x"); // control characters and a lone surrogate are dropped
        Assert.Equal("axb", e.Text);
    }

    private static IEnumerable<string> Tokens(string script)
    {
        int i = 0;
        while (i < script.Length)
        {
            if (script[i] == ' ') { i++; continue; }
            if (script[i] == '\'')
            {
                int end = script.IndexOf('\'', i + 1);
                yield return script[i..(end + 1)];
                i = end + 1;
                continue;
            }
            yield return script[i].ToString();
            i++;
        }
    }

    private static string Show(TextEditor e)
    {
        var t = e.Text;
        if (!e.HasSelection) return t.Insert(e.Caret, "|");
        int s = e.SelectionStart, end = e.SelectionEnd;
        string mid = e.Caret == end ? t[s..end] + "|" : "|" + t[s..end];
        return t[..s] + "[" + mid + "]" + t[end..];
    }
}
