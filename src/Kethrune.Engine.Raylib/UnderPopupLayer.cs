using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// What lies under a popup's dim, kept as a texture at the window's scale: the screen under it and the dim are
/// painted into it only when they change, and each frame the texture is copied to the window in one opaque fill
/// before the popup is drawn over it. A screen that goes on moving under the dim is painted again at most every
/// <see cref="FramesBetweenRepaints"/> frames: under the dim its motion still reads, at a fraction of the cost (a
/// dim that fades is followed every frame).
/// The draw list is untouched; this is only how the window paints it. Owns GL resources: <see cref="Release"/>
/// frees them (the window closing) and the next frame with a popup makes them again.
/// </summary>
internal sealed class UnderPopupLayer : IDisposable
{
    public const int FramesBetweenRepaints = 4;
    private const int FramesKeptIdle = 600;

    private RenderTexture2D _texture;
    private bool _valid;
    private int _sinceRepaint, _idleFrames;
    private Color _dim;

    public UnderPopupLayer(RaylibShaders shaders) => Quads = new QuadBatchRenderer(shaders);

    /// <summary>The quads of the commands under the popup, collected each frame as the rest are.</summary>
    public QuadBatchRenderer Quads { get; }

    /// <summary>Whether the last frame was drawn with this layer.</summary>
    public bool InUse { get; private set; }

    public bool Repainted { get; private set; }

    /// <summary>Bytes of the texture (four a pixel), 0 when none is made.</summary>
    public long Bytes => _texture.Id != 0 ? (long)_texture.Texture.Width * _texture.Texture.Height * 4 : 0;

    /// <summary>Starts a frame: collects into <see cref="Quads"/> until the frame's commands pass the dim.</summary>
    public void Begin(int logicalWidth, int logicalHeight) => Quads.Begin(logicalWidth, logicalHeight);

    /// <summary>
    /// Brings the texture up to date for a frame drawn with a popup (outside BeginDrawing): repainted when what is
    /// under the popup changed and the last repaint is old enough, or when the texture is new or a texture under it
    /// was dropped. <paramref name="changed"/> forces the repaint (a texture's GL name may have been reused).
    /// </summary>
    public void Prepare(Letterbox box, int logicalWidth, int logicalHeight, Color clear, bool clearUnder, Color dim, bool changed)
    {
        InUse = true;
        Repainted = false;
        _idleFrames = 0;
        int w = Math.Max(1, (int)MathF.Round(logicalWidth * box.Scale)), h = Math.Max(1, (int)MathF.Round(logicalHeight * box.Scale));
        if (_texture.Id != 0 && (_texture.Texture.Width != w || _texture.Texture.Height != h)) Release();
        if (_texture.Id == 0)
        {
            if (!Quads.Loaded) Quads.Load();
            _texture = Raylib.LoadRenderTexture(w, h);
            _valid = false;
            if (_texture.Id == 0)
            {
                EngineLog.Error("Raylib", "the texture under popups could not be made; popups draw over the screen each frame");
                return;
            }
        }
        _sinceRepaint++;
        bool same = _valid && !changed && Quads.SameAsLastDrawn();
        // A dim fading in or out is the popup's own motion: it is followed every frame.
        if (same || (_valid && !changed && dim == _dim && _sinceRepaint < FramesBetweenRepaints)) return;
        Raylib.BeginTextureMode(_texture);
        var (r, g, b, a) = clearUnder ? clear.ToBytes() : ((byte)0, (byte)0, (byte)0, (byte)255);
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        Rlgl.DisableBackfaceCulling();
        Quads.Flush(new DrawTarget(logicalWidth, logicalHeight, 0, 0, box.Scale, h), w);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        Quads.RememberDrawn();
        _valid = true;
        _dim = dim;
        _sinceRepaint = 0;
        Repainted = true;
    }

    /// <summary>Whether the texture can stand for what is under the popup this frame.</summary>
    public bool Ready => _texture.Id != 0 && _valid;

    /// <summary>Copies the texture into the window's box, replacing what is there (no blending: it is the whole picture under the popup).</summary>
    public void Blit(Letterbox box) => OpaqueBlit.Copy(_texture, box);

    /// <summary>A frame without a popup: the texture is kept for a popup opened again soon, and freed after a while without one.</summary>
    public void Idle()
    {
        InUse = false;
        Repainted = false;
        _valid = false;
        Quads.ForgetDrawn();
        if (_texture.Id != 0 && ++_idleFrames > FramesKeptIdle) Release();
    }

    /// <summary>Frees the texture and buffers (before the window closes, or the size changed); they are made again when next needed.</summary>
    public void Release()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        _valid = false;
        Quads.ForgetDrawn();
        Quads.Dispose();
    }

    public void Dispose() => Release();
}
