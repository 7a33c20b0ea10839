using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Collects a frame's quads into batches (see <see cref="BatchPlanner"/>), then uploads them in one buffer and draws
/// each batch with one call: no per-vertex calls into raylib and no texture switch inside a batch. Meshes come in as
/// quads whose last corner repeats the third, so one index pattern serves everything.
/// </summary>
internal sealed unsafe class QuadBatchRenderer : IDisposable
{
    // 16-bit indices reach 65,536 vertices: a longer batch is drawn in pieces from a moved base.
    private const int MaxQuadsPerDraw = 16384;

    private readonly RaylibShaders _shaders;
    private readonly BatchPlanner _planner = new();
    private QuadVertex[] _quads = new QuadVertex[4096 * 4];
    private int[] _quadBatch = new int[4096];
    private QuadVertex[] _sorted = new QuadVertex[4096 * 4];
    private int[] _batchStart = new int[64];
    private int[] _batchFill = new int[64];
    private int _count;
    private uint _vao, _vbo, _ebo;
    private int _vboBytes;
    private bool _loaded;

    public QuadBatchRenderer(RaylibShaders shaders) => _shaders = shaders;

    public int QuadCount => _count;
    public int BatchCount => _planner.BatchCount;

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
        Rlgl.EnableVertexAttribute((uint)_shaders.PositionSlot);
        Rlgl.EnableVertexAttribute((uint)_shaders.TexCoordSlot);
        Rlgl.EnableVertexAttribute((uint)_shaders.ColorSlot);
        Rlgl.DisableVertexArray();
        _loaded = _vao != 0 && _vbo != 0 && _ebo != 0;
        if (!_loaded) EngineLog.Error("Raylib", "the quad buffers could not be made; nothing will be drawn");
    }

    public void Begin(int logicalWidth, int logicalHeight)
    {
        _planner.Begin(logicalWidth, logicalHeight);
        _count = 0;
    }

    /// <summary>The batch for a command; every quad of the command goes into it.</summary>
    public int Place(in BatchKey key, RectF? bounds) => _planner.Place(key, bounds);

    public void Quad(int batch, in QuadVertex a, in QuadVertex b, in QuadVertex c, in QuadVertex d)
    {
        if (_count == _quadBatch.Length) Grow();
        int v = _count * 4;
        _quads[v] = a; _quads[v + 1] = b; _quads[v + 2] = c; _quads[v + 3] = d;
        _quadBatch[_count++] = batch;
    }

    private void Grow()
    {
        Array.Resize(ref _quads, _quads.Length * 2);
        Array.Resize(ref _quadBatch, _quadBatch.Length * 2);
    }

    /// <summary>Draws everything collected since <see cref="Begin"/> into the target, then leaves raylib's state as it found it.</summary>
    public void Flush(in DrawTarget target, int framebufferWidth)
    {
        if (!_loaded || _count == 0 || !_shaders.Ready) return;
        int batches = _planner.BatchCount;
        Order(batches);

        int bytes = _count * 4 * QuadVertex.Stride;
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
        bool clipped = false;
        RectF clip = default;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        for (int b = 0; b < batches; b++)
        {
            int start = _batchStart[b], count = (b + 1 < batches ? _batchStart[b + 1] : _count) - start;
            if (count == 0) continue;
            var key = _planner.KeyOf(b);
            var wanted = key.Shader == ShaderMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (wanted != blend)
            {
                // raylib flushes its own batch here, which may unbind ours: bind again.
                Rlgl.SetBlendMode(wanted);
                blend = wanted;
                program = 0;
                Rlgl.EnableVertexArray(_vao);
                Rlgl.EnableVertexBuffer(_vbo);
            }
            var prog = _shaders.For(key.Shader);
            if (prog.Id != program)
            {
                program = prog.Id;
                Rlgl.EnableShader(program);
                Rlgl.SetUniformMatrix(prog.Mvp, mvp);
            }
            if (key.Clip is { } c)
            {
                if (!clipped || c != clip)
                {
                    var (sx, sy, sw, sh) = target.Scissor(c);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(sx, sy, sw, sh);
                    clipped = true;
                    clip = c;
                }
            }
            else if (clipped)
            {
                Rlgl.DisableScissorTest();
                clipped = false;
            }
            Rlgl.EnableTexture(key.Texture);
            for (int at = start; at < start + count; at += MaxQuadsPerDraw)
            {
                int n = Math.Min(MaxQuadsPerDraw, start + count - at);
                int baseOffset = at * 4 * QuadVertex.Stride;
                Rlgl.SetVertexAttribute((uint)_shaders.PositionSlot, 2, RaylibNative.GlFloat, false, QuadVertex.Stride, baseOffset);
                Rlgl.SetVertexAttribute((uint)_shaders.TexCoordSlot, 2, RaylibNative.GlFloat, false, QuadVertex.Stride, baseOffset + 8);
                Rlgl.SetVertexAttribute((uint)_shaders.ColorSlot, 4, RaylibNative.GlUnsignedByte, true, QuadVertex.Stride, baseOffset + 16);
                RaylibNative.DrawVertexArrayElements(0, n * 6, null);
            }
        }
        if (clipped) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (blend != BlendMode.Alpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, framebufferWidth, target.FramebufferHeight);
        _count = 0;
    }

    // Counting sort of the quads by batch, keeping their order within a batch.
    private void Order(int batches)
    {
        if (_batchStart.Length < batches)
        {
            _batchStart = new int[Math.Max(batches, _batchStart.Length * 2)];
            _batchFill = new int[_batchStart.Length];
        }
        if (_sorted.Length < _count * 4) _sorted = new QuadVertex[_quads.Length];
        Array.Clear(_batchFill, 0, batches);
        for (int q = 0; q < _count; q++) _batchFill[_quadBatch[q]]++;
        int sum = 0;
        for (int b = 0; b < batches; b++)
        {
            int n = _batchFill[b];
            _batchStart[b] = sum;
            _batchFill[b] = sum;
            sum += n;
        }
        for (int q = 0; q < _count; q++)
        {
            int to = _batchFill[_quadBatch[q]]++ * 4, from = q * 4;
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
