using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Raylib_cs;
using Color = Kethrune.Engine.Color;

namespace Kethrune.Showcase;

/// <summary>
/// Glyphs packed on a later frame go up into the shared page without disturbing those already on it: one window draws
/// a line, then new letters and new sizes on the next frames (the page's texture grows meanwhile, as the sizes'
/// usual scripts land), then a size of its own on the grown page; a second draws that last frame on a page that
/// starts empty. The two pictures must be the same, and the first line must read as it did before the page grew.
/// </summary>
public static class GlyphPageCheck
{
    private const float Size = 40;
    // Not one of the sizes whose usual scripts are rasterised ahead: the page holds only this line at first.
    private const float FirstSize = 48;
    private const float LateSize = 64;

    /// <summary>
    /// Prints "glyph pages: later glyphs inked A and B, N bytes off a fresh page" and "glyph pages: texture bytes X,
    /// then Y, then Z; the size drawn after inked C; the first line M bytes off its first frame"; 0 when all match.
    /// </summary>
    public static int Run(TextWriter output)
    {
        var face = ShippedPackages.Open(EmbeddedFonts.Package)?.GetBytes("OpenSans_400Regular.ttf");
        if (face == null) { output.WriteLine("glyph pages: the text face is not in the fonts package"); return 1; }
        string folder = Path.Combine(Path.GetTempPath(), "kethrune-glyph-pages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string first = Path.Combine(folder, "first.png"), later = Path.Combine(folder, "later.png"), fresh = Path.Combine(folder, "fresh.png");
        long before, grown, after;
        try
        {
            using (var window = Open(face, out var list, out int font))
            {
                Line(list, font, "Hamburgefonts", 40, FirstSize);
                Draw(window, list);
                if (!window.SaveScreenshot(first)) { output.WriteLine("glyph pages: no screenshot"); return 1; }
                before = window.TextureBytes.Glyphs;
                // Long enough for the usual scripts of the new sizes to be rasterised aside and packed.
                for (int i = 0; i < 40; i++)
                {
                    Line(list, font, "Hamburgefonts", 40, FirstSize);
                    AllLines(list, font);
                    Draw(window, list);
                    Thread.Sleep(25);
                }
                grown = window.TextureBytes.Glyphs;
                Line(list, font, "Hamburgefonts", 40, FirstSize);
                AllLines(list, font);
                LateLine(list, font);
                Draw(window, list);
                after = window.TextureBytes.Glyphs;
                if (!window.SaveScreenshot(later)) { output.WriteLine("glyph pages: no screenshot"); return 1; }
            }
            using (var window = Open(face, out var list, out int font))
            {
                Line(list, font, "Hamburgefonts", 40, FirstSize);
                AllLines(list, font);
                LateLine(list, font);
                Draw(window, list);
                if (!window.SaveScreenshot(fresh)) { output.WriteLine("glyph pages: no screenshot"); return 1; }
            }
            var a = Raylib.LoadImage(later);
            var b = Raylib.LoadImage(fresh);
            var c = Raylib.LoadImage(first);
            try
            {
                int large = Ink(a, 190, 270), small = Ink(a, 315, 350), late = Ink(a, 410, 500);
                int off = Off(Band(a, 0, a.Height), Band(b, 0, b.Height));
                int firstOff = Off(Band(a, 30, 120), Band(c, 30, 120));
                output.WriteLine($"glyph pages: later glyphs inked {large} and {small}, {off} bytes off a fresh page");
                output.WriteLine($"glyph pages: texture bytes {before}, then {grown}, then {after}; the size drawn after inked {late}; "
                                 + $"the first line {firstOff} bytes off its first frame");
                return off == 0 && firstOff == 0 && large > 500 && small > 150 && late > 500 && grown > before ? 0 : 1;
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
                Raylib.UnloadImage(c);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Off(byte[] pa, byte[] pb)
    {
        int off = pa.Length == pb.Length ? 0 : Math.Max(pa.Length, pb.Length);
        for (int i = 0; i < Math.Min(pa.Length, pb.Length); i++) if (pa[i] != pb[i]) off++;
        return off;
    }

    private static void LateLine(DrawList list, int font) => Line(list, font, "Kethrune Glyphs", 420, LateSize);

    private static RaylibBackend Open(byte[] face, out DrawList list, out int font)
    {
        var window = new RaylibBackend { PaceFrames = false };
        window.Open(new WindowSettings(Resizable: false));
        list = new DrawList();
        font = list.Graphics.RegisterFont("text", null, face);
        return window;
    }

    private static void AllLines(DrawList list, int font)
    {
        Line(list, font, "QWXZJKVY 0123456789", 200, Size);
        Line(list, font, "quick brown fox", 320, 17);
    }

    private static void Line(DrawList list, int font, string text, float y, float size)
    {
        var c = list.Add();
        c.Kind = DrawKind.Text;
        c.Text = text;
        c.FontId = font;
        c.FontSize = size;
        c.Position = new Vector2(40, y);
        c.Color = Color.White;
    }

    private static void Draw(RaylibBackend window, DrawList list)
    {
        window.Render(list);
        window.EndFrame();
        list.Clear();
    }

    private static unsafe byte[] Band(Image image, int top, int bottom)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8) throw new InvalidOperationException("a screenshot of format " + image.Format);
        int row = image.Width * 3;
        return new ReadOnlySpan<byte>((byte*)image.Data + top * row, (bottom - top) * row).ToArray();
    }

    private static int Ink(Image image, int top, int bottom)
    {
        var band = Band(image, top, bottom);
        int lit = 0;
        for (int i = 0; i < band.Length; i += 3)
            if (band[i] > 128) lit++;
        return lit;
    }
}
