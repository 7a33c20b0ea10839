using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Raylib_cs;
using Color = Kethrune.Engine.Color;

namespace Kethrune.Tests.Desktop;

/// <summary>Glyphs packed on a later frame go up into the shared page without disturbing those already on it.</summary>
public sealed class GlyphPageWindowTests
{
    private const float Size = 40;


    [Fact]
    public void GlyphsAddedOnALaterFrameDrawAsOnAFreshPage()
    {
        var face = ShippedPackages.Open(EmbeddedFonts.Package)!.GetBytes("OpenSans_400Regular.ttf");
        Assert.NotNull(face);
        string folder = Path.Combine(Path.GetTempPath(), "kethrune-glyph-pages-" + Guid.NewGuid().ToString("N"));
        string later = Path.Combine(folder, "later.png"), fresh = Path.Combine(folder, "fresh.png");

        // One line first, then new letters and a new size: fresh glyphs on the open shelf and on new ones below it.
        using (var window = Open(face!, out var list, out int font))
        {
            Line(list, font, "Hamburgefonts", 40, Size);
            Draw(window, list);
            Line(list, font, "Hamburgefonts", 40, Size);
            AllLines(list, font);
            Draw(window, list);
            Assert.True(window.SaveScreenshot(later));
        }
        // The same frame on a page that starts empty, its glyphs packed in one go.
        using (var window = Open(face!, out var list, out int font))
        {
            Line(list, font, "Hamburgefonts", 40, Size);
            AllLines(list, font);
            Draw(window, list);
            Assert.True(window.SaveScreenshot(fresh));
        }

        var a = Raylib.LoadImage(later);
        var b = Raylib.LoadImage(fresh);
        try
        {
            Assert.True(Ink(a, 190, 270) > 500, "the later glyphs did not draw");
            Assert.True(Ink(a, 315, 350) > 150, "the smaller size's glyphs did not draw");
            Assert.True(Band(a, 0, a.Height).AsSpan().SequenceEqual(Band(b, 0, b.Height)), "glyphs added later draw otherwise than on a fresh page");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
            Directory.Delete(folder, recursive: true);
        }
    }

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
        Assert.Equal(PixelFormat.UncompressedR8G8B8, image.Format);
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
