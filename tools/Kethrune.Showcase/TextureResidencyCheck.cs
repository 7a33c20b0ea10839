using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Raylib_cs;
using Color = Kethrune.Engine.Color;

namespace Kethrune.Showcase;

/// <summary>
/// Art no scene draws is let go and made again when drawn: one window draws the title's two atlases side by side,
/// shows a new scene drawing one of them, then one drawing the other while that other is kept resident, then both
/// again. Only the atlas left out and not kept may be let go, and the last picture must be the first.
/// </summary>
public static class TextureResidencyCheck
{
    /// <summary>Prints "texture residency: let go A then B, loaded C, N bytes off the first picture"; 0 when as expected.</summary>
    public static int Run(TextWriter output)
    {
        var package = ShippedPackages.Open("Title");
        var images = package?.OfKind(PackageEntryKind.Image).Select(e => package.GetBytes(e.Name)).OfType<byte[]>().Take(2).ToList() ?? [];
        if (images.Count < 2) { output.WriteLine("texture residency: the title package has no two images"); return 1; }
        string folder = Path.Combine(Path.GetTempPath(), "kethrune-residency-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string first = Path.Combine(folder, "first.png"), last = Path.Combine(folder, "last.png");
        try
        {
            using var window = new RaylibBackend { PaceFrames = false };
            window.Open(new WindowSettings(Resizable: false));
            var list = new DrawList();
            int a = list.Graphics.RegisterTexture("a", images[0]), b = list.Graphics.RegisterTexture("b", images[1]);
            Frame(window, list, a, b);
            if (!window.SaveScreenshot(first)) { output.WriteLine("texture residency: no screenshot"); return 1; }

            list.Graphics.SceneShown();
            DrawFor(window, list, 1.4, b);
            int afterB = window.TextureCounts.LetGo;

            list.Graphics.KeepResident(b);
            list.Graphics.SceneShown();
            DrawFor(window, list, 1.4, a);
            var (loaded, letGo) = window.TextureCounts;

            Frame(window, list, a, b);
            if (!window.SaveScreenshot(last)) { output.WriteLine("texture residency: no screenshot"); return 1; }
            var p = Raylib.LoadImage(first);
            var q = Raylib.LoadImage(last);
            try
            {
                int off = Off(p, q);
                output.WriteLine($"texture residency: let go {afterB} then {letGo}, loaded {loaded}, {off} bytes off the first picture");
                return afterB == 1 && letGo == 1 && loaded == 2 && off == 0 ? 0 : 1;
            }
            finally
            {
                Raylib.UnloadImage(p);
                Raylib.UnloadImage(q);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void DrawFor(RaylibBackend window, DrawList list, double seconds, params int[] textures)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Frame(window, list, textures);
            Thread.Sleep(15);
        }
    }

    private static void Frame(RaylibBackend window, DrawList list, params int[] textures)
    {
        for (int i = 0; i < textures.Length; i++)
        {
            var c = list.Add();
            c.Kind = DrawKind.Quad;
            c.TextureId = textures[i];
            float x = i * 640;
            c.P0 = new Vector2(x, 0);
            c.P1 = new Vector2(x + 640, 0);
            c.P2 = new Vector2(x + 640, 800);
            c.P3 = new Vector2(x, 800);
            c.Color = Color.White;
        }
        window.Render(list);
        window.EndFrame();
        list.Clear();
    }

    private static unsafe int Off(Image p, Image q)
    {
        if (p.Width != q.Width || p.Height != q.Height || p.Format != q.Format) return int.MaxValue;
        int bytes = p.Width * p.Height * 3, off = 0;
        var x = new ReadOnlySpan<byte>(p.Data, bytes);
        var y = new ReadOnlySpan<byte>(q.Data, bytes);
        for (int i = 0; i < bytes; i++) if (x[i] != y[i]) off++;
        return off;
    }
}
