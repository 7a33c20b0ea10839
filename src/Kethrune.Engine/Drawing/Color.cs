/*
 * Provides the immutable colour and rectangle values used in drawing. Colour arithmetic stays in
 * unclamped floats, and only the conversion to bytes forces components into range; hex text goes
 * through those bytes, so it keeps 8 bits a channel. Rectangles store a corner and a size, and the
 * containment and intersection tests work from the far edges derived from them.
 */
namespace Kethrune.Engine;

/// <summary>An RGBA colour with components 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>0-255 components, as backends want them.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (B8(R), B8(G), B8(B), B8(A));

    /// <summary>
    /// Clamping follows rounding and precedes the cast, so 1.2 (306) becomes 255 instead of
    /// wrapping to 50.
    /// </summary>
    private static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA", with or without a leading '#'.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failed parse leaves the caller with white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() { var (r, g, b, a) = ToBytes(); return $"{r:X2}{g:X2}{b:X2}{a:X2}"; }
}

/// <summary>An axis-aligned rectangle (x, y of its minimum corner, width, height).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && px <= XMax && py >= Y && py <= YMax;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Disjoint rectangles give zero size, not negative: spans 0-10 and 20-30 yield X 20, width
        // 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
