using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// The last picture drawn, kept as a texture at the window's scale, so that a frame where only some things moved
/// (a rig idling in the town, a hero breathing in battle) paints again only the rectangles around what changed:
/// in each, every quad that reaches it, in painter's order and cut to it, over the clear colour. The texture is then
/// copied to the window in one opaque fill. The window's own back buffer cannot serve: GL does not keep it between
/// presents. Owns GL resources: <see cref="Release"/> frees them, and the next frame that needs them makes them again.
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    // Made again in a few milliseconds: kept while frames keep using it, freed after some seconds without.
    private const double SecondsKeptIdle = 3;

    private RenderTexture2D _texture;
    private bool _valid;
    private IdleTime _idle;

    /// <summary>Where the frame being drawn differs from the kept picture.</summary>
    public DirtyRegion Changes { get; } = new();

    /// <summary>Whether the texture holds the last picture presented.</summary>
    public bool Valid => _texture.Id != 0 && _valid;

    /// <summary>Bytes of the texture (four a pixel), 0 when none is made.</summary>
    public long Bytes => _texture.Id != 0 ? (long)_texture.Texture.Width * _texture.Texture.Height * 4 : 0;

    /// <summary>The picture was drawn some other way: what the texture holds is no longer on screen.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>A frame drawn without the texture: it is freed after some seconds of those, and made again when next needed.</summary>
    public void Idle()
    {
        _valid = false;
        if (_texture.Id == 0 || !_idle.Over(SecondsKeptIdle)) return;
        Release();
        NativeHeap.TrimSoon();
    }

    /// <summary>Makes the texture for the window's box (again when the size changed); false when it cannot be made.</summary>
    public bool Ensure(Letterbox box, int logicalWidth, int logicalHeight)
    {
        int w = Math.Max(1, (int)MathF.Round(logicalWidth * box.Scale)), h = Math.Max(1, (int)MathF.Round(logicalHeight * box.Scale));
        if (_texture.Id != 0 && (_texture.Texture.Width != w || _texture.Texture.Height != h)) Release();
        if (_texture.Id != 0) return true;
        _valid = false;
        _texture = Raylib.LoadRenderTexture(w, h);
        if (_texture.Id != 0) return true;
        EngineLog.Error("Raylib", "the texture that keeps the last picture could not be made; every frame is drawn whole");
        return false;
    }

    /// <summary>
    /// Brings the texture up to this frame (outside BeginDrawing): the whole picture when it holds none, else only
    /// <see cref="Changes"/>, over the clear colour unless the frame starts with an opaque layer over the whole
    /// screen (<paramref name="covered"/>). Returns the draw calls made.
    /// </summary>
    public int Paint(QuadBatchRenderer quads, Letterbox box, int logicalWidth, int logicalHeight, Color clear, bool covered, UnderPopupLayer? under = null)
    {
        var whole = new Raylib_cs.Rectangle(0, 0, _texture.Texture.Width, _texture.Texture.Height);
        int w = _texture.Texture.Width, h = _texture.Texture.Height;
        var target = new DrawTarget(logicalWidth, logicalHeight, 0, 0, box.Scale, h);
        var (r, g, b, a) = clear.ToBytes();
        var background = new Raylib_cs.Color(r, g, b, a);
        int draws = 0;
        _idle.Used();
        Raylib.BeginTextureMode(_texture);
        Rlgl.DisableBackfaceCulling();
        if (!_valid)
        {
            if (under != null) under.Blit(whole);
            else Raylib.ClearBackground(background);
            draws = quads.Flush(target, w);
        }
        else
        {
            for (int i = 0; i < Changes.Count; i++)
            {
                if (!covered || under != null)
                {
                    var (sx, sy, sw, sh) = target.Scissor(Changes[i]);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(sx, sy, sw, sh);
                    // A clear, and the copy of what is under a popup, keep to the scissor box.
                    if (under != null) under.Blit(whole);
                    else Raylib.ClearBackground(background);
                    Rlgl.DisableScissorTest();
                }
                draws += quads.Flush(target, w, Changes[i]);
            }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        _valid = true;
        return draws;
    }

    /// <summary>Copies the texture into the window's box, replacing what is there.</summary>
    public void Blit(Letterbox box) => OpaqueBlit.Copy(_texture, box);

    /// <summary>
    /// Pixels where the texture differs from <paramref name="quads"/> drawn whole over the clear colour into a texture
    /// of its size (by more than rounding: 8 levels in a channel); -1 when it holds no picture. For the tests.
    /// </summary>
    public int DifferenceFromWhole(QuadBatchRenderer quads, Letterbox box, int logicalWidth, int logicalHeight, Color clear, UnderPopupLayer? under = null)
    {
        if (!Valid) return -1;
        int w = _texture.Texture.Width, h = _texture.Texture.Height;
        var whole = Raylib.LoadRenderTexture(w, h);
        try
        {
            var (r, g, b, a) = clear.ToBytes();
            Raylib.BeginTextureMode(whole);
            Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
            if (under != null) under.Blit(new Raylib_cs.Rectangle(0, 0, w, h));
            Rlgl.DisableBackfaceCulling();
            quads.Flush(new DrawTarget(logicalWidth, logicalHeight, 0, 0, box.Scale, h), w);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            var kept = Raylib.LoadImageFromTexture(_texture.Texture);
            var drawn = Raylib.LoadImageFromTexture(whole.Texture);
            try
            {
                Raylib.ImageFormat(ref kept, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageFormat(ref drawn, PixelFormat.UncompressedR8G8B8A8);
                int differ = 0;
                unsafe
                {
                    byte* k = (byte*)kept.Data, d = (byte*)drawn.Data;
                    for (long i = 0; i < (long)w * h * 4; i += 4)
                        if (Math.Abs(k[i] - d[i]) > 8 || Math.Abs(k[i + 1] - d[i + 1]) > 8 || Math.Abs(k[i + 2] - d[i + 2]) > 8) differ++;
                }
                return differ;
            }
            finally
            {
                Raylib.UnloadImage(kept);
                Raylib.UnloadImage(drawn);
            }
        }
        finally { Raylib.UnloadRenderTexture(whole); }
    }

    public void Release()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        _valid = false;
        _idle.Used();
    }

    public void Dispose() => Release();
}
