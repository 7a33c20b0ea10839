namespace Kethrune.Engine;

/// <summary>
/// Which pixels of an image are wholly opaque, one bit each, worked out once when it is decoded, so a backend can
/// tell that a quad showing part of an atlas hides what is under it. Painted atlases ring each sprite with copies of
/// its edge pixels and leave clear pixels between the rings, so the test is to the pixel: a sprite drawn scaled is
/// asked with a margin of one texel, which lands on its ring.
/// </summary>
public sealed class OpaquePixels
{
    private readonly ulong[] _bits;
    private readonly int _stride;
    // The last region asked about: a backdrop asks the same every frame.
    private (float, float, float, float, float) _lastAsked = (float.NaN, 0, 0, 0, 0);
    private bool _lastAnswer;

    public int Width { get; }
    public int Height { get; }

    private OpaquePixels(int width, int height, ulong[] bits, int stride)
    {
        Width = width;
        Height = height;
        _bits = bits;
        _stride = stride;
    }

    /// <summary>From 8-bit RGBA rows, top first.</summary>
    public static OpaquePixels FromRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = (width + 63) / 64;
        var bits = new ulong[stride * height];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            int at = y * stride;
            for (int x = 0; x < width; x++)
                if (row[x * 4 + 3] == 255) bits[at + (x >> 6)] |= 1UL << (x & 63);
        }
        return new OpaquePixels(width, height, bits, stride);
    }

    /// <summary>
    /// True when the part of the image between the UV corners (0..1, v down) shows no transparency, with
    /// <paramref name="margin"/> pixels around it (what filtering blends in when the part is drawn scaled).
    /// </summary>
    public bool IsOpaque(float u0, float v0, float u1, float v1, float margin = 0)
    {
        if (!(float.IsFinite(u0) && float.IsFinite(v0) && float.IsFinite(u1) && float.IsFinite(v1))) return false;
        var asked = (u0, v0, u1, v1, margin);
        if (asked == _lastAsked) return _lastAnswer;
        // A hair of tolerance: UVs made from whole pixels come back a rounding step off.
        int x0 = (int)MathF.Floor(MathF.Min(u0, u1) * Width + 0.01f - margin), x1 = (int)MathF.Ceiling(MathF.Max(u0, u1) * Width - 0.01f + margin);
        int y0 = (int)MathF.Floor(MathF.Min(v0, v1) * Height + 0.01f - margin), y1 = (int)MathF.Ceiling(MathF.Max(v0, v1) * Height - 0.01f + margin);
        // Past the edge, sampling repeats the edge pixels.
        x0 = Math.Clamp(x0, 0, Width - 1); x1 = Math.Clamp(x1, x0 + 1, Width);
        y0 = Math.Clamp(y0, 0, Height - 1); y1 = Math.Clamp(y1, y0 + 1, Height);
        _lastAsked = asked;
        _lastAnswer = AllSet(x0, y0, x1, y1);
        return _lastAnswer;
    }

    private bool AllSet(int x0, int y0, int x1, int y1)
    {
        int w0 = x0 >> 6, w1 = (x1 - 1) >> 6;
        ulong first = ~0UL << (x0 & 63), last = ~0UL >> (63 - ((x1 - 1) & 63));
        for (int y = y0; y < y1; y++)
        {
            int at = y * _stride;
            for (int w = w0; w <= w1; w++)
            {
                ulong need = ~0UL;
                if (w == w0) need &= first;
                if (w == w1) need &= last;
                if ((_bits[at + w] & need) != need) return false;
            }
        }
        return true;
    }
}
