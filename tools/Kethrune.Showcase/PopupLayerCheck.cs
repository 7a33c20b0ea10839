using System.Diagnostics;
using System.Numerics;
using Kethrune.Engine;
using Color = Kethrune.Engine.Color;

namespace Kethrune.Showcase;

/// <summary>
/// The textures the window keeps under a popup and of the last picture are freed once unused for some seconds and
/// made again when needed, and the picture painted with them again is the frame drawn whole: a window shows a popup
/// with a square moving in it (so frames are painted in part), then the screen without the popup, changing all over
/// (so neither texture is used), then the popup again.
/// </summary>
public static class PopupLayerCheck
{
    private const double SecondsWithout = 4;

    /// <summary>
    /// Prints "popup layer: under popups A bytes shown, B after S s without, C shown again; kept picture D, E, F; G and
    /// H pixels off a whole draw, N frames painted in part"; 0 when both were freed and the pictures match.
    /// </summary>
    public static int Run(TextWriter output)
    {
        using var window = new RaylibBackend { PaceFrames = false };
        window.Open(new WindowSettings(Resizable: false));
        var list = new DrawList();
        int frame = 0;
        for (int i = 0; i < 30; i++) Draw(window, list, popup: true, ++frame);
        var shown = window.TextureBytes;
        int first = window.KeptPictureDifference();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < SecondsWithout)
        {
            Draw(window, list, popup: false, ++frame);
            Thread.Sleep(20);
        }
        var without = window.TextureBytes;
        for (int i = 0; i < 30; i++) Draw(window, list, popup: true, ++frame);
        var again = window.TextureBytes;
        int second = window.KeptPictureDifference();
        int parts = window.FramesPaintedInPart;
        output.WriteLine($"popup layer: under popups {shown.UnderPopup} bytes shown, {without.UnderPopup} after {SecondsWithout:0} s without, "
                         + $"{again.UnderPopup} shown again; kept picture {shown.Picture}, {without.Picture}, {again.Picture}; "
                         + $"{first} and {second} pixels off a whole draw, {parts} frames painted in part");
        bool freed = shown.UnderPopup > 0 && without.UnderPopup == 0 && again.UnderPopup > 0 && without.Picture == 0;
        return freed && first == 0 && second == 0 ? 0 : 1;
    }

    private static void Draw(RaylibBackend window, DrawList list, bool popup, int frame)
    {
        list.ClearColor = Color.FromBytes(30, 30, 40);
        // Without the popup the whole screen changes every frame, so no kept texture serves it.
        var ground = popup || frame % 2 == 0 ? Color.FromBytes(40, 90, 60) : Color.FromBytes(60, 40, 90);
        Quad(list, 0, 0, 1280, 800, ground);
        Quad(list, 100, 100, 300, 200, Color.FromBytes(200, 160, 40));
        Quad(list, 700, 450, 360, 240, Color.FromBytes(160, 60, 60));
        if (popup)
        {
            Quad(list, 0, 0, 1280, 800, new Color(0, 0, 0, 0.5f));
            Quad(list, 340, 200, 600, 400, Color.FromBytes(235, 230, 215));
            Quad(list, 400 + frame % 200, 350, 40, 40, Color.FromBytes(40, 60, 160));
        }
        window.Render(list);
        window.EndFrame();
        list.Clear();
    }

    private static void Quad(DrawList list, float x, float y, float w, float h, Color color)
    {
        var c = list.Add();
        c.Kind = DrawKind.Quad;
        c.P0 = new Vector2(x, y);
        c.P1 = new Vector2(x + w, y);
        c.P2 = new Vector2(x + w, y + h);
        c.P3 = new Vector2(x, y + h);
        c.Color = color;
    }
}
