using System.Numerics;

namespace Kethrune.Engine;

public enum CameraClear { None, SolidColor }

/// <summary>
/// An orthographic 2D camera. Cameras draw in order of depth (lower first); each draws the objects whose layer is in
/// its mask. The viewport is a fraction of the screen with its origin at the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units; by default the logical screen height / 2, one unit a pixel.</summary>
    public float OrthographicSize { get; set; } = 400f;
    public float Depth { get; set; }
    /// <summary>A screen effect over everything this camera draws: its renderers on the normal shader use this one.</summary>
    public ShaderMode? ShaderOverride { get; set; }
    /// <summary>Multiplies the colour of everything this camera draws (below 1 darker).</summary>
    public float Brightness { get; set; } = 1f;
    public int CullingMask { get; set; } = -1;
    public RectF ViewportRect { get; set; } = new(0, 0, 1, 1);
    public CameraClear Clear { get; set; } = CameraClear.None;
    public Color BackgroundColor { get; set; } = Color.Black;
    public string Name => gameObject.Name;

    internal int _cameraIndex = -1;
    internal long _cameraSeq = -1;

    internal override void EngineEnable() => Host.Renderer.AddCamera(this);
    internal override void EngineDisable() => Host.Renderer.RemoveCamera(this);

    /// <summary>True when the logical screen point lies in this camera's viewport.</summary>
    public bool ViewportContains(Vector2 screen, int screenWidth, int screenHeight) =>
        PixelViewport(screenWidth, screenHeight).Contains(screen.X, screen.Y);

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    public RectF PixelViewport(int screenWidth, int screenHeight) => new(
        ViewportRect.X * screenWidth,
        (1f - ViewportRect.Y - ViewportRect.Height) * screenHeight,
        ViewportRect.Width * screenWidth,
        ViewportRect.Height * screenHeight);

    public float PixelsPerUnit(int screenHeight) => ViewportRect.Height * screenHeight / (2f * OrthographicSize);

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        float ppu = PixelsPerUnit(screenHeight);
        var c = transform.Position;
        return new Vector2(
            vp.X + vp.Width / 2f + (world.X - c.X) * ppu,
            vp.Y + vp.Height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>Logical screen pixels to a world point at the given z.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight, float z = 0)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        float ppu = PixelsPerUnit(screenHeight);
        var c = transform.Position;
        return new Vector3(
            c.X + (screen.X - vp.X - vp.Width / 2f) / ppu,
            c.Y - (screen.Y - vp.Y - vp.Height / 2f) / ppu,
            z);
    }
}
