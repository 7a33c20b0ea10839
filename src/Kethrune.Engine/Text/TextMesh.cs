using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Text drawn at its object's position: one draw command per line, placed by <see cref="Pivot"/>. Sizes and widths are
/// logical pixels at scale 1; the object's world scale and the camera's pixels per unit scale them on screen.
/// The layout is kept until a property that changes it is set.
/// </summary>
public sealed class TextMesh : Renderer2D
{
    private string _text = "";
    private string _fontName = Fonts.Default;
    private float _size = 24f;
    private float _wrapWidth;
    private int _maxLines;
    private float _lineSpacing = 1f;
    private float _charSpacing;
    private bool _shrinkToFit;
    private Vector2 _shrinkBox;
    private float _minSize = 8f;
    private bool _richText;
    private TextLayoutResult? _layout;
    private FontFace? _face;
    private FontFace? _boldFace;
    private RichTextSpan[] _spans = Array.Empty<RichTextSpan>();
    // Each laid-out line's styled runs (span index, its text), cut once per layout rather than every frame.
    private (int Span, string Run)[][] _lineRuns = Array.Empty<(int, string)[]>();
    private int[] _lineStarts = Array.Empty<int>();

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }
    public string FontName { get => _fontName; set => Set(ref _fontName, string.IsNullOrEmpty(value) ? Fonts.Default : value); }
    /// <summary>Height from ascender to descender, in logical pixels at scale 1.</summary>
    public float Size { get => _size; set => Set(ref _size, value); }
    /// <summary>Width lines wrap at; 0 for none.</summary>
    public float WrapWidth { get => _wrapWidth; set => Set(ref _wrapWidth, value); }
    /// <summary>Most lines shown, the last ending in "..." when text was cut; 0 for no limit.</summary>
    public int MaxLines { get => _maxLines; set => Set(ref _maxLines, Math.Max(0, value)); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public float CharSpacing { get => _charSpacing; set => Set(ref _charSpacing, value); }
    /// <summary>Shrinks the size, down to <see cref="MinSize"/>, until the text fits <see cref="ShrinkBox"/>.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => Set(ref _shrinkToFit, value); }
    /// <summary>Width and height to fit when shrinking; 0 leaves that side free.</summary>
    public Vector2 ShrinkBox { get => _shrinkBox; set => Set(ref _shrinkBox, value); }
    public float MinSize { get => _minSize; set => Set(ref _minSize, value); }
    /// <summary>Reads the inline codes of <see cref="RichText"/> ("[RRGGBB]", "[-]", "[b]", "[u]", "[s]") instead of showing them.</summary>
    public bool RichText { get => _richText; set => Set(ref _richText, value); }
    /// <summary>The text as shown, without inline codes.</summary>
    public string PlainText => _richText ? Engine.RichText.Parse(_text).Plain : _text;

    public TextAnchor Pivot { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Bottom colour of a vertical gradient over each line (<see cref="Renderer2D.Color"/> is the top); null for flat.</summary>
    public Color? GradientBottom { get; set; }
    /// <summary>Offset of a drop shadow, x right and y down, in logical pixels at scale 1; null for none.</summary>
    public Vector2? ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Outline thickness in logical pixels at scale 1; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Width of the widest line and height of the block, at scale 1.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            var l = Commit();
            return new Vector2(l.Width, l.Height);
        }
    }

    /// <summary>The size the text is drawn at, after shrink-to-fit.</summary>
    public float PrintedFontSize => Commit().Size;

    public IReadOnlyList<TextLine> Lines => Commit().Lines;

    /// <summary>Screen pixels per logical pixel when the text was last drawn; 0 before its first draw.</summary>
    public float DrawScale { get; private set; }

    /// <summary>Width of <paramref name="run"/> in this text's face and size as it was last drawn on screen.</summary>
    public float MeasureDrawn(string run) => MeasureDrawn(Host.Fonts.Get(_fontName).Metrics, run, _size, DrawScale, _charSpacing);

    // Window backends rasterise at the whole pixel size and step by whole-pixel advances; measuring runs the
    // same way keeps neighbouring runs (and a caret) from drifting off the glyphs.
    private static float MeasureDrawn(TrueTypeMetrics metrics, string run, float size, float scale, float spacing)
    {
        if (metrics.IsFallback || !(scale > 0)) return metrics.Measure(run, size, spacing);
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        float k = metrics.Scale(px);
        float w = 0;
        int count = 0;
        foreach (var rune in run.EnumerateRunes())
        {
            w += MathF.Floor(metrics.AdvanceUnits(rune.Value) * k);
            count++;
        }
        w /= scale;
        if (count > 1) w += spacing * (count - 1);
        return w;
    }

    /// <summary>Lays the text out now (it is otherwise done when first drawn or measured).</summary>
    public TextLayoutResult Commit()
    {
        var face = Host.Fonts.Get(_fontName);
        if (_layout != null && ReferenceEquals(face, _face)) return _layout;
        _face = face;
        string shown = _text;
        _spans = Array.Empty<RichTextSpan>();
        if (_richText)
        {
            (shown, var spans) = Engine.RichText.Parse(_text);
            _spans = spans as RichTextSpan[] ?? spans.ToArray();
        }
        _layout = _shrinkToFit
            ? TextLayout.ShrinkToFit(shown, face.Metrics, _size, _shrinkBox.X, _shrinkBox.Y, _minSize, _wrapWidth, _maxLines, _lineSpacing, _charSpacing)
            : TextLayout.Layout(shown, face.Metrics, _size, _wrapWidth, _maxLines, _lineSpacing, _charSpacing);
        _lineStarts = _richText ? LocateLines(shown, _layout) : Array.Empty<int>();
        _lineRuns = _richText ? CutRuns(_layout, _lineStarts, _spans) : Array.Empty<(int, string)[]>();
        return _layout;
    }

    private static (int Span, string Run)[][] CutRuns(TextLayoutResult layout, int[] lineStarts, RichTextSpan[] spans)
    {
        var lines = layout.Lines;
        var runs = new (int, string)[Math.Min(lines.Count, lineStarts.Length)][];
        var line = new List<(int, string)>();
        for (int i = 0; i < runs.Length; i++)
        {
            line.Clear();
            string text = lines[i].Text;
            int start = lineStarts[i], end = start + text.Length;
            for (int j = 0; j < spans.Length; j++)
            {
                int a = Math.Max(spans[j].Start, start), b = Math.Min(spans[j].End, end);
                if (b > a) line.Add((j, text.Substring(a - start, b - a)));
            }
            runs[i] = line.ToArray();
        }
        return runs;
    }

    public override void Emit(RenderContext context)
    {
        if (!Visible || _text.Length == 0) return;
        var layout = Commit();
        if (layout.Lines.Count == 0) return;

        var tr = transform;
        var origin = context.WorldToScreen(tr.Position);
        // The object's local "down" on screen gives both the scale and the rotation; the text stays readable under a mirror.
        var down = context.WorldToScreen(tr.TransformPoint(-Vector3.UnitY)) - origin;
        float scale = down.Length();
        if (!(scale > 1e-5f) || !float.IsFinite(scale)) return;
        DrawScale = scale;
        var dirY = down / scale;
        var dirX = new Vector2(dirY.Y, -dirY.X);
        float rotation = MathF.Atan2(dirX.Y, dirX.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;

        var top = Color;
        var bottom = GradientBottom is { } g ? g.WithAlpha(g.A * top.A) : top;
        var effects = new Effects(
            ShadowOffset is { } shadow ? shadow * scale : null, ShadowColor.WithAlpha(ShadowColor.A * top.A),
            OutlineWidth > 0f ? OutlineWidth * scale : 0f, OutlineColor.WithAlpha(OutlineColor.A * top.A));
        new Placement(context, this, layout, origin, dirX * scale, dirY * scale, rotation, scale, effects).Lines(top, bottom);
    }

    /// <summary>Shadow and outline on screen, carried by every text command so the backend draws them in one pass.</summary>
    private readonly record struct Effects(Vector2? ShadowOffset, Color ShadowColor, float OutlineWidth, Color OutlineColor);

    // Where each laid-out line starts in the plain text: lines are parts of it in order (an ellipsis aside).
    private static int[] LocateLines(string plain, TextLayoutResult layout)
    {
        var starts = new int[layout.Lines.Count];
        int cursor = 0;
        for (int i = 0; i < starts.Length; i++)
        {
            string line = layout.Lines[i].Text;
            if (layout.Truncated && i == starts.Length - 1 && line.EndsWith(TextLayout.Ellipsis, StringComparison.Ordinal))
                line = line[..^TextLayout.Ellipsis.Length];
            int at = line.Length == 0 ? cursor : plain.IndexOf(line, cursor, StringComparison.Ordinal);
            // A word broken over lines carries a hyphen the text itself does not have.
            if (at != cursor && line.Length > 1 && line[^1] == '-' && string.CompareOrdinal(plain, cursor, line, 0, line.Length - 1) == 0)
            {
                at = cursor;
                line = line[..^1];
            }
            if (at < 0) at = cursor;
            starts[i] = at;
            cursor = Math.Min(plain.Length, at + line.Length);
        }
        return starts;
    }

    /// <summary>Top-left corner of a line in the text's own space (x right, y down, origin at the pivot), at scale 1.</summary>
    public static Vector2 LineOffset(TextLayoutResult layout, int line, TextAnchor pivot)
    {
        var (ax, ay) = AnchorFactors(pivot);
        float x = -ax * layout.Width + ax * (layout.Width - layout.Lines[line].Width);
        float y = -ay * layout.Height + line * layout.LineAdvance;
        return new Vector2(x, y);
    }

    private static (float x, float y) AnchorFactors(TextAnchor pivot)
    {
        int i = Math.Clamp((int)pivot, 0, 8);
        return ((i % 3) * 0.5f, (i / 3) * 0.5f);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layout = null;
    }

    private readonly struct Placement(RenderContext context, TextMesh mesh, TextLayoutResult layout, Vector2 origin,
        Vector2 axisX, Vector2 axisY, float rotation, float scale, Effects effects)
    {
        public void Lines(Color top, Color bottom)
        {
            var lines = layout.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                if (lines[i].Text.Length == 0) continue;
                var local = LineOffset(layout, i, mesh.Pivot);
                if (mesh._richText && mesh._spans.Length > 0 && i < mesh._lineRuns.Length)
                {
                    RichLine(mesh._lineRuns[i], local, top, bottom);
                    continue;
                }
                var c = context.Add(mesh);
                c.Kind = DrawKind.Text;
                c.Text = lines[i].Text;
                c.FontId = mesh._face!.Id;
                c.FontSize = layout.Size * scale;
                c.Position = origin + axisX * local.X + axisY * local.Y;
                c.Rotation = rotation;
                c.Color = top;
                c.Color2 = bottom;
                c.Spacing = mesh._charSpacing * scale;
                Finish(c, local, lines[i].Width);
            }
        }

        // The line box for culling, and the effects.
        private void Finish(DrawCommand c, Vector2 local, float width)
        {
            float h = layout.Height - (layout.Lines.Count - 1) * layout.LineAdvance;
            if (!(h > 0)) h = layout.Size;
            c.P0 = origin + axisX * local.X + axisY * local.Y;
            c.P1 = c.P0 + axisX * width;
            c.P2 = c.P1 + axisY * h;
            c.P3 = c.P0 + axisY * h;
            c.ShadowOffset = effects.ShadowOffset;
            c.ShadowColor = effects.ShadowColor;
            c.OutlineWidth = effects.OutlineWidth;
            c.OutlineColor = effects.OutlineColor;
        }

        private void RichLine((int Span, string Run)[] runs, Vector2 local, Color top, Color bottom)
        {
            var face = mesh._face!;
            float size = layout.Size;
            float x = local.X;
            for (int r = 0; r < runs.Length; r++)
            {
                var (spanIndex, run) = runs[r];
                ref readonly var span = ref mesh._spans[spanIndex];
                var runFace = span.Bold ? mesh.BoldFace() : face;
                float width = DrawnWidth(runFace.Metrics, run, size);
                Color t = top, btm = bottom;
                if (span.Color is { } code)
                {
                    t = code.WithAlpha(code.A * top.A);
                    btm = t;
                }
                var c = context.Add(mesh);
                c.Kind = DrawKind.Text;
                c.Text = run;
                c.FontId = runFace.Id;
                c.FontSize = size * scale;
                c.Position = origin + axisX * x + axisY * local.Y;
                c.Rotation = rotation;
                c.Color = t;
                c.Color2 = btm;
                c.Spacing = mesh._charSpacing * scale;
                Finish(c, new Vector2(x, local.Y), width);
                float ascent = face.Metrics.Ascent(size);
                if (span.Underline) Rule(x, local.Y + ascent + size * 0.08f, width, MathF.Max(1f, size * 0.06f), t);
                if (span.Strike) Rule(x, local.Y + ascent - size * 0.3f, width, MathF.Max(1f, size * 0.06f), t);
                x += width + mesh._charSpacing;
            }
        }

        private float DrawnWidth(TrueTypeMetrics metrics, string run, float size) => MeasureDrawn(metrics, run, size, scale, mesh._charSpacing);

        private void Rule(float x, float y, float width, float thickness, Color colour)
        {
            var c = context.Add(mesh);
            c.Kind = DrawKind.Quad;
            c.P0 = origin + axisX * x + axisY * y;
            c.P1 = origin + axisX * (x + width) + axisY * y;
            c.P2 = origin + axisX * (x + width) + axisY * (y + thickness);
            c.P3 = origin + axisX * x + axisY * (y + thickness);
            c.TextureId = 0;
            c.Color = c.Color2 = colour;
        }
    }

    private FontFace BoldFace() => _boldFace ??= Host.Fonts.Get(Fonts.Bold);
}
