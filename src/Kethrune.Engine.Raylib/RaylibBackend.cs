using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kethrune.Engine;

/// <summary>
/// The window. Each frame the draw list becomes quads (sprites, glyphs from per-face atlases, meshes as triangles)
/// that are grouped into as few draw calls as keep the picture, and drawn straight into the window: the logical
/// image is scaled to fit with bars, through the viewport, so no full-screen copy is made. Frames are paced by
/// sleeping, with vsync where the driver gives it; raylib's own frame wait (which spins) is off. The mouse is mapped
/// back through the same box. The window draws on a thread of its own (<see cref="DrawsOnOwnThread"/>): the game's
/// thread hands each frame's list over and goes on while the frame is drawn and presented. Calls come from the
/// thread that opened the window.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static readonly Vector2[] OutlineDirections = BuildOutlineDirections();

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibTextureCache _textures = new();
    private readonly GlyphCache _glyphs = new();
    private readonly RaylibShaders _shaders = new();
    private readonly QuadBatchRenderer _quads;
    private readonly UnderPopupLayer _under;
    private readonly KeptPicture _picture = new();
    private readonly PartialPresent _present = new();
    // The window's back buffer holds the last frame presented (never swapped away: see PartialPresent).
    private bool _backValid;
    // The frame drawn is presented in its changed rectangles only, and partial presents since a whole one.
    private bool _presentInPart;
    private int _presentsInPart;
    private DrawTarget _windowTarget;
    // Where the commands being built go: the layer under a popup's dim, then the frame's own quads.
    private QuadBatchRenderer _into;
    private readonly FrameWait _wait = new();

    /// <summary>Whether a frame sleeps out the rest of its period. A scripted run on its own clock steps as fast as it draws.</summary>
    public bool PaceFrames { get; init; } = true;

    /// <summary>The software renderer's raster threads to ask for, or null for one a million pixels (a quarter of a million drawn on the window's own thread).</summary>
    public int? RasterThreadCount { get; init; }

    /// <summary>
    /// Whether the window and every raylib call of it live on a thread of their own, so the software renderer's
    /// work and the present leave the game's thread. Off where the window system wants the process's first thread.
    /// </summary>
    public bool DrawsOnOwnThread { get; init; } = !OperatingSystem.IsMacOS();

    private WindowThread? _thread;
    // The frame handed to the window's thread: a copy, since the game clears and builds its list again meanwhile.
    private readonly DrawList _handed = new();
    private readonly Action _drawHanded;
    private readonly WindowInput _input = new();
    private double _lastDrawSeconds;

    /// <summary>Seconds the window's thread spent drawing and presenting the last frame (for benches).</summary>
    public double LastDrawSeconds { get { Settle(); return _lastDrawSeconds; } }
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private WindowSettings _settings = new();
    private bool _open, _drawing, _disposed;
    private volatile bool _closeRequested;
    private IAudioDevice _audio;
    private WindowLease? _lease;
    private int _logicalWidth, _logicalHeight;
    // The last frame's list, drawn again for a screenshot; it holds until the next frame is built.
    private DrawList? _lastList;
    private Color _lastClear;
    private int _framesKept;
    private bool _kept, _lastFocused;
    // The frame being built starts with an opaque layer over the whole screen.
    private bool _covered, _underCovered;
    // The command of the last popup's dim in the frame built, or -1.
    private int _dim = -1;
    private readonly Func<DrawCommand, bool> _opaqueArt;
    /// <summary>Frames an unchanged picture is kept on screen before it is drawn again anyway.</summary>
    private const int MaxFramesKept = 30;

    public RaylibBackend()
    {
        _audio = new SilentAudioDevice(NowSeconds);
        _quads = new QuadBatchRenderer(_shaders);
        _under = new UnderPopupLayer(_shaders);
        _into = _quads;
        _opaqueArt = cmd => _textures.IsOpaque(cmd.TextureId, cmd.UV,
            Vector2.Distance(cmd.P0, cmd.P1) * _box.Scale, Vector2.Distance(cmd.P1, cmd.P2) * _box.Scale);
        _drawHanded = DrawHanded;
    }

    /// <summary>Waits until the frame handed over is drawn, so what the window reports is that frame's.</summary>
    public void Settle() => _thread?.WaitIdle();

    private T OnWindowThread<T>(Func<T> call) => _thread == null ? call() : _thread.Invoke(call);

    public bool IsHeadless => false;
    public bool CloseRequested => _closeRequested;
    public bool Focused => _open && _input.Focused;
    public IAudioDevice Audio => _audio;
    public WindowSettings Settings => _settings;
    /// <summary>The box the logical image occupies in the window this frame.</summary>
    public Letterbox Box { get { Settle(); return _box; } }
    private Letterbox _box;
    /// <summary>Draw calls and quads of the last frame drawn (for benches and diagnostics).</summary>
    public int LastBatchCount { get { Settle(); return _lastBatchCount; } }
    public int LastQuadCount { get { Settle(); return _lastQuadCount; } }
    private int _lastBatchCount, _lastQuadCount;
    /// <summary>
    /// Screens of pixels the last frame painted: the clear unless a layer covered the screen, plus every quad's area
    /// (0 for a frame kept on screen unchanged). For the benches: worked out only when asked.
    /// </summary>
    public double LastScreensPainted { get { Settle(); return ScreensPainted(); } }

    private double ScreensPainted() => _lastKept ? 0
        : _lastPainted switch
        {
            PictureUse.Whole => (_lastCleared ? 1 : 0) + 2 + _quads.PaintedArea() / ScreenArea,
            PictureUse.Changes => (_lastCleared ? 1 : 0) + 1 + ChangesPainted() / ScreenArea,
            PictureUse.InWindow => (ChangesPainted() + (_lastLayered ? _under.RepaintedArea(_logicalWidth, _logicalHeight) : 0)) / ScreenArea,
            _ => (_lastCleared ? 1 : 0) + _quads.PaintedArea() / ScreenArea
                + (_lastLayered ? 1 + _under.RepaintedArea(_logicalWidth, _logicalHeight) / ScreenArea : 0),
        };
    private bool _lastKept, _lastCleared, _lastLayered;
    private PictureUse _lastPainted;
    private double ScreenArea => (double)_logicalWidth * _logicalHeight;

    // How a frame used the kept picture: not at all (drawn straight into the window), painted whole, or only where it
    // changed; or painted only where it changed straight into the window, whose back buffer keeps the last picture.
    private enum PictureUse { None, Whole, Changes, InWindow }

    private double ChangesPainted()
    {
        var changes = _picture.Changes;
        double area = changes.Area;
        for (int i = 0; i < changes.Count; i++) area += _quads.PaintedArea(changes[i]);
        return area;
    }

    /// <summary>
    /// Whether a frame where little changed paints only what changed into the kept picture (on unless turned off,
    /// which the benches do to compare).
    /// </summary>
    public bool KeepsPicture
    {
        get => _keepsPicture;
        set { Settle(); _keepsPicture = value; }
    }
    private volatile bool _keepsPicture = true;

    /// <summary>Frames drawn by painting only what changed into the kept picture since the window opened (for tests and benches).</summary>
    public int FramesPaintedInPart { get { Settle(); return _framesPaintedInPart; } }
    private int _framesPaintedInPart;

    /// <summary>
    /// Pixels where the kept picture differs from the last frame's list drawn whole (beyond rounding); -1 when the
    /// last frame did not use it. For the tests: it draws the frame again, so the next one is drawn whole.
    /// </summary>
    public int KeptPictureDifference() => OnWindowThread(KeptPictureDifferenceHere);

    private int KeptPictureDifferenceHere()
    {
        if (!_open || _lastList == null || _lastPainted == PictureUse.None) return -1;
        // Over a popup's layer, as the window drew it: the layer's texture under the popup's quads.
        bool layered = false;
        int differ;
        if (_lastPainted == PictureUse.InWindow)
        {
            // Against the frame drawn whole into the window itself: a texture's pixels on a triangle's very edge
            // may fall to the other triangle, the window's rows being stored the other way up.
            var kept = WindowPixels.Read(_box);
            Build(_lastList, layer: _lastLayered, ref layered);
            DrawWholeInWindow(_lastList.ClearColor, layered && _under.Ready);
            differ = WindowPixels.Read(_box).Difference(kept);
        }
        else
        {
            Build(_lastList, layer: _lastLayered, ref layered);
            differ = _picture.DifferenceFromWhole(_quads, _box, _logicalWidth, _logicalHeight, _lastList.ClearColor, layered && _under.Ready ? _under : null);
            _picture.Invalidate();
        }
        _quads.ForgetDrawn();
        return differ;
    }

    // The last frame drawn whole into the window's box, over what the back buffer holds; not presented.
    private void DrawWholeInWindow(Color clear, bool layered)
    {
        var (x, y, w, h) = _windowTarget.Viewport();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Raylib.ClearBackground(ToRl(clear));
        if (layered) _under.Blit(_box);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Flush(_windowTarget, Raylib.GetRenderWidth());
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A frame whose changes cover more of the screen than this, or need more rectangles, is drawn whole, straight
    /// into the window: on the software renderer, drawing into the texture and reading it back costs about as much as
    /// half a screen's draw calls, so only a small change pays for it.
    /// </summary>
    private const double MostChanged = 0.25;
    private const int MostRects = 2;
    private const int SmallBeforeKept = 8;
    private int _smallChanges;
    /// <summary>
    /// Painted straight into a back buffer that keeps the last picture, a change costs only its own draw calls and
    /// pixels: one up to half the screen in as many rectangles as the region keeps is painted in part.
    /// </summary>
    private const double MostChangedInWindow = 0.5;
    // A present in part leaves the rest of the window as it was shown: now and then the whole is presented, for a
    // window that was covered and shown again.
    private const int PresentsInPartBeforeWhole = 30;

    /// <summary>Bytes of what this window holds on the GPU: the textures, the glyph pages, the layer under popups and the kept picture.</summary>
    public (long Textures, long Glyphs, long UnderPopup, long Picture) TextureBytes =>
        OnWindowThread(() => (_textures.Bytes().Uploaded, _glyphs.Bytes, _under.Bytes, _picture.Bytes));

    /// <summary>Textures on the GPU now, and how many were let go because nothing drew them.</summary>
    public (int Loaded, int LetGo) TextureCounts => OnWindowThread(() => (_textures.LoadedCount, _textures.LetGo));

    public string[] TexturesLoaded => OnWindowThread(_textures.LoadedNames);

    /// <summary>The command the last frame was drawn from: what lay under an opaque full-screen layer was left out.</summary>
    public int LastFirstShown { get { Settle(); return _lastFirstShown; } }
    private int _lastFirstShown;

    /// <summary>Opens the window; throws when no window can be made (no display).</summary>
    public void Open(WindowSettings settings)
    {
        if (_open || _disposed) return;
        _settings = settings;
        _logicalWidth = settings.LogicalWidth;
        _logicalHeight = settings.LogicalHeight;
        _lease = WindowLease.Take();
        // The renderer's copy of each texture is a large block, let go when no scene draws it and made again later:
        // with glibc's moving threshold those would land in arenas that keep their pages.
        NativeHeap.ReturnLargeBlocksOnFree();
        try
        {
            if (DrawsOnOwnThread)
            {
                _thread = new WindowThread("window", HostItems.CurrentOrNull);
                _thread.Invoke(() => OpenWindow(settings));
            }
            else OpenWindow(settings);
        }
        catch
        {
            _thread?.Dispose();
            _thread = null;
            ReleaseLease();
            throw;
        }
        // Sound needs no window: it stays with the game, which plays it.
        _audio = RaylibAudioDevice.Create(NowSeconds);
    }

    private void OpenWindow(WindowSettings settings)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        // raylib goes on into GL calls after a display it could not reach: it is asked for only once one answers.
        if (!DisplayConnection.Hold(TimeSpan.FromSeconds(5))) throw new InvalidOperationException(NoWindow);
        RasterThreads.Choose(settings.LogicalWidth, settings.LogicalHeight, DrawsOnOwnThread, RasterThreadCount);
        Raylib.InitWindow(settings.LogicalWidth, settings.LogicalHeight, settings.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoWindow);
        _open = true;
        Raylib.SetWindowMinSize(320, 200);
        // Escape belongs to the game (back, close popup), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        // raylib's wait sleeps most of the gap and then spins on the clock; FrameWait sleeps it all.
        Raylib.SetTargetFPS(0);
        _shaders.Load();
        _quads.Load();
        _present.Probe();
        ReadInput();
    }

    private const string NoWindow = "The window could not be opened (is there a display? use --headless without one).";

    private void ReleaseLease()
    {
        _lease?.Dispose();
        _lease = null;
    }

    public double NowSeconds() => _clock.Elapsed.TotalSeconds;

    public void PollInput(InputState input)
    {
        if (!_open) return;
        if (_thread == null) ReadInput();
        _input.TakeInto(input);
    }

    // On the window's thread, after its events were polled.
    private void ReadInput()
    {
        _box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _logicalWidth, _logicalHeight);
        _input.Read(_box);
    }

    public void Render(DrawList list)
    {
        if (!_open) return;
        if (_thread == null)
        {
            Draw(list);
            return;
        }
        // The frame before is drawn by now unless the game runs ahead of the window; then it waits for it.
        _thread.WaitIdle();
        _handed.CopyFrom(list);
        _thread.Post(_drawHanded);
    }

    private void DrawHanded()
    {
        long start = Stopwatch.GetTimestamp();
        Draw(_handed);
        Present();
        ReadInput();
        _lastDrawSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private void Draw(DrawList list)
    {
        _lastList = list;
        _logicalWidth = Math.Max(1, list.LogicalWidth);
        _logicalHeight = Math.Max(1, list.LogicalHeight);
        _textures.Bind(list.Graphics);
        bool changed = _textures.Pump();
        bool layered = false;
        changed |= Build(list, layer: true, ref layered);

        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var box = Letterbox.Fit(sw, sh, _logicalWidth, _logicalHeight);
        bool focused = Raylib.IsWindowFocused();
        changed |= box != _box || list.ClearColor != _lastClear || focused != _lastFocused;
        _box = box;
        _lastClear = list.ClearColor;
        _lastFocused = focused;
        // What the layer under a popup repainted in part is a change of the window's in the same rectangles.
        bool underInPart = false;
        if (layered)
        {
            _under.Prepare(_box, _logicalWidth, _logicalHeight, list.ClearColor, clearUnder: !_underCovered, list.Commands[_dim].Color, changed);
            layered = _under.Ready;
            underInPart = _under.Repainted && _under.RepaintedInPart && _present.Ready;
            changed |= _under.Repainted && !underInPart;
        }
        else _under.Idle();
        changed |= layered != _lastLayered;
        _lastLayered = layered;
        // The same picture as the last one presented: keep it on screen rather than draw and present it again. A
        // full frame is still drawn now and then, for a window that was covered and shown again.
        if (!changed && !underInPart && _framesKept < MaxFramesKept && _quads.SameAsLastDrawn())
        {
            _framesKept++;
            _kept = true;
            _lastKept = true;
            return;
        }
        _lastKept = false;
        _framesKept = 0;
        var use = PictureUse.None;
        bool backValid = _backValid;
        _backValid = false;
        // With a popup, the layer under it stands for the clear: only the popup's own changes are painted again.
        if (KeepsPicture && _quads.CanDraw && _present.Ready)
        {
            var changes = _picture.Changes;
            changes.Begin(_logicalWidth, _logicalHeight);
            bool compared = backValid && !changed && _quads.AddChanges(changes);
            if (compared && underInPart) _under.AddChanges(changes);
            if (compared && changes.Area <= MostChangedInWindow * ScreenArea) use = PictureUse.InWindow;
        }
        else if (KeepsPicture && _quads.CanDraw)
        {
            var changes = _picture.Changes;
            changes.Begin(_logicalWidth, _logicalHeight);
            bool compared = !changed && _quads.AddChanges(changes);
            bool small = compared && changes.Count <= MostRects && changes.Area <= MostChanged * ScreenArea;
            _smallChanges = small ? _smallChanges + 1 : 0;
            // Painting the picture whole costs more than drawing the frame: it is begun only once changes stay small.
            if (small && (_picture.Valid || _smallChanges >= SmallBeforeKept) && _picture.Ensure(_box, _logicalWidth, _logicalHeight))
            {
                use = _picture.Valid ? PictureUse.Changes : PictureUse.Whole;
                if (use == PictureUse.Changes) _framesPaintedInPart++;
                _lastBatchCount = _picture.Paint(_quads, _box, _logicalWidth, _logicalHeight, list.ClearColor, _covered, layered ? _under : null);
                _lastQuadCount = _quads.QuadCount;
            }
        }
        if (use == PictureUse.None) _picture.Idle();
        _lastPainted = use;
        var target = new DrawTarget(_logicalWidth, _logicalHeight, _box.OffsetX, _box.OffsetY, _box.Scale, Raylib.GetRenderHeight());
        _windowTarget = target;
        Raylib.BeginDrawing();
        _drawing = true;
        _presentInPart = use == PictureUse.InWindow && ++_presentsInPart < PresentsInPartBeforeWhole;
        if (!_presentInPart) _presentsInPart = 0;
        if (use == PictureUse.InWindow)
        {
            _framesPaintedInPart++;
            _lastCleared = false;
            _lastBatchCount = PaintChanges(target, Raylib.GetRenderWidth(), list.ClearColor, layered);
            _lastQuadCount = _quads.QuadCount;
            _quads.RememberDrawn();
            return;
        }
        var dest = _box.Destination;
        bool bars = dest.X >= 0.5f || dest.Y >= 0.5f || dest.Width < sw - 0.5f || dest.Height < sh - 0.5f;
        if (use != PictureUse.None)
        {
            // The kept picture fills the box: only bars need a clear.
            _lastCleared = bars;
            if (bars) Raylib.ClearBackground(RlColor.Black);
            _picture.Blit(_box);
            _quads.RememberDrawn();
            return;
        }
        // A layer over the whole screen paints every pixel the clear would: only the bars need it then.
        bool covered = (_covered || layered) && _quads.CanDraw;
        _lastCleared = !covered || bars;
        if (!bars) { if (!covered) Raylib.ClearBackground(ToRl(list.ClearColor)); }
        else if (covered) Raylib.ClearBackground(RlColor.Black);
        else
        {
            Raylib.ClearBackground(RlColor.Black);
            var (x, y, w, h) = target.Viewport();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Raylib.ClearBackground(ToRl(list.ClearColor));
            Rlgl.DisableScissorTest();
        }
        if (layered) _under.Blit(_box);
        Flush(target, Raylib.GetRenderWidth());
        _quads.RememberDrawn();
    }

    // Into the window's back buffer, which holds the last frame: in each changed rectangle, the clear (or what is
    // under the popup) and every quad that reaches it, cut to it. Returns the draw calls made.
    private int PaintChanges(in DrawTarget target, int framebufferWidth, Color clear, bool layered)
    {
        var changes = _picture.Changes;
        int draws = 0;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < changes.Count; i++)
        {
            if (!_covered || layered)
            {
                var (sx, sy, sw, sh) = target.Scissor(changes[i]);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(sx, sy, sw, sh);
                // A clear, and the copy of what is under a popup, keep to the scissor box.
                if (layered) _under.Blit(_box);
                else Raylib.ClearBackground(ToRl(clear));
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            draws += _quads.Flush(target, framebufferWidth, changes[i]);
        }
        Rlgl.EnableBackfaceCulling();
        return draws;
    }

    private void Flush(in DrawTarget target, int framebufferWidth)
    {
        _lastBatchCount = _quads.BatchCount;
        _lastQuadCount = _quads.QuadCount;
        // Mirrored sprites and rig meshes come with either winding.
        Rlgl.DisableBackfaceCulling();
        _quads.Flush(target, framebufferWidth);
        Rlgl.EnableBackfaceCulling();
    }

    // The frame's commands as quads, in batches; true when an atlas took new glyphs. With a layer, the commands up to
    // the last popup's dim go to the layer under popups (and layered says so), the rest to the frame.
    private bool Build(DrawList list, bool layer, ref bool layered)
    {
        bool uploaded = false;
        // A glyph page that outgrew its texture has a new one, and its glyphs other V's: the quads are built again
        // from it. A page grows only a few times, so this ends.
        while (true)
        {
            BuildQuads(list, layer, ref layered);
            uploaded |= _glyphs.Upload(out bool replaced);
            if (!replaced) return uploaded;
        }
    }

    private void BuildQuads(DrawList list, bool layer, ref bool layered)
    {
        _quads.Begin(_logicalWidth, _logicalHeight);
        var commands = list.Commands;
        // What a full-screen opaque layer hides is not drawn: each full-screen fill costs the software renderer alike.
        int first = ScreenCover.FirstShown(commands, _logicalWidth, _logicalHeight, _opaqueArt);
        _lastFirstShown = first;
        // What it hides still shows once the layer goes: its art is kept, or made again behind the layer.
        for (int i = 0; i < first; i++)
            if (commands[i].TextureId != 0) _textures.Touch(commands[i].TextureId);
        _covered = commands.Count > 0 && ScreenCover.Covers(commands[first], _logicalWidth, _logicalHeight, _opaqueArt);
        int dim = layer ? ScreenCover.LastDim(commands, first + 1, _logicalWidth, _logicalHeight) : -1;
        layered = dim > first;
        _dim = dim;
        _underCovered = _covered;
        // The layer that covers the screen is drawn without blending: the software renderer need not read what it hides.
        int opaque = _covered ? first : -1;
        if (layered)
        {
            _under.Begin(_logicalWidth, _logicalHeight);
            _into = _under.Quads;
            _covered = false;
        }
        for (int i = first; i < commands.Count; i++)
        {
            if (i == dim + 1) _into = _quads;
            var cmd = commands[i];
            try
            {
                switch (cmd.Kind)
                {
                    case DrawKind.Quad:
                        AddQuad(cmd, i == opaque);
                        if (cmd.Label != null && cmd.TextureId == 0) AddLabel(cmd);
                        break;
                    case DrawKind.Text: AddText(cmd, list.Graphics); break;
                    case DrawKind.Mesh: AddMesh(cmd); break;
                }
            }
            catch (Exception ex)
            {
                ReportOnce($"draw:{cmd.ObjectName}:{cmd.Kind}", $"drawing {cmd}: {ex.Message}");
            }
        }
        _into = _quads;
    }

    public void EndFrame()
    {
        if (!_open) return;
        if (_thread == null) Present();
        if (PaceFrames) _wait.Wait(_settings.TargetFps, _work);
    }

    private MainThreadQueue? _work;

    public void WatchWork(MainThreadQueue work) => _work = work;

    private void Present()
    {
        if (_kept)
        {
            // Nothing to present: the window still shows this picture. Only the events are read.
            _kept = false;
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose()) _closeRequested = true;
            return;
        }
        bool drawn = _drawing;
        if (!_drawing)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            _presentInPart = false;
        }
        if (_present.Ready)
        {
            // Copied to the screen, not swapped: the back buffer keeps this frame for the next to paint over.
            Rlgl.DrawRenderBatchActive();
            if (_presentInPart)
            {
                var changes = _picture.Changes;
                for (int i = 0; i < changes.Count; i++)
                {
                    var (x, y, w, h) = _windowTarget.Scissor(changes[i]);
                    _present.Copy(x, y, w, h);
                }
            }
            else _present.Copy(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.PollInputEvents();
            _backValid = drawn;
        }
        // Presents (held by vsync where there is one) and polls the window's events; then sleeps out the frame.
        else Raylib.EndDrawing();
        _drawing = false;
        _presentInPart = false;
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    /// <summary>Writes the last frame at its logical size as a PNG, drawn again into an image of that size.</summary>
    public bool SaveScreenshot(string path) => OnWindowThread(() => SaveScreenshotHere(path));

    private bool SaveScreenshotHere(string path)
    {
        if (!_open || _lastList == null)
        {
            EngineLog.Error("Raylib", "screenshot: no window is open or nothing was drawn yet");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A record of the frame shows all of it: textures still on their way are finished now.
            _textures.FinishAll();
            // Painted as the window paints it: what lies under a popup through its layer.
            bool layered = false;
            Build(_lastList, layer: true, ref layered);
            var box = Letterbox.Fit(_logicalWidth, _logicalHeight, _logicalWidth, _logicalHeight);
            if (layered)
            {
                _under.Prepare(box, _logicalWidth, _logicalHeight, _lastList.ClearColor, clearUnder: !_underCovered, _lastList.Commands[_dim].Color, changed: true);
                layered = _under.Ready;
            }
            var shot = Raylib.LoadRenderTexture(_logicalWidth, _logicalHeight);
            Raylib.BeginTextureMode(shot);
            Raylib.ClearBackground(ToRl(_lastList.ClearColor));
            if (layered) _under.Blit(box);
            Flush(new DrawTarget(_logicalWidth, _logicalHeight, 0, 0, 1, _logicalHeight), _logicalWidth);
            Raylib.EndTextureMode();
            // The window's next frame is drawn whole again.
            _quads.ForgetDrawn();
            // raylib picks the format from the extension; write a .png and move it into place.
            bool isPng = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            string file = isPng ? path : path + ".tmp.png";
            var image = Raylib.LoadImageFromTexture(shot.Texture);
            Raylib.UnloadRenderTexture(shot);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                EngineLog.Error("Raylib", $"screenshot to '{path}' could not be written");
                return false;
            }
            if (!isPng) File.Move(file, path, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Raylib", $"screenshot to '{path}': {ex.Message}");
            return false;
        }
    }

    private uint SolidTexture => Rlgl.GetTextureIdDefault();

    private void AddQuad(DrawCommand cmd, bool opaque = false)
    {
        var color = cmd.Color;
        if (color.A <= 0) return;
        uint texture = SolidTexture;
        if (cmd.TextureId != 0)
        {
            if (_textures.TryGet(cmd.TextureId, out var t, out bool failed)) texture = t;
            else if (!failed) return; // still decoding: it shows once it is whole
        }
        RectF? bounds = cmd.TryGetBounds(out var b) ? b : null;
        int batch = _into.Place(new BatchKey(texture, cmd.Shader, cmd.Clip, Opaque: opaque), bounds);
        uint c = QuadVertex.Pack(color);
        float u0 = cmd.UV.X, v0 = cmd.UV.Y, u1 = cmd.UV.Z, v1 = cmd.UV.W;
        _into.Quad(batch,
            new QuadVertex(cmd.P0.X, cmd.P0.Y, u0, v0, c),
            new QuadVertex(cmd.P1.X, cmd.P1.Y, u1, v0, c),
            new QuadVertex(cmd.P2.X, cmd.P2.Y, u1, v1, c),
            new QuadVertex(cmd.P3.X, cmd.P3.Y, u0, v1, c));
    }

    /// <summary>Names a shape that has no art yet, so a screen is readable before its art exists.</summary>
    private void AddLabel(DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Label) || cmd.Color.A <= 0) return;
        float x0 = MathF.Min(MathF.Min(cmd.P0.X, cmd.P1.X), MathF.Min(cmd.P2.X, cmd.P3.X));
        float x1 = MathF.Max(MathF.Max(cmd.P0.X, cmd.P1.X), MathF.Max(cmd.P2.X, cmd.P3.X));
        float y0 = MathF.Min(MathF.Min(cmd.P0.Y, cmd.P1.Y), MathF.Min(cmd.P2.Y, cmd.P3.Y));
        float y1 = MathF.Max(MathF.Max(cmd.P0.Y, cmd.P1.Y), MathF.Max(cmd.P2.Y, cmd.P3.Y));
        float size = Math.Clamp((y1 - y0) * 0.35f, 8f, 18f);
        var atlas = _glyphs.Get(_lastList!.Graphics, 0, size);
        float k = size / atlas.PixelSize;
        float width = Measure(atlas, cmd.Label, k, 1f);
        if (width > (x1 - x0) * 1.5f) return; // too small to carry its name
        float luminance = 0.299f * cmd.Color.R + 0.587f * cmd.Color.G + 0.114f * cmd.Color.B;
        var ink = luminance > 0.55f ? Color.FromBytes(20, 20, 24, 230) : Color.FromBytes(245, 245, 250, 230);
        var at = new Vector2((x0 + x1 - width) / 2f, (y0 + y1 - size) / 2f);
        var bounds = new RectF(x0, y0, x1 - x0, y1 - y0);
        var run = new TextRun(this, atlas, cmd.Label, at, k, 1f, 0f, 1f, ShaderMode.Normal, cmd.Clip, bounds, size);
        uint c = QuadVertex.Pack(ink);
        run.Pass(Vector2.Zero, c, c, default, default, outlineRadius: 0);
    }

    private static float Measure(GlyphAtlas atlas, string text, float k, float spacing)
    {
        float w = 0;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += atlas.Get(cp).Advance * k;
            count++;
        }
        return count > 1 ? w + spacing * (count - 1) : w;
    }

    private static int NextCodepoint(string text, ref int i)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(ch, text[++i]);
        return ch;
    }

    private void AddMesh(DrawCommand cmd)
    {
        var verts = cmd.Vertices;
        if (verts == null) return;
        int vertexCount = Math.Min(cmd.VertexCount, verts.Length);
        var indices = cmd.Indices;
        int indexCount = indices != null ? Math.Min(cmd.IndexCount, indices.Length) : vertexCount;
        indexCount -= indexCount % 3;
        if (indexCount == 0) return;
        uint texture = SolidTexture;
        if (cmd.TextureId != 0)
        {
            if (_textures.TryGet(cmd.TextureId, out var t, out bool failed)) texture = t;
            else if (!failed) return;
        }
        RectF? bounds = cmd.TryGetBounds(out var b) ? b : null;
        int batch = _into.Place(new BatchKey(texture, cmd.Shader, cmd.Clip), bounds);
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = indices != null ? indices[i] : i, bi = indices != null ? indices[i + 1] : i + 1, c = indices != null ? indices[i + 2] : i + 2;
            if ((uint)a >= (uint)vertexCount || (uint)bi >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                ReportOnce("mesh-index:" + cmd.ObjectName, $"mesh of '{cmd.ObjectName}' has an index past its {vertexCount} vertices; skipping those triangles");
                continue;
            }
            var vc = Vertex(verts[c]);
            // A triangle is a quad whose last corner repeats its third.
            _into.Quad(batch, Vertex(verts[a]), Vertex(verts[bi]), vc, vc);
        }
    }

    private static QuadVertex Vertex(in MeshVertex v) => new(v.Position.X, v.Position.Y, v.UV.X, v.UV.Y, QuadVertex.Pack(v.Color));

    private void AddText(DrawCommand cmd, GraphicsResources graphics)
    {
        if (string.IsNullOrEmpty(cmd.Text) || !(cmd.FontSize > 0)) return;
        var atlas = _glyphs.Get(graphics, cmd.FontId, cmd.FontSize);
        atlas.Ensure(cmd.Text);
        float k = cmd.FontSize / atlas.PixelSize;
        float r = cmd.Rotation * (MathF.PI / 180f);
        float cos = r == 0 ? 1 : MathF.Cos(r), sin = r == 0 ? 0 : MathF.Sin(r);
        RectF? bounds = cmd.TryGetBounds(out var b) ? b : null;
        // Glyphs are alpha only: greyscale is a grey tint and a silhouette is the tint itself.
        var mode = cmd.Shader == ShaderMode.Additive ? ShaderMode.Additive : ShaderMode.Normal;
        bool grey = cmd.Shader == ShaderMode.Greyscale;
        var run = new TextRun(this, atlas, cmd.Text, cmd.Position, k, cos, sin, cmd.Spacing, mode, cmd.Clip, bounds, cmd.FontSize);

        if (cmd.ShadowOffset is { } shadow && cmd.ShadowColor.A > 0)
        {
            uint s = QuadVertex.Pack(Tone(cmd.ShadowColor, grey));
            run.Pass(shadow, s, s, default, default, 0);
        }
        int radius = 0;
        uint outline = 0;
        if (cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0)
        {
            outline = QuadVertex.Pack(Tone(cmd.OutlineColor, grey));
            if (atlas.CanOutline) radius = Math.Clamp((int)MathF.Round(cmd.OutlineWidth / k), 1, GlyphAtlas.MaxOutlineRadius);
            else
            {
                // The built-in bitmap font has no outline glyphs: the old way, the line drawn around itself.
                foreach (var d in OutlineDirections) run.Pass(d * cmd.OutlineWidth, outline, outline, default, default, 0);
                outline = 0;
            }
        }
        var top = Tone(cmd.Color, grey);
        var bottom = Tone(cmd.Color2, grey);
        uint t = QuadVertex.Pack(top);
        // With an outline, each glyph and its outline are one quad.
        if (top == bottom) run.Pass(Vector2.Zero, t, t, default, default, radius, outline);
        else run.Pass(Vector2.Zero, t, QuadVertex.Pack(bottom), top, bottom, radius, outline);
    }

    private static Color Tone(Color c, bool grey)
    {
        if (!grey) return c;
        float g = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new Color(g, g, g, c.A);
    }

    /// <summary>One line of glyphs, placed the way raylib places text: pen from the top-left, whole-pixel advances.</summary>
    private readonly struct TextRun(RaylibBackend backend, GlyphAtlas atlas, string text, Vector2 origin, float k, float cos, float sin,
        float spacing, ShaderMode mode, RectF? clip, RectF? bounds, float lineHeight)
    {
        /// <summary>
        /// Adds a quad per glyph offset by <paramref name="offset"/> (in the line's own axes). Flat when the two colours
        /// are equal; otherwise a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> over the line.
        /// </summary>
        public void Pass(Vector2 offset, uint flatTop, uint flatBottom, Color top, Color bottom, int outlineRadius, uint outline = 0)
        {
            var quads = backend._into;
            bool gradient = flatTop != flatBottom;
            uint texture = 0;
            int batch = -1;
            float x = 0, vs = 1;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodepoint(text, ref i);
                var g = outlineRadius > 0 ? atlas.GetOutline(cp, outlineRadius) : atlas.Get(cp);
                if (g.Width > 0)
                {
                    uint tex = atlas.TextureOf(g);
                    if (tex != texture || batch < 0)
                    {
                        texture = tex;
                        vs = atlas.VScaleOf(g);
                        batch = quads.Place(new BatchKey(tex, mode, clip, Glyphs: true), bounds);
                    }
                    float lx0 = x + g.OffsetX * k + offset.X, ly0 = g.OffsetY * k + offset.Y;
                    float lx1 = lx0 + g.Width * k, ly1 = ly0 + g.Height * k;
                    uint c0 = flatTop, c1 = flatTop;
                    if (gradient)
                    {
                        float h = MathF.Max(lineHeight, 1f);
                        c0 = QuadVertex.Pack(Color.Lerp(top, bottom, Math.Clamp((ly0 - offset.Y) / h, 0f, 1f)));
                        c1 = QuadVertex.Pack(Color.Lerp(top, bottom, Math.Clamp((ly1 - offset.Y) / h, 0f, 1f)));
                    }
                    quads.Quad(batch,
                        Corner(lx0, ly0, g.U0, g.V0 * vs, c0, outline),
                        Corner(lx1, ly0, g.U1, g.V0 * vs, c0, outline),
                        Corner(lx1, ly1, g.U1, g.V1 * vs, c1, outline),
                        Corner(lx0, ly1, g.U0, g.V1 * vs, c1, outline));
                }
                x += g.Advance * k + spacing;
            }
        }

        private QuadVertex Corner(float lx, float ly, float u, float v, uint c, uint c2) =>
            new(origin.X + lx * cos - ly * sin, origin.Y + lx * sin + ly * cos, u, v, c, c2);
    }

    private static Vector2[] BuildOutlineDirections()
    {
        var dirs = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            dirs[i] = new Vector2(MathF.Round(MathF.Cos(a), 5), MathF.Round(MathF.Sin(a), 5));
        }
        return dirs;
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) EngineLog.Error("Raylib", message);
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio is IDisposable audio) audio.Dispose();
        if (_thread != null)
        {
            if (_open) _thread.Invoke(CloseWindow);
            _thread.Dispose();
            _thread = null;
        }
        else if (_open) CloseWindow();
        ReleaseLease();
    }

    private void CloseWindow()
    {
        if (_drawing) Raylib.EndDrawing();
        _present.Release();
        _textures.Dispose();
        _glyphs.Dispose();
        _under.Release();
        _picture.Release();
        _quads.Dispose();
        _shaders.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }
}
