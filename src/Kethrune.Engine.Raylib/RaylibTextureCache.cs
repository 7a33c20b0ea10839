using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// GPU copies of the engine's textures. An image is decoded on a worker thread as soon as it is registered (when its
/// package arrives), then uploaded on the window's thread a slice of rows at a time within a byte budget per frame, so
/// a new screen's atlases do not stall a frame. A texture is drawn only once it is whole; until then its quads are
/// left out. Registrations and releases may come from any thread; they are applied on the window's thread. A copy
/// nothing draws is let go (<see cref="TextureResidency"/>) and made again from the registered image when drawn.
/// </summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    /// <summary>Bytes uploaded per frame: a 1024-pixel square atlas in two frames.</summary>
    public const int UploadBudget = 2 * 1024 * 1024;

    private sealed class Entry
    {
        public required int Id;
        public required string Name;
        public Task<(Image, OpaquePixels)?>? Decode;
        public Image Image;
        public OpaquePixels? Opacity;
        public bool HasImage;
        public uint Texture;
        public int RowsUploaded;
        public long Bytes;
        public bool Ready, Failed;
        public double LastUsed, FirstDrawn = double.NaN;
        public bool Drawn;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly ConcurrentQueue<int> _registered = new();
    private readonly ConcurrentQueue<int> _released = new();
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _going = new();
    private readonly TextureResidency _residency = new();
    private GraphicsResources? _source;
    private double _now;

    /// <summary>Copies let go because nothing drew them, since the cache was made.</summary>
    public int LetGo { get; private set; }

    public int LoadedCount => _entries.Values.Count(e => e.Ready);

    /// <summary>The names of the textures on the GPU, largest first.</summary>
    public string[] LoadedNames() => _entries.Values.Where(e => e.Ready).OrderByDescending(e => e.Bytes).Select(e => e.Name).ToArray();

    /// <summary>Bytes of the textures on the GPU (four a pixel), and the decoded images still waiting to go up.</summary>
    public (long Uploaded, long Waiting) Bytes()
    {
        long up = 0, waiting = 0;
        foreach (var e in _entries.Values)
        {
            if (e.Texture != 0) up += e.Bytes;
            if (e.HasImage) waiting += (long)e.Image.Width * e.Image.Height * 4;
        }
        return (up, waiting);
    }
    public bool Busy => _pending.Count > 0;

    /// <summary>Follows the draw list's resources; a new set drops every texture of the old one and starts decoding its images.</summary>
    public void Bind(GraphicsResources graphics)
    {
        if (ReferenceEquals(graphics, _source)) return;
        if (_source != null)
        {
            _source.TextureReleased -= OnReleased;
            _source.TextureRegistered -= OnRegistered;
        }
        UnloadAll();
        _source = graphics;
        _source.TextureReleased += OnReleased;
        _source.TextureRegistered += OnRegistered;
        foreach (var id in graphics.TextureIds()) _registered.Enqueue(id);
    }

    /// <summary>
    /// Once a frame on the window's thread: starts decodes, applies releases, uploads within the budget. True when a
    /// texture was dropped (its GL name may be reused), so the picture may change with the same quads.
    /// </summary>
    public bool Pump(int budget = UploadBudget)
    {
        bool dropped = false, settled = false;
        _now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        while (_registered.TryDequeue(out int id)) Start(id, quiet: true);
        while (_released.TryDequeue(out int id))
        {
            if (!_entries.Remove(id, out var e)) continue;
            Drop(e);
            _pending.Remove(e);
            dropped = true;
        }
        dropped |= LetGoUnused();
        for (int i = 0; i < _pending.Count && budget > 0; i++)
        {
            var e = _pending[i];
            if (!e.HasImage)
            {
                if (e.Decode is not { IsCompleted: true } task) continue;
                var decoded = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
                e.Decode = null;
                if (decoded is not { } pair)
                {
                    EngineLog.Error("Raylib", $"texture '{e.Name}' could not be decoded; drawing a plain quad instead");
                    e.Failed = true;
                    _pending.RemoveAt(i--);
                    continue;
                }
                (e.Image, e.Opacity) = pair;
                e.HasImage = true;
            }
            budget -= UploadSlice(e, budget);
            if (e.Ready || e.Failed)
            {
                _pending.RemoveAt(i--);
                settled = true;
            }
        }
        // The decoded images were freed in the C heap, which keeps them unless told.
        if ((settled || dropped) && _pending.Count == 0) NativeHeap.TrimSoon();
        if (_source != null) _source.TexturesPending = _pending.Count;
        return dropped;
    }

    /// <summary>The GPU texture once it is whole. <paramref name="failed"/> says it never will be (draw a plain quad).</summary>
    public bool TryGet(int id, out uint texture, out bool failed)
    {
        texture = 0;
        failed = false;
        if (id == 0 || _source == null) return false;
        if (!_entries.TryGetValue(id, out var e))
        {
            e = Start(id);
            if (e == null) { failed = true; return false; }
        }
        Used(e);
        failed = e.Failed;
        texture = e.Texture;
        return e.Ready;
    }

    /// <summary>
    /// Marks a texture in the draw list that is not drawn this frame, hidden under a layer: it is kept, or decoded
    /// again, so it is whole when it shows.
    /// </summary>
    public void Touch(int id)
    {
        if (id == 0 || _source == null) return;
        if (!_entries.TryGetValue(id, out var e))
        {
            e = Start(id, quiet: true);
            if (e == null) return;
        }
        Used(e);
    }

    private void Used(Entry e)
    {
        e.LastUsed = _now;
        if (e.Drawn) return;
        e.Drawn = true;
        e.FirstDrawn = _now;
    }

    /// <summary>
    /// True when the texture is whole and shows no transparency between the UV corners, drawn <paramref name="width"/>
    /// by <paramref name="height"/> window pixels (scaled, filtering blends in the pixels just outside).
    /// </summary>
    public bool IsOpaque(int id, Vector4 uv, float width, float height)
    {
        if (id == 0 || !_entries.TryGetValue(id, out var e) || !e.Ready || e.Opacity is not { } o) return false;
        float texelsWide = MathF.Abs(uv.Z - uv.X) * o.Width, texelsHigh = MathF.Abs(uv.W - uv.Y) * o.Height;
        float margin = MathF.Abs(texelsWide - width) < 0.5f && MathF.Abs(texelsHigh - height) < 0.5f ? 0 : 1;
        return o.IsOpaque(uv.X, uv.Y, uv.Z, uv.W, margin);
    }

    /// <summary>Decodes and uploads at once: for a screenshot, which must show everything.</summary>
    public void FinishAll()
    {
        foreach (var e in _pending) e.Decode?.Wait();
        Pump(int.MaxValue);
    }

    private Entry? Start(int id, bool quiet = false)
    {
        if (_entries.TryGetValue(id, out var known)) return known;
        var info = _source?.GetTexture(id);
        // Registered and released again before the frame saw it.
        if (info == null && quiet) return null;
        if (info == null)
        {
            EngineLog.Error("Raylib", $"texture {id} is not registered; drawing a plain quad instead");
            var missing = new Entry { Id = id, Name = "#" + id, Failed = true };
            _entries[id] = missing;
            return missing;
        }
        var data = info.Data;
        var e = new Entry { Id = id, Name = info.Name, Decode = Task.Run(() => DecodePng(data)), LastUsed = _now };
        _entries[id] = e;
        _pending.Add(e);
        return e;
    }

    // A worker thread: raylib's image decoding touches no GL state.
    private static (Image, OpaquePixels)? DecodePng(byte[] data)
    {
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Where it is solid, so a backdrop cut from an atlas can hide what lies under it.
        var opacity = OpaquePixels.FromRgba(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        return (image, opacity);
    }

    private int UploadSlice(Entry e, int budget)
    {
        int w = e.Image.Width, h = e.Image.Height, rowBytes = w * 4;
        if (e.Texture == 0)
        {
            e.Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (e.Texture == 0)
            {
                EngineLog.Error("Raylib", $"texture '{e.Name}' could not be uploaded; drawing a plain quad instead");
                e.Failed = true;
                FreeImage(e);
                return 0;
            }
            Rlgl.TextureParameters(e.Texture, RaylibNative.GlTextureMinFilter, RaylibNative.GlLinear);
            Rlgl.TextureParameters(e.Texture, RaylibNative.GlTextureMagFilter, RaylibNative.GlLinear);
            e.Bytes = (long)w * h * 4;
        }
        int rows = Math.Clamp(budget / Math.Max(1, rowBytes), 1, h - e.RowsUploaded);
        byte* pixels = (byte*)e.Image.Data + (long)e.RowsUploaded * rowBytes;
        Rlgl.UpdateTexture(e.Texture, 0, e.RowsUploaded, w, rows, PixelFormat.UncompressedR8G8B8A8, pixels);
        e.RowsUploaded += rows;
        if (e.RowsUploaded >= h)
        {
            e.Ready = true;
            FreeImage(e);
        }
        return rows * rowBytes;
    }

    private static void FreeImage(Entry e)
    {
        if (!e.HasImage) return;
        Raylib.UnloadImage(e.Image);
        e.HasImage = false;
    }

    private static void Drop(Entry e)
    {
        FreeImage(e);
        if (e.Decode is { } task)
        {
            // Still decoding: free the image whenever it lands.
            task.ContinueWith(static t => { if (t.Status == TaskStatus.RanToCompletion && t.Result is { } pair) Raylib.UnloadImage(pair.Item1); });
            e.Decode = null;
        }
        if (e.Texture != 0) Rlgl.UnloadTexture(e.Texture);
        e.Texture = 0;
        e.Ready = false;
    }

    private bool LetGoUnused()
    {
        if (_source == null || !_residency.Due(_now, _source.ScenesShown, out double shownAt, out double idleBefore)) return false;
        foreach (var e in _entries.Values)
            // A failed one is only a note that it failed.
            if (!e.Failed && TextureResidency.Drops(_now, e.FirstDrawn, e.LastUsed, e.Drawn, shownAt, idleBefore) && !_source.IsKeptResident(e.Id))
                _going.Add(e);
        if (_going.Count == 0) return false;
        foreach (var e in _going)
        {
            _entries.Remove(e.Id);
            _pending.Remove(e);
            Drop(e);
        }
        LetGo += _going.Count;
        _going.Clear();
        return true;
    }

    private void OnRegistered(int id) => _registered.Enqueue(id);
    private void OnReleased(int id) => _released.Enqueue(id);

    private void UnloadAll()
    {
        foreach (var e in _entries.Values) Drop(e);
        _entries.Clear();
        _pending.Clear();
        _released.Clear();
        _registered.Clear();
    }

    public void Dispose()
    {
        if (_source != null)
        {
            _source.TextureReleased -= OnReleased;
            _source.TextureRegistered -= OnRegistered;
        }
        _source = null;
        UnloadAll();
    }
}
