using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// What lies under a popup's dim, kept as a texture at the window's scale: the screen under it and the dim are
/// painted into it only when they change, and each frame the texture is copied to the window in one opaque fill
/// before the popup is drawn over it. What only moves under the dim is not painted again (its quads' places
/// change, nothing else); a dim that fades is followed every frame.
/// The draw list is untouched; this is only how the window paints it. Owns GL resources: <see cref="Release"/>
/// frees them (the window closing) and the next frame with a popup makes them again.
/// </summary>
internal sealed class UnderPopupLayer : IDisposable
{
    // Made again in a few milliseconds (3 to 6 on the software renderer, where it is 4 MiB of the process's own):
    // kept across a popup closed and another opened soon, not for good.
    private const double SecondsKeptIdle = 3;

    private RenderTexture2D _texture;
    private bool _valid;
    private IdleTime _idle;
    private Color _dim;

    public UnderPopupLayer(RaylibShaders shaders) => Quads = new QuadBatchRenderer(shaders);

    /// <summary>The quads of the commands under the popup, collected each frame as the rest are.</summary>
    public QuadBatchRenderer Quads { get; }

    /// <summary>Whether the last frame was drawn with this layer.</summary>
    public bool InUse { get; private set; }

    public bool Repainted { get; private set; }

    /// <summary>Whether the last repaint was of the changed rectangles only.</summary>
    public bool RepaintedInPart { get; private set; }

    /// <summary>A repaint in part covers at most this share of the screen; a larger change is painted whole.</summary>
    private const float MostChanged = 0.5f;
    private readonly DirtyRegion _changes = new();

    /// <summary>The logical area the last repaint painted: its clear and every quad within it. For the benches.</summary>
    public double RepaintedArea(int logicalWidth, int logicalHeight)
    {
        if (!Repainted) return 0;
        if (!RepaintedInPart) return (double)logicalWidth * logicalHeight + Quads.PaintedArea();
        double area = _changes.Area;
        for (int i = 0; i < _changes.Count; i++) area += Quads.PaintedArea(_changes[i]);
        return area;
    }

    /// <summary>Adds the rectangles the last repaint in part painted to <paramref name="region"/>.</summary>
    public void AddChanges(DirtyRegion region)
    {
        for (int i = 0; i < _changes.Count; i++) region.Add(_changes[i]);
    }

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
        _idle.Used();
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
        bool same = _valid && !changed && Quads.SameAsLastDrawn();
        // Under the dim, what only moves (a squad idling, a bobbing badge) is not followed: a repaint of the whole
        // screen under it is what made the frames late. What comes, goes or changes its look is; so is a dim
        // fading in or out, the popup's own motion.
        if (same || (_valid && !changed && dim == _dim && Quads.MovedSinceLastDrawn())) return;
        // The texture keeps what it holds: where a label or a badge changed, only the rectangles around the changes
        // are painted again (with everything that moved since the last paint, so the picture is that of a whole draw).
        _changes.Begin(logicalWidth, logicalHeight);
        bool inPart = _valid && !changed && dim == _dim && Quads.AddChanges(_changes)
            && _changes.Area <= MostChanged * logicalWidth * logicalHeight;
        var target = new DrawTarget(logicalWidth, logicalHeight, 0, 0, box.Scale, h);
        var (r, g, b, a) = clearUnder ? clear.ToBytes() : ((byte)0, (byte)0, (byte)0, (byte)255);
        var background = new Raylib_cs.Color(r, g, b, a);
        Raylib.BeginTextureMode(_texture);
        Rlgl.DisableBackfaceCulling();
        if (!inPart)
        {
            Raylib.ClearBackground(background);
            Quads.Flush(target, w);
        }
        else
        {
            for (int i = 0; i < _changes.Count; i++)
            {
                var (sx, sy, sw, sh) = target.Scissor(_changes[i]);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(sx, sy, sw, sh);
                // A clear keeps to the scissor box.
                Raylib.ClearBackground(background);
                Rlgl.DisableScissorTest();
                Quads.Flush(target, w, _changes[i]);
            }
        }
        RepaintedInPart = inPart;
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        Quads.RememberDrawn();
        _valid = true;
        _dim = dim;
        Repainted = true;
    }

    /// <summary>Whether the texture can stand for what is under the popup this frame.</summary>
    public bool Ready => _texture.Id != 0 && _valid;

    /// <summary>Copies the texture into the window's box, replacing what is there (no blending: it is the whole picture under the popup).</summary>
    public void Blit(Letterbox box) => OpaqueBlit.Copy(_texture, box);

    /// <summary>Copies the texture over <paramref name="dest"/> of the target drawn into (the kept picture), without blending.</summary>
    public void Blit(Raylib_cs.Rectangle dest) => OpaqueBlit.Copy(_texture, dest);

    /// <summary>A frame without a popup: the texture is kept for a popup opened again soon, and freed after some seconds without one.</summary>
    public void Idle()
    {
        InUse = false;
        Repainted = false;
        _valid = false;
        Quads.ForgetDrawn();
        if (_texture.Id == 0 || !_idle.Over(SecondsKeptIdle)) return;
        Release();
        // The C heap would keep the pages for itself.
        NativeHeap.TrimSoon();
    }

    /// <summary>Frees the texture and buffers (before the window closes, or the size changed); they are made again when next needed.</summary>
    public void Release()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        _valid = false;
        _idle.Used();
        Quads.ForgetDrawn();
        Quads.Dispose();
    }

    public void Dispose() => Release();
}
