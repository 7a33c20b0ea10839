using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Text drawn at its object's position: one draw command per line, placed by <see cref="Pivot"/>. Sizes and widths are
/// logical pixels at scale 1; the object's world scale and the camera's pixels per unit scale them on screen.
/// The layout is kept until a property that changes it is set.
/// </summary>
public sealed class TextMesh : Renderer2D
{
    private static readonly Vector2[] OutlineDirections = BuildOutlineDirections();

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
    private TextLayoutResult? _layout;
    private FontFace? _face;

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

    /// <summary>Lays the text out now (it is otherwise done when first drawn or measured).</summary>
    public TextLayoutResult Commit()
    {
        var face = Host.Fonts.Get(_fontName);
        if (_layout != null && ReferenceEquals(face, _face)) return _layout;
        _face = face;
        _layout = _shrinkToFit
            ? TextLayout.ShrinkToFit(_text, face.Metrics, _size, _shrinkBox.X, _shrinkBox.Y, _minSize, _wrapWidth, _maxLines, _lineSpacing, _charSpacing)
            : TextLayout.Layout(_text, face.Metrics, _size, _wrapWidth, _maxLines, _lineSpacing, _charSpacing);
        return _layout;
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
        var dirY = down / scale;
        var dirX = new Vector2(dirY.Y, -dirY.X);
        float rotation = MathF.Atan2(dirX.Y, dirX.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;

        var top = Color;
        var bottom = GradientBottom is { } g ? g.WithAlpha(g.A * top.A) : top;
        var place = new Placement(context, this, layout, origin, dirX * scale, dirY * scale, rotation, scale);

        if (ShadowOffset is { } shadow)
        {
            var c = ShadowColor.WithAlpha(ShadowColor.A * top.A);
            place.Lines(shadow, c, c);
        }
        if (OutlineWidth > 0f)
        {
            var c = OutlineColor.WithAlpha(OutlineColor.A * top.A);
            foreach (var d in OutlineDirections) place.Lines(d * OutlineWidth, c, c);
        }
        place.Lines(Vector2.Zero, top, bottom);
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

    private static Vector2[] BuildOutlineDirections()
    {
        var dirs = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            dirs[i] = new Vector2(MathF.Round(MathF.Cos(a), 5), MathF.Round(MathF.Sin(a), 5));
        }
        return dirs;
    }

    private readonly struct Placement(RenderContext context, TextMesh mesh, TextLayoutResult layout, Vector2 origin,
        Vector2 axisX, Vector2 axisY, float rotation, float scale)
    {
        public void Lines(Vector2 offset, Color top, Color bottom)
        {
            var lines = layout.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                if (lines[i].Text.Length == 0) continue;
                var local = LineOffset(layout, i, mesh.Pivot) + offset;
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
            }
        }
    }
}
