using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// Breaks a text into lines: at "\n", at spaces to fit a wrap width, inside a word too long for a line (at a soft
/// hyphen or a hyphen of its own, else with a hyphen where its script writes one). Soft hyphens are never shown but
/// where a word breaks at one. A line limit drops the rest and ends the last kept line with "..." when something was
/// cut. Pure, so it can be tested alone.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "...";
    public const char SoftHyphen = '\u00AD';
    private const float Slack = 0.001f;

    /// <param name="wrapWidth">Pixels a line may take; 0 for no wrapping.</param>
    /// <param name="maxLines">Most lines kept; 0 for no limit.</param>
    /// <param name="lineSpacing">Multiplies the distance between lines.</param>
    /// <param name="charSpacing">Extra pixels between characters.</param>
    public static TextLayoutResult Layout(string? text, TrueTypeMetrics metrics, float size, float wrapWidth = 0, int maxLines = 0,
        float lineSpacing = 1f, float charSpacing = 0f)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return TextLayoutResult.Empty;
        if (!float.IsFinite(wrapWidth) || wrapWidth < 0) wrapWidth = 0;

        var lines = new List<TextLine>();
        var ctx = new Measure(metrics, size, charSpacing);
        bool broke = false;
        foreach (var paragraph in text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'))
        {
            if (wrapWidth <= 0)
            {
                string shown = Visible(paragraph);
                lines.Add(new TextLine(shown, ctx.Width(shown)));
            }
            else Wrap(paragraph, wrapWidth, ctx, lines, ref broke);
        }

        bool truncated = false;
        if (maxLines > 0 && lines.Count > maxLines)
        {
            // Blank lines past the limit are not worth an ellipsis.
            for (int i = maxLines; i < lines.Count && !truncated; i++) truncated = !string.IsNullOrWhiteSpace(lines[i].Text);
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            if (truncated) lines[^1] = WithEllipsis(lines[^1].Text, wrapWidth, ctx);
        }

        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, l.Width);
        float lineHeight = metrics.LineHeight(size);
        float advance = lineHeight * (lineSpacing > 0 ? lineSpacing : 1f);
        float height = lines.Count == 0 ? 0 : (lines.Count - 1) * advance + lineHeight;
        return new TextLayoutResult(lines, size, advance, width, height, truncated) { BrokeWords = broke };
    }

    private static string Visible(string s) => s.Contains(SoftHyphen) ? s.Replace(SoftHyphen.ToString(), "", StringComparison.Ordinal) : s;

    /// <summary>
    /// Lays out at the largest size, from <paramref name="size"/> down to <paramref name="minSize"/>, at which the text fits
    /// the box (0 for an unbounded side) without losing lines or cutting a word where its language does not break it;
    /// at the floor it gives what fits there.
    /// </summary>
    public static TextLayoutResult ShrinkToFit(string? text, TrueTypeMetrics metrics, float size, float boxWidth, float boxHeight,
        float minSize, float wrapWidth = 0, int maxLines = 0, float lineSpacing = 1f, float charSpacing = 0f)
    {
        var full = Layout(text, metrics, size, wrapWidth, maxLines, lineSpacing, charSpacing);
        if (full.Lines.Count == 0 || Fits(full, boxWidth, boxHeight, whole: true)) return full;
        float floor = Math.Clamp(minSize, 0.5f, size);
        var smallest = Layout(text, metrics, floor, wrapWidth, maxLines, lineSpacing, charSpacing);
        // A word that no size keeps whole (a long name in a narrow box) is cut at the largest size that fits otherwise.
        bool whole = Fits(smallest, boxWidth, boxHeight, whole: true);
        if (!whole && full.Lines.Count > 0 && Fits(full, boxWidth, boxHeight, whole: false)) return full;
        if (!Fits(smallest, boxWidth, boxHeight, whole)) return smallest;
        // Wrapping makes fit almost, not strictly, monotonic in size: search, keeping the best size that fits.
        float lo = floor, hi = size;
        var best = smallest;
        for (int i = 0; i < 14 && hi - lo > 0.05f; i++)
        {
            float mid = (lo + hi) / 2f;
            var r = Layout(text, metrics, mid, wrapWidth, maxLines, lineSpacing, charSpacing);
            if (Fits(r, boxWidth, boxHeight, whole)) { best = r; lo = mid; }
            else hi = mid;
        }
        return best;
    }

    private static bool Fits(TextLayoutResult r, float boxWidth, float boxHeight, bool whole) =>
        !r.Truncated && !(whole && r.BrokeWords) && (boxWidth <= 0 || r.Width <= boxWidth + Slack) && (boxHeight <= 0 || r.Height <= boxHeight + Slack);

    private static void Wrap(string paragraph, float maxWidth, Measure m, List<TextLine> lines, ref bool broke)
    {
        var line = new StringBuilder();
        float lineWidth = 0;
        bool wrapped = false;
        float space = m.Advance(' ');
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length == 0)
            {
                // The space a line was broken at is not carried to the next line.
                if (wrapped && word.Length == 0) continue;
                lineWidth = StartLine(word, maxWidth, m, line, lines, ref broke);
                continue;
            }
            float wordWidth = m.Width(word);
            float candidate = lineWidth + m.Spacing + space + (word.Length > 0 ? m.Spacing + wordWidth : 0);
            if (candidate <= maxWidth + Slack)
            {
                line.Append(' ').Append(Visible(word));
                lineWidth = candidate;
                continue;
            }
            Flush(line, m, lines);
            wrapped = true;
            if (word.Length > 0) lineWidth = StartLine(word, maxWidth, m, line, lines, ref broke);
        }
        if (line.Length > 0 || !wrapped) Flush(line, m, lines);
    }

    // Puts a word at the start of an empty line, breaking it over as many lines as it needs.
    private static float StartLine(string word, float maxWidth, Measure m, StringBuilder line, List<TextLine> lines, ref bool broke)
    {
        while (true)
        {
            float width = m.Width(word);
            if (width <= maxWidth + Slack)
            {
                line.Append(Visible(word));
                return width;
            }
            int cut = BreakAt(word, maxWidth, m, out bool hyphen, out bool natural);
            broke |= !natural;
            string head = Visible(word[..cut]);
            if (hyphen) head = head.TrimEnd(SoftHyphen) + "-";
            lines.Add(new TextLine(head, m.Width(head)));
            word = word[cut..];
        }
    }

    // Where a word too long for a line breaks: at the last soft hyphen or hyphen of its own whose head fits (where its
    // language breaks it), else after as many characters as fit with a hyphen added between two letters, so that a
    // reader sees the word goes on. Scripts written without spaces break between any two characters, without a
    // hyphen. At least one character per line.
    private static int BreakAt(string word, float maxWidth, Measure m, out bool hyphen, out bool natural)
    {
        hyphen = false;
        natural = true;
        float hyphenWidth = m.Spacing + m.Advance('-');
        for (int i = word.Length - 2; i > 0; i--)
        {
            if (word[i] == '-' && m.Width(word[..(i + 1)]) <= maxWidth + Slack) return i + 1;
            if (word[i] == SoftHyphen && m.Width(word[..i]) + hyphenWidth <= maxWidth + Slack)
            {
                hyphen = true;
                return i + 1;
            }
        }
        bool spaceless = word.Length > 0 && !Hyphenates(word[0]) && char.IsLetter(word[0]);
        natural = spaceless;
        int fit = 0, withHyphen = 0;
        for (int i = 0; i < word.Length;)
        {
            int len = char.IsHighSurrogate(word[i]) && i + 1 < word.Length ? 2 : 1;
            float w = m.Width(word[..(i + len)]);
            if (fit > 0 && w > maxWidth + Slack) break;
            fit = i + len;
            if (w + hyphenWidth <= maxWidth + Slack) withHyphen = fit;
            i += len;
        }
        if (withHyphen >= 2 && Hyphenates(word[withHyphen - 1]) && Hyphenates(word[withHyphen]))
        {
            hyphen = true;
            return withHyphen;
        }
        return fit;
    }

    private static bool Hyphenates(char c) =>
        char.IsLetter(c) && !(c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF');

    private static void Flush(StringBuilder line, Measure m, List<TextLine> lines)
    {
        var s = line.ToString().TrimEnd(' ');
        lines.Add(new TextLine(s, m.Width(s)));
        line.Clear();
    }

    private static TextLine WithEllipsis(string line, float maxWidth, Measure m)
    {
        var kept = line.TrimEnd();
        if (maxWidth > 0)
        {
            while (kept.Length > 0 && m.Width(kept + Ellipsis) > maxWidth + Slack)
                kept = kept[..^(kept.Length > 1 && char.IsLowSurrogate(kept[^1]) ? 2 : 1)].TrimEnd();
        }
        var s = kept + Ellipsis;
        return new TextLine(s, m.Width(s));
    }

    private readonly struct Measure(TrueTypeMetrics metrics, float size, float spacing)
    {
        public float Spacing => spacing;
        public float Advance(int codepoint) => metrics.Advance(codepoint, size);
        public float Width(string s) => metrics.Measure(Visible(s), size, spacing);
    }
}
