using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>
/// One corner as the GPU reads it: logical position, texture coordinate, RGBA colour bytes, and a second colour
/// (a glyph's outline; unused elsewhere).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct QuadVertex
{
    public const int Stride = 24;

    public float X, Y, U, V;
    public uint Color, Color2;

    public QuadVertex(float x, float y, float u, float v, uint color, uint color2 = 0)
    {
        X = x; Y = y; U = u; V = v; Color = color; Color2 = color2;
    }

    /// <summary>Packs a colour as the bytes r, g, b, a.</summary>
    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }
}
