/*
 * Sets up hosts, cameras and rectangles for the drawing tests, and the bytes of small files. A
 * test calls NewHost first, adds cameras and renderers to that host, steps it, then reads the
 * commands from the backend or through CommandsOf. The caller owns the host and disposes it.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

/// <summary>Small builders for scenes drawn on the headless backend.</summary>
internal static class DrawingTestKit
{
    public static (EngineHost host, HeadlessBackend backend) NewHost()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        host.Start();
        return (host, backend);
    }

    public static Camera AddCamera(EngineHost host, string name, float depth, int mask, RectF? viewport = null, float orthographicSize = 400f)
    {
        var go = new GameObject(host, name);
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        // Half the view's height in world units: 400 over the full 800 pixel screen makes one unit
        // a pixel.
        cam.OrthographicSize = orthographicSize;
        if (viewport is { } vp) cam.ViewportRect = vp;
        return cam;
    }

    public static SolidRect AddRect(EngineHost host, string name, int layer, float z, float width = 100, float height = 100, float x = 0, float y = 0)
    {
        var go = new GameObject(host, name) { Layer = layer };
        // The position is the rectangle's centre, not a corner.
        go.Transform.LocalPosition = new Vector3(x, y, z);
        var r = go.AddComponent<SolidRect>();
        r.Width = width;
        r.Height = height;
        return r;
    }

    /// <summary>Just enough of a PNG for its header to give a size.</summary>
    public static byte[] FakePng(int width, int height)
    {
        // Signature 8, chunk length 4, type 4, header data 13 and checksum 4 make 33; what follows
        // the size stays zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores sizes with the high byte first: 300 becomes 0, 0, 1, 44.
        b[16] = (byte)(width >> 24); b[17] = (byte)(width >> 16); b[18] = (byte)(width >> 8); b[19] = (byte)width;
        b[20] = (byte)(height >> 24); b[21] = (byte)(height >> 16); b[22] = (byte)(height >> 8); b[23] = (byte)height;
        return b;
    }

    public static byte[] Json(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The list is new, but it holds the draw list's own command objects, not copies.
    /// </summary>
    public static List<DrawCommand> CommandsOf(EngineHost host, string objectName) =>
        host.DrawList.Commands.Where(c => c.ObjectName == objectName).ToList();
}
