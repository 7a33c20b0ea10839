using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// The editing of one line of text: a caret and a selection (from an anchor to the caret), typing, deleting, moving by
/// characters and to the ends. Positions are in UTF-16 units but never fall inside a surrogate pair; the maximum length
/// counts characters as the reader sees them (code points).
/// </summary>
public sealed class TextEditor
{
    private readonly StringBuilder _text = new();
    private int _maxLength;

    public string Text
    {
        get => _text.ToString();
        set
        {
            _text.Clear();
            Caret = Anchor = 0;
            Insert(value ?? "");
        }
    }

    /// <summary>Characters at most (code points); 0 for no limit. Lowering it cuts the text.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            if (_maxLength > 0 && CodePoints(_text.ToString()) > _maxLength) Text = Cut(_text.ToString(), _maxLength);
        }
    }

    public int Length => _text.Length;
    public int Caret { get; private set; }
    /// <summary>The fixed end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; private set; }
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text.ToString(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Types text at the caret, over the selection; what would pass the maximum length is dropped.</summary>
    public bool Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return false;
        bool changed = DeleteSelection();
        int room = _maxLength == 0 ? int.MaxValue : _maxLength - CodePoints(_text.ToString());
        int before = _text.Length;
        var piece = new StringBuilder();
        int added = 0;
        for (int i = 0; i < typed.Length && added < room; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) { piece.Append(c).Append(typed[++i]); added++; }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            piece.Append(c);
            added++;
        }
        _text.Insert(Caret, piece.ToString());
        Caret = Anchor = Caret + (_text.Length - before);
        return changed || piece.Length > 0;
    }

    public bool Backspace()
    {
        if (DeleteSelection()) return true;
        if (Caret == 0) return false;
        int from = Step(Caret, -1);
        _text.Remove(from, Caret - from);
        Caret = Anchor = from;
        return true;
    }

    public bool Delete()
    {
        if (DeleteSelection()) return true;
        if (Caret == _text.Length) return false;
        int to = Step(Caret, 1);
        _text.Remove(Caret, to - Caret);
        return true;
    }

    /// <summary>One character left (negative) or right; with <paramref name="extend"/> the selection follows the caret.</summary>
    public void Move(int direction, bool extend)
    {
        if (!extend && HasSelection)
        {
            Caret = Anchor = direction < 0 ? SelectionStart : SelectionEnd;
            return;
        }
        MoveTo(Step(Caret, Math.Sign(direction)), extend);
    }

    public void Home(bool extend) => MoveTo(0, extend);
    public void End(bool extend) => MoveTo(_text.Length, extend);

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    private void MoveTo(int at, bool extend)
    {
        Caret = Math.Clamp(at, 0, _text.Length);
        if (!extend) Anchor = Caret;
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int start = SelectionStart;
        _text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    /// <summary>The next position over whole surrogate pairs.</summary>
    private int Step(int at, int direction)
    {
        if (direction < 0)
        {
            if (at <= 0) return 0;
            at--;
            if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
            return at;
        }
        if (at >= _text.Length) return _text.Length;
        at++;
        if (at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at++;
        return at;
    }

    public static int CodePoints(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    private static string Cut(string s, int codePoints)
    {
        int n = 0, i = 0;
        for (; i < s.Length && n < codePoints; i++, n++)
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
        return s[..i];
    }
}
