using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>The pixels of the window's back buffer inside the logical image's box, four bytes each, top row first. For the tests.</summary>
internal sealed class WindowPixels
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }

    public static unsafe WindowPixels Read(Letterbox box)
    {
        int fw = Raylib.GetRenderWidth(), fh = Raylib.GetRenderHeight();
        int w = Math.Max(1, (int)MathF.Round(box.LogicalWidth * box.Scale)), h = Math.Max(1, (int)MathF.Round(box.LogicalHeight * box.Scale));
        int x0 = (int)MathF.Round(box.OffsetX), y0 = (int)MathF.Round(box.OffsetY);
        var rgba = new byte[w * h * 4];
        Rlgl.DrawRenderBatchActive();
        // Read with the top row first.
        byte* screen = Rlgl.ReadScreenPixels(fw, fh);
        try
        {
            for (int y = 0; y < h && y0 + y < fh; y++)
            {
                int n = Math.Min(w, fw - x0) * 4;
                if (n > 0) new ReadOnlySpan<byte>(screen + ((long)(y0 + y) * fw + x0) * 4, n).CopyTo(rgba.AsSpan(y * w * 4));
            }
        }
        finally { Raylib.MemFree(screen); }
        return new WindowPixels { Width = w, Height = h, Rgba = rgba };
    }

    /// <summary>Pixels that differ from <paramref name="other"/>'s by more than rounding (8 levels in a colour channel).</summary>
    public int Difference(WindowPixels other)
    {
        if (other.Width != Width || other.Height != Height) return Width * Height;
        int differ = 0;
        var a = Rgba;
        var b = other.Rgba;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 8 || Math.Abs(a[i + 1] - b[i + 1]) > 8 || Math.Abs(a[i + 2] - b[i + 2]) > 8) differ++;
        return differ;
    }
}
