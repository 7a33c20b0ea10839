using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Collects a frame's quads into batches (see <see cref="BatchPlanner"/>), then uploads them in one buffer and draws
/// each batch with one call: no per-vertex calls into raylib and no texture switch inside a batch. Meshes come in as
/// quads whose last corner repeats the third, so one index pattern serves everything. Quads are gathered in painter's
/// order with the key and bounds of the command that made them, and planned into batches only when they are drawn:
/// a frame found to be the same as the last one drawn is never planned.
/// </summary>
internal sealed unsafe class QuadBatchRenderer : IDisposable
{
    // 16-bit indices reach 65,536 vertices: a longer batch is drawn in pieces from a moved base.
    private const int MaxQuadsPerDraw = 16384;

    private readonly RaylibShaders _shaders;
    private readonly BatchPlanner _planner = new();
    private QuadVertex[] _quads = new QuadVertex[4096 * 4];
    // Each quad's command ("place"): the key and bounds it is planned by, and the batch the plan gave it.
    private int[] _quadPlace = new int[4096];
    private Placed[] _places = new Placed[1024];
    private int[] _placeBatch = new int[1024];
    private int _placeCount;
    // Each place's first quad and the box its quads paint (cut to its clip), worked out when asked.
    private int[] _placeFirst = new int[1025];
    private RectF[] _placeBox = new RectF[1024];
    private bool _measured;
    private int _width, _height;
    private QuadVertex[] _sorted = new QuadVertex[4096 * 4];
    private int[] _batchStart = new int[64];
    private int[] _batchFill = new int[64];
    private int _count, _sortedCount;
    private bool _planned, _ordered;
    // What was last drawn to the window, to tell a frame that would draw the same picture.
    private QuadVertex[] _lastQuads = Array.Empty<QuadVertex>();
    private int[] _lastQuadPlace = Array.Empty<int>();
    private Placed[] _lastPlaces = Array.Empty<Placed>();
    private int _lastPlaceCount;
    private int[] _lastPlaceFirst = new int[1];
    private RectF[] _lastPlaceBox = Array.Empty<RectF>();
    // The quads the sorted buffer holds: all of them, or those of the places reaching one rectangle.
    private RectF? _plannedWithin;
    private int _lastCount = -1;
    private uint _vao, _vbo, _ebo;
    private int _vboBytes;
    private bool _loaded;

    public QuadBatchRenderer(RaylibShaders shaders) => _shaders = shaders;

    /// <summary>False when the buffers or programs could not be made: nothing is drawn.</summary>
    public bool CanDraw => _loaded && _shaders.Ready;
    public bool Loaded => _loaded;
    public int QuadCount => _count;
    public int BatchCount
    {
        get { EnsureOrdered(null); return _planner.BatchCount; }
    }

    private readonly record struct Placed(BatchKey Key, RectF Bounds, bool Bounded);

    public void Load()
    {
        var indices = new ushort[MaxQuadsPerDraw * 6];
        for (int q = 0; q < MaxQuadsPerDraw; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vboBytes = _quads.Length * QuadVertex.Stride;
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _loaded = _vao != 0 && _vbo != 0 && _ebo != 0;
        if (!_loaded) EngineLog.Error("Raylib", "the quad buffers could not be made; nothing will be drawn");
    }

    public void Begin(int logicalWidth, int logicalHeight)
    {
        _width = logicalWidth;
        _height = logicalHeight;
        _count = 0;
        _placeCount = 0;
        _planned = false;
        _ordered = false;
        _measured = false;
    }

    /// <summary>True when the quads collected since <see cref="Begin"/> are exactly those last drawn to the window.</summary>
    public bool SameAsLastDrawn()
    {
        if (_count != _lastCount || _placeCount != _lastPlaceCount) return false;
        // The same commands in the same order plan into the same batches.
        for (int p = 0; p < _placeCount; p++)
            if (_places[p] != _lastPlaces[p]) return false;
        if (!_quadPlace.AsSpan(0, _count).SequenceEqual(_lastQuadPlace.AsSpan(0, _count))) return false;
        // As bytes: a vectorised compare, where comparing the structs would go through boxing equality.
        return MemoryMarshal.AsBytes(_quads.AsSpan(0, _count * 4)).SequenceEqual(MemoryMarshal.AsBytes(_lastQuads.AsSpan(0, _count * 4)));
    }

    /// <summary>
    /// True when the quads collected are those last drawn but for where they stand: the same commands in the same
    /// order, each with as many quads, the same texture corners and colours. Things that only moved.
    /// </summary>
    public bool MovedSinceLastDrawn()
    {
        if (_count != _lastCount || _placeCount != _lastPlaceCount) return false;
        for (int p = 0; p < _placeCount; p++)
            if (_places[p].Key != _lastPlaces[p].Key) return false;
        if (!_quadPlace.AsSpan(0, _count).SequenceEqual(_lastQuadPlace.AsSpan(0, _count))) return false;
        for (int v = 0; v < _count * 4; v++)
        {
            ref readonly var now = ref _quads[v];
            ref readonly var then = ref _lastQuads[v];
            if (now.U != then.U || now.V != then.V || now.Color != then.Color || now.Color2 != then.Color2) return false;
        }
        return true;
    }

    /// <summary>Keeps what was just drawn to the window, for <see cref="SameAsLastDrawn"/>.</summary>
    public void RememberDrawn()
    {
        if (_lastQuads.Length < _count * 4) _lastQuads = new QuadVertex[Math.Max(_count * 4, _lastQuads.Length * 2)];
        Array.Copy(_quads, _lastQuads, _count * 4);
        if (_lastQuadPlace.Length < _count) _lastQuadPlace = new int[Math.Max(_count, _lastQuadPlace.Length * 2)];
        Array.Copy(_quadPlace, _lastQuadPlace, _count);
        if (_lastPlaces.Length < _placeCount) _lastPlaces = new Placed[Math.Max(_placeCount, _lastPlaces.Length * 2)];
        Array.Copy(_places, _lastPlaces, _placeCount);
        MeasurePlaces();
        if (_lastPlaceBox.Length < _placeCount)
        {
            _lastPlaceBox = new RectF[Math.Max(_placeCount, _lastPlaceBox.Length * 2)];
            _lastPlaceFirst = new int[_lastPlaceBox.Length + 1];
        }
        Array.Copy(_placeFirst, _lastPlaceFirst, _placeCount + 1);
        Array.Copy(_placeBox, _lastPlaceBox, _placeCount);
        _lastPlaceCount = _placeCount;
        _lastCount = _count;
    }

    /// <summary>
    /// Adds to <paramref name="region"/> where this frame's picture may differ from the last one drawn: the old and
    /// the new box of every place that is not the same (key, bounds and quads), and every place past the shorter
    /// list. Everywhere else the same places paint the same quads in the same order, so the pixels are the last
    /// frame's. False when there is no last frame to compare with.
    /// </summary>
    public bool AddChanges(DirtyRegion region)
    {
        if (_lastCount < 0) return false;
        MeasurePlaces();
        int common = Math.Min(_placeCount, _lastPlaceCount);
        var now = MemoryMarshal.AsBytes(_quads.AsSpan(0, _count * 4));
        var then = MemoryMarshal.AsBytes(_lastQuads.AsSpan(0, _lastCount * 4));
        for (int p = 0; p < common; p++)
        {
            int q0 = _placeFirst[p], n = _placeFirst[p + 1] - q0;
            bool same = _places[p] == _lastPlaces[p] && _lastPlaceFirst[p] == q0 && _lastPlaceFirst[p + 1] - q0 == n
                && now.Slice(q0 * 4 * QuadVertex.Stride, n * 4 * QuadVertex.Stride).SequenceEqual(then.Slice(q0 * 4 * QuadVertex.Stride, n * 4 * QuadVertex.Stride));
            if (same) continue;
            region.Add(_placeBox[p]);
            region.Add(_lastPlaceBox[p]);
        }
        for (int p = common; p < _placeCount; p++) region.Add(_placeBox[p]);
        for (int p = common; p < _lastPlaceCount; p++) region.Add(_lastPlaceBox[p]);
        return true;
    }

    // Quads are added to the place opened last, so a place's quads follow one another.
    private void MeasurePlaces()
    {
        if (_measured) return;
        _measured = true;
        if (_placeBox.Length < _placeCount)
        {
            _placeBox = new RectF[_places.Length];
            _placeFirst = new int[_places.Length + 1];
        }
        int q = 0;
        for (int p = 0; p < _placeCount; p++)
        {
            _placeFirst[p] = q;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (; q < _count && _quadPlace[q] == p; q++)
            {
                for (int v = q * 4; v < q * 4 + 4; v++)
                {
                    ref readonly var c = ref _quads[v];
                    if (c.X < x0) x0 = c.X;
                    if (c.X > x1) x1 = c.X;
                    if (c.Y < y0) y0 = c.Y;
                    if (c.Y > y1) y1 = c.Y;
                }
            }
            var box = x1 >= x0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : default;
            if (_places[p].Key.Clip is { } clip) box = box.Intersect(clip);
            _placeBox[p] = box;
        }
        _placeFirst[_placeCount] = q;
    }

    /// <summary>
    /// The screen area the collected quads paint, in logical pixels: each quad's box within the screen and its clip.
    /// Overlaps count each time, as each costs a fill. For the benches; a turned quad counts its box.
    /// </summary>
    public double PaintedArea(RectF? within = null)
    {
        double area = 0;
        for (int q = 0; q < _count; q++)
        {
            int v = q * 4;
            ref readonly var a = ref _quads[v];
            ref readonly var b = ref _quads[v + 1];
            ref readonly var c = ref _quads[v + 2];
            ref readonly var d = ref _quads[v + 3];
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            x0 = MathF.Max(x0, 0); y0 = MathF.Max(y0, 0); x1 = MathF.Min(x1, _width); y1 = MathF.Min(y1, _height);
            if (_places[_quadPlace[q]].Key.Clip is { } clip)
            {
                x0 = MathF.Max(x0, clip.X); y0 = MathF.Max(y0, clip.Y); x1 = MathF.Min(x1, clip.XMax); y1 = MathF.Min(y1, clip.YMax);
            }
            if (within is { } w)
            {
                x0 = MathF.Max(x0, w.X); y0 = MathF.Max(y0, w.Y); x1 = MathF.Min(x1, w.XMax); y1 = MathF.Min(y1, w.YMax);
            }
            if (x1 > x0 && y1 > y0) area += (double)(x1 - x0) * (y1 - y0);
        }
        return area;
    }

    /// <summary>Forgets the last drawn frame, so the next one is drawn whatever it holds.</summary>
    public void ForgetDrawn() => _lastCount = -1;

    /// <summary>Opens a place for a command painting <paramref name="bounds"/> (null: anywhere); its quads go into it.</summary>
    public int Place(in BatchKey key, RectF? bounds)
    {
        if (_placeCount == _places.Length)
        {
            Array.Resize(ref _places, _places.Length * 2);
            Array.Resize(ref _placeBatch, _places.Length);
        }
        _places[_placeCount] = new Placed(key, bounds ?? default, bounds.HasValue);
        return _placeCount++;
    }

    public void Quad(int place, in QuadVertex a, in QuadVertex b, in QuadVertex c, in QuadVertex d)
    {
        if (_count == _quadPlace.Length) Grow();
        int v = _count * 4;
        _quads[v] = a; _quads[v + 1] = b; _quads[v + 2] = c; _quads[v + 3] = d;
        _quadPlace[_count++] = place;
    }

    private void Grow()
    {
        Array.Resize(ref _quads, _quads.Length * 2);
        Array.Resize(ref _quadPlace, _quadPlace.Length * 2);
    }

    /// <summary>
    /// Plans the places into batches in painter's order and sorts the quads by batch: all of them, or only those of
    /// the places whose quads reach <paramref name="within"/>. The plan is always the whole frame's, so a rectangle
    /// is painted in the order the whole frame is: a plan of only some places may order them otherwise where a
    /// command's stated bounds miss some of its quads.
    /// </summary>
    private void EnsureOrdered(RectF? within)
    {
        if (_ordered && _plannedWithin == within) return;
        if (within.HasValue) MeasurePlaces();
        if (!_planned)
        {
            _planner.Begin(_width, _height);
            for (int p = 0; p < _placeCount; p++)
            {
                ref readonly var place = ref _places[p];
                _placeBatch[p] = _planner.Place(place.Key, place.Bounded ? place.Bounds : null);
            }
            _planned = true;
        }
        Order(_planner.BatchCount, within);
        _ordered = true;
        _plannedWithin = within;
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Draws everything collected since <see cref="Begin"/> into the target, then leaves raylib's state as it found
    /// it. With <paramref name="within"/>, only the quads that reach that rectangle, cut to it. Returns the draw calls made.
    /// </summary>
    public int Flush(in DrawTarget target, int framebufferWidth, RectF? within = null)
    {
        if (!_loaded || _count == 0 || !_shaders.Ready) return 0;
        EnsureOrdered(within);
        int batches = _planner.BatchCount;

        int bytes = _sortedCount * 4 * QuadVertex.Stride;
        if (bytes == 0) return 0;
        if (bytes > _vboBytes)
        {
            RaylibNative.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(bytes, _vboBytes * 2);
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DrawRenderBatchActive();
        fixed (QuadVertex* p = _sorted) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);

        var (vx, vy, vw, vh) = target.Viewport();
        Rlgl.Viewport(vx, vy, vw, vh);
        var mvp = Raymath.MatrixOrtho(0, target.LogicalWidth, target.LogicalHeight, 0, -1, 1);
        var blend = BlendMode.Alpha;
        Rlgl.SetBlendMode(blend);
        Rlgl.ActiveTextureSlot(0);
        uint program = 0;
        int drawn = 0;
        // Within the index pattern's reach, every batch draws from one set of input pointers.
        bool oneBase = _sortedCount <= MaxQuadsPerDraw;
        uint pointed = 0;
        RaylibShaders.Program current = default;
        bool clipped = false, blendOff = false;
        RectF clip = default;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        if (within is { } only)
        {
            var (sx, sy, sw, sh) = target.Scissor(only);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(sx, sy, sw, sh);
        }
        for (int b = 0; b < batches; b++)
        {
            int start = _batchStart[b], count = (b + 1 < batches ? _batchStart[b + 1] : _sortedCount) - start;
            if (count == 0) continue;
            var key = _planner.KeyOf(b);
            var wanted = key.Shader == ShaderMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (wanted != blend)
            {
                // raylib flushes its own batch here, which may unbind ours: bind again.
                Rlgl.SetBlendMode(wanted);
                blend = wanted;
                program = 0;
                pointed = 0;
                Rlgl.EnableVertexArray(_vao);
                if (current.Id != 0) Inputs(current, enable: false);
                current = default;
                Rlgl.EnableVertexBuffer(_vbo);
            }
            if (key.Opaque != blendOff)
            {
                if (key.Opaque) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
                blendOff = key.Opaque;
            }
            var prog = _shaders.For(key);
            if (prog.Id != program)
            {
                program = prog.Id;
                Rlgl.EnableShader(program);
                Rlgl.SetUniformMatrix(prog.Mvp, mvp);
                // Only this program's inputs stay on: another's left on would read from stale places.
                if (current.Id != 0) Inputs(current, enable: false);
                Inputs(prog, enable: true);
                current = prog;
            }
            if (key.Clip is { } c)
            {
                if (!clipped || c != clip)
                {
                    var (sx, sy, sw, sh) = target.Scissor(within is { } w ? c.Intersect(w) : c);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(sx, sy, sw, sh);
                    clipped = true;
                    clip = c;
                }
            }
            else if (clipped)
            {
                if (within is { } w)
                {
                    var (sx, sy, sw, sh) = target.Scissor(w);
                    Rlgl.Scissor(sx, sy, sw, sh);
                }
                else Rlgl.DisableScissorTest();
                clipped = false;
            }
            drawn++;
            Rlgl.EnableTexture(key.Texture);
            if (oneBase)
            {
                // The inputs point at the buffer's start once per program; a batch is a range of the indices.
                if (pointed != prog.Id)
                {
                    Pointers(prog, 0);
                    pointed = prog.Id;
                }
                RaylibNative.DrawVertexArrayElements(start * 6, count * 6, null);
                continue;
            }
            for (int at = start; at < start + count; at += MaxQuadsPerDraw)
            {
                int n = Math.Min(MaxQuadsPerDraw, start + count - at);
                Pointers(prog, at * 4 * QuadVertex.Stride);
                RaylibNative.DrawVertexArrayElements(0, n * 6, null);
            }
        }
        if (blendOff) Rlgl.EnableColorBlend();
        if (clipped || within.HasValue) Rlgl.DisableScissorTest();
        if (current.Id != 0) Inputs(current, enable: false);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (blend != BlendMode.Alpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, framebufferWidth, target.FramebufferHeight);
        return drawn;
    }

    private static void Pointers(in RaylibShaders.Program prog, int baseOffset)
    {
        Point(prog.Position, 2, RaylibNative.GlFloat, false, baseOffset);
        Point(prog.TexCoord, 2, RaylibNative.GlFloat, false, baseOffset + 8);
        Point(prog.Color, 4, RaylibNative.GlUnsignedByte, true, baseOffset + 16);
        Point(prog.Color2, 4, RaylibNative.GlUnsignedByte, true, baseOffset + 20);
    }

    private static void Point(int slot, int size, int type, bool normalized, int offset)
    {
        if (slot >= 0) Rlgl.SetVertexAttribute((uint)slot, size, type, normalized, QuadVertex.Stride, offset);
    }

    private static void Inputs(in RaylibShaders.Program p, bool enable)
    {
        Span<int> slots = [p.Position, p.TexCoord, p.Color, p.Color2];
        foreach (int s in slots)
        {
            if (s < 0) continue;
            if (enable) Rlgl.EnableVertexAttribute((uint)s);
            else Rlgl.DisableVertexAttribute((uint)s);
        }
    }

    // Counting sort of the quads by batch, keeping their order within a batch; with a rectangle, only the quads of
    // the places reaching it.
    private void Order(int batches, RectF? within)
    {
        if (_batchStart.Length < batches)
        {
            _batchStart = new int[Math.Max(batches, _batchStart.Length * 2)];
            _batchFill = new int[_batchStart.Length];
        }
        if (_sorted.Length < _count * 4) _sorted = new QuadVertex[_quads.Length];
        Array.Clear(_batchFill, 0, batches);
        for (int q = 0; q < _count; q++)
        {
            int p = _quadPlace[q];
            if (within is not { } w || Overlaps(_placeBox[p], w)) _batchFill[_placeBatch[p]]++;
        }
        int sum = 0;
        for (int b = 0; b < batches; b++)
        {
            int n = _batchFill[b];
            _batchStart[b] = sum;
            _batchFill[b] = sum;
            sum += n;
        }
        _sortedCount = sum;
        for (int q = 0; q < _count; q++)
        {
            int p = _quadPlace[q];
            if (within is { } w && !Overlaps(_placeBox[p], w)) continue;
            int b = _placeBatch[p];
            int to = _batchFill[b]++ * 4, from = q * 4;
            _sorted[to] = _quads[from]; _sorted[to + 1] = _quads[from + 1]; _sorted[to + 2] = _quads[from + 2]; _sorted[to + 3] = _quads[from + 3];
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        RaylibNative.UnloadVertexArray(_vao);
        RaylibNative.UnloadVertexBuffer(_vbo);
        RaylibNative.UnloadVertexBuffer(_ebo);
        _loaded = false;
    }
}
