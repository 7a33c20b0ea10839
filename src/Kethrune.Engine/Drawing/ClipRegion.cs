using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Clips its object and everything under it, drawing and hits alike, to a rectangle in the object's local space
/// (y up): <see cref="Rect"/>, or the object's <see cref="UIRect"/> when none is given (with neither it clips nothing).
/// Regions nest: what lies under two is clipped to both. On screen a clip is an upright rectangle, so a turned region
/// clips to the box around it. Every command drawn under a region carries the clip, within the camera's viewport, for
/// the backend to scissor with; the picker skips a collider where the pointer is outside any region above it.
/// </summary>
public sealed class ClipRegion : Behaviour
{
    private UIRect? _uiRect;
    // The next region up the tree, and this one's screen clip for the camera being drawn (stamped with its pass).
    internal ClipLink _outer;
    internal int _pass;
    internal RectF _screen;
    internal bool _registered;

    /// <summary>The rectangle in local units (minimum corner, width, height); null takes the object's <see cref="UIRect"/>.</summary>
    public RectF? Rect { get; set; }

    /// <summary>What is clipped to now, in local units, or null for nothing.</summary>
    public RectF? LocalRect => Rect ?? (_uiRect ??= gameObject.GetComponent<UIRect>())?.LocalRect;

    internal override void EngineEnable()
    {
        _registered = true;
        Host.Renderer.ClipRegionsChanged(+1);
    }

    internal override void EngineDisable()
    {
        _registered = false;
        Host.Renderer.ClipRegionsChanged(-1);
    }

    /// <summary>The region's own rectangle on screen through a camera: the box around its four corners.</summary>
    public RectF ScreenRect(Camera camera, int screenWidth, int screenHeight)
    {
        if (LocalRect is not { } r) return new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        var world = transform.WorldMatrix;
        var a = Corner(camera, world, r.X, r.Y, screenWidth, screenHeight);
        var b = Corner(camera, world, r.XMax, r.Y, screenWidth, screenHeight);
        var c = Corner(camera, world, r.XMax, r.YMax, screenWidth, screenHeight);
        var d = Corner(camera, world, r.X, r.YMax, screenWidth, screenHeight);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static Vector2 Corner(Camera camera, in Matrix4x4 world, float x, float y, int w, int h) =>
        camera.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), world), w, h);

    /// <summary>
    /// The clip of what lies under this region, drawn through the camera of <paramref name="pass"/>: its rectangle
    /// within every region above it and the viewport. Worked out once a pass, however many renderers share it.
    /// </summary>
    internal RectF Resolve(RenderContext context, int pass, SceneRenderer renderer)
    {
        if (_pass == pass) return _screen;
        var outer = _outer.Find(gameObject.Parent, renderer);
        var within = outer != null ? outer.Resolve(context, pass, renderer) : context.Viewport;
        var list = context.List;
        _screen = isActiveAndEnabled ? within.Intersect(ScreenRect(context.Camera, list.LogicalWidth, list.LogicalHeight)) : within;
        _pass = pass;
        return _screen;
    }

    /// <summary>True when a screen point through the camera lies inside this region and every region above it.</summary>
    internal bool Admits(Camera camera, Vector2 screen, int screenWidth, int screenHeight, SceneRenderer renderer)
    {
        for (var region = this; region != null; region = region._outer.Find(region.gameObject.Parent, renderer))
            if (region.isActiveAndEnabled && !region.ScreenRect(camera, screenWidth, screenHeight).Contains(screen.X, screen.Y))
                return false;
        return true;
    }
}
