using System.Globalization;
using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// Inline style codes: "[RRGGBB]" starts a colour and "[-]" goes back to the previous one; "[b]", "[u]", "[s]" start
/// bold, underline and strike, "[/b]", "[/u]", "[/s]" end them. "[[" is a literal "[". Anything else in brackets is
/// shown as it is. Text from outside (player names, server text) goes through <see cref="Escape"/> first, so it
/// can never change the styling around it.
/// </summary>
public static class RichText
{
    /// <summary>Makes a text show literally inside styled text.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("[", "[[", StringComparison.Ordinal);

    /// <summary>The text without its codes, and its styled runs in order (covering the whole plain text).</summary>
    public static (string Plain, IReadOnlyList<RichTextSpan> Spans) Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return ("", Array.Empty<RichTextSpan>());
        var plain = new StringBuilder(text.Length);
        var spans = new List<RichTextSpan>();
        var colours = new Stack<Color>();
        int bold = 0, underline = 0, strike = 0;
        int runStart = 0;
        Color? runColour = null;
        bool runBold = false, runUnderline = false, runStrike = false;

        void Close()
        {
            if (plain.Length > runStart) spans.Add(new RichTextSpan(runStart, plain.Length - runStart, runColour, runBold, runUnderline, runStrike));
            runStart = plain.Length;
            runColour = colours.Count > 0 ? colours.Peek() : null;
            runBold = bold > 0;
            runUnderline = underline > 0;
            runStrike = strike > 0;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c != '[')
            {
                plain.Append(c);
                i++;
                continue;
            }
            if (i + 1 < text.Length && text[i + 1] == '[')
            {
                plain.Append('[');
                i += 2;
                continue;
            }
            int close = text.IndexOf(']', i + 1);
            string tag = close < 0 ? "" : text.Substring(i + 1, close - i - 1);
            bool known = true;
            switch (tag)
            {
                case "-": if (colours.Count > 0) colours.Pop(); break;
                case "b": bold++; break;
                case "/b": if (bold > 0) bold--; break;
                case "u": underline++; break;
                case "/u": if (underline > 0) underline--; break;
                case "s": strike++; break;
                case "/s": if (strike > 0) strike--; break;
                default:
                    if (TryParseColour(tag, out var colour)) colours.Push(colour);
                    else known = false;
                    break;
            }
            if (!known)
            {
                plain.Append('[');
                i++;
                continue;
            }
            var before = (runColour, runBold, runUnderline, runStrike);
            var after = (colours.Count > 0 ? colours.Peek() : (Color?)null, bold > 0, underline > 0, strike > 0);
            if (before != after) Close();
            i = close + 1;
        }
        Close();
        return (plain.ToString(), spans);
    }

    /// <summary>Six hexadecimal digits, either case.</summary>
    private static bool TryParseColour(string tag, out Color colour)
    {
        colour = Color.White;
        if (tag.Length != 6) return false;
        foreach (char ch in tag)
            if (!char.IsAsciiHexDigit(ch)) return false;
        int v = int.Parse(tag, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        colour = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
