namespace Kethrune.Engine;

/// <summary>
/// Fills the frame's draw list in painter's order. Cameras draw by depth (lower first, ties in the order they were
/// first enabled). Within a camera: world z descending (more negative is in front, so drawn later), then
/// <see cref="Renderer2D.VirtualLayer"/> descending (lower in front), then submission order (the renderer first
/// enabled earlier is behind). A renderer's commands are clipped to the viewport within every <see cref="ClipRegion"/>
/// above it; what it adds outside that clip is dropped at once, so backends never see it. Cameras and renderers keep
/// registries, joined on enable and left on disable, so a frame walks no tree and allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly EngineHost _host;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer2D> _renderers = new();
    private readonly List<Camera> _ordered = new();
    private readonly RenderContext _context = new();
    private ulong[] _keys = new ulong[256];
    private int _rendererHoles;
    private Renderer2D?[] _snapshot = new Renderer2D?[256];
    private int[] _snapshotLayers = new int[256];
    private long _nextSeq;
    private int _clipPass;
    // The sorted order is kept while no renderer comes or goes and nothing that orders them changes (a transform
    // moving, a layer or virtual layer): a still screen is not sorted again, nor its renderers visited twice.
    private int _orderVersion = 1;
    private int _sortedVersion;
    private int _sortedCount;

    internal SceneRenderer(EngineHost host) => _host = host;

    /// <summary>Enabled clip regions; with none, a frame looks for none.</summary>
    internal int ClipRegionCount { get; private set; }
    /// <summary>Changes whenever the nearest clip region above an object may have changed.</summary>
    internal int ClipVersion { get; private set; } = 1;

    internal void ClipRegionsChanged(int delta)
    {
        ClipRegionCount += delta;
        ClipVersion++;
    }

    /// <summary>An object moved in the tree: the regions above it may be others now.</summary>
    internal void HierarchyChanged()
    {
        if (ClipRegionCount > 0) ClipVersion++;
    }

    public int RendererCount => _renderers.Count - _rendererHoles;

    /// <summary>Active, enabled cameras from the lowest depth (drawn first) up.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get { OrderCameras(); return _ordered; }
    }

    /// <summary>The frontmost camera (highest depth) that sees this layer, or null.</summary>
    public Camera? CameraFor(int layer)
    {
        OrderCameras();
        for (int i = _ordered.Count - 1; i >= 0; i--)
            if (_ordered[i].SeesLayer(layer)) return _ordered[i];
        return null;
    }

    internal void AddCamera(Camera c)
    {
        if (c._cameraIndex >= 0) return;
        if (c._cameraSeq < 0) c._cameraSeq = _nextSeq++;
        c._cameraIndex = _cameras.Count;
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => SwapRemove(_cameras, c, ref c._cameraIndex, static (x, i) => x._cameraIndex = i);

    /// <summary>Something that places renderers in the draw order changed: sort them again next frame.</summary>
    internal void OrderChanged() => _orderVersion++;

    // Renderers stay in submission order so that a renderer's place in the list is its tie-break. Leaving only
    // unmarks it; the list is compacted during the next frame's walk, and one that comes back before then stays put.
    internal void AddRenderer(Renderer2D r)
    {
        if (r._drawRegistered) return;
        r._drawRegistered = true;
        _orderVersion++;
        if (r._inDrawList) { _rendererHoles--; return; }
        r._inDrawList = true;
        if (r._drawSeq < 0)
        {
            r._drawSeq = _nextSeq++;
            _renderers.Add(r);
            return;
        }
        int lo = 0, hi = _renderers.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_renderers[mid]._drawSeq < r._drawSeq) lo = mid + 1; else hi = mid;
        }
        _renderers.Insert(lo, r);
    }

    internal void RemoveRenderer(Renderer2D r)
    {
        if (!r._drawRegistered) return;
        r._drawRegistered = false;
        _rendererHoles++;
        _orderVersion++;
    }

    private static void SwapRemove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        int i = index;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    private void DropLeftRenderers()
    {
        int w = 0;
        // An indexed walk: writing back through the indexer would break an enumerator.
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r._drawRegistered) _renderers[w++] = r;
            else r._inDrawList = false;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _rendererHoles = 0;
    }

    /// <summary>Cameras by depth, ties by first registration; insertion sort as there are only a few.</summary>
    private void OrderCameras()
    {
        _ordered.Clear();
        foreach (var c in _cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            int i = _ordered.Count;
            _ordered.Add(c);
            while (i > 0 && Before(c, _ordered[i - 1]))
            {
                _ordered[i] = _ordered[i - 1];
                i--;
            }
            _ordered[i] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a._cameraSeq < b._cameraSeq);

    internal void Build(DrawList list)
    {
        list.ClearColor = Color.Black;
        OrderCameras();
        if (_ordered.Count == 0)
        {
            if (_rendererHoles > 0) DropLeftRenderers();
            return;
        }

        int n = SortRenderers();

        var graphics = _host.Graphics;
        bool cleared = false;
        foreach (var cam in _ordered)
        {
            _context.Begin(list, cam, graphics);
            var vp = _context.Viewport;
            if (vp.Width <= 0 || vp.Height <= 0) continue;
            if (cam.Clear == CameraClear.SolidColor)
            {
                // The backend clears the whole window, bars included, to the back camera's colour.
                if (!cleared) list.ClearColor = cam.BackgroundColor;
                cleared = true;
                AddClear(list, cam, vp);
            }
            int mask = cam.CullingMask;
            bool regions = ClipRegionCount > 0;
            if (++_clipPass <= 0) _clipPass = 1;
            for (int k = 0; k < n; k++)
            {
                int at = (int)(_keys[k] & IndexMask);
                if ((mask & (1 << _snapshotLayers[at])) == 0) continue;
                var r = _snapshot[at]!;
                // An earlier renderer's Emit may have switched this one off.
                if (!r.Visible || !r.isActiveAndEnabled) continue;
                if (regions)
                {
                    var region = r._clip.Find(r.gameObject, this);
                    var clip = region == null ? vp : region.Resolve(_context, _clipPass, this);
                    // Wholly clipped away: nothing it could add would show.
                    if (!(clip.Width > 0 && clip.Height > 0)) continue;
                    _context.Clip = clip;
                }
                int first = list.Count;
                try
                {
                    r.Emit(_context);
                    // Off screen or clipped away: not handed to the backend at all.
                    list.CullFrom(first);
                }
                catch (Exception ex)
                {
                    if (r._emitFailureLogged) continue;
                    r._emitFailureLogged = true;
                    EngineLog.Error(r.GetType().Name, $"drawing '{r.gameObject.Path}': {ex}");
                }
            }
        }
    }

    /// <summary>
    /// Every registered renderer in draw order, as keys into the snapshot; hidden ones are passed over when drawing.
    /// Reused while the order cannot have changed.
    /// </summary>
    private int SortRenderers()
    {
        if (_sortedVersion == _orderVersion && _rendererHoles == 0) return _sortedCount;
        int count = _renderers.Count;
        if (_keys.Length < count)
        {
            int size = Math.Max(count, _keys.Length * 2);
            _keys = new ulong[size];
            _snapshot = new Renderer2D?[size];
            _snapshotLayers = new int[size];
        }
        else Array.Clear(_snapshot, 0, _sortedCount);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var r = _renderers[i];
            if (!r._drawRegistered)
            {
                r._inDrawList = false;
                continue;
            }
            _renderers[n] = r;
            _snapshot[n] = r;
            _snapshotLayers[n] = r.gameObject.Layer;
            _keys[n] = SortKey(r.transform.Position.Z, r.VirtualLayer, n);
            n++;
        }
        if (n < count) _renderers.RemoveRange(n, count - n);
        _rendererHoles = 0;
        // Sorting plain numbers is several times faster than sorting structs through a comparer; most screens come
        // out in order already.
        if (!InOrder(_keys, n)) Array.Sort(_keys, 0, n);
        // Reading the positions above cleaned every transform they depend on: a move from here on is seen.
        _sortedVersion = _orderVersion;
        _sortedCount = n;
        return n;
    }

    private static bool InOrder(ulong[] keys, int n)
    {
        for (int i = 1; i < n; i++)
            if (keys[i] < keys[i - 1]) return false;
        return true;
    }

    private static void AddClear(DrawList list, Camera cam, RectF vp)
    {
        var c = list.Add();
        c.Kind = DrawKind.Quad;
        c.Camera = cam.Name;
        c.ObjectName = cam.gameObject.Name;
        c.Source = cam.gameObject;
        c.Layer = cam.gameObject.Layer;
        c.Z = cam.transform.Position.Z;
        c.P0 = new(vp.X, vp.Y);
        c.P1 = new(vp.XMax, vp.Y);
        c.P2 = new(vp.XMax, vp.YMax);
        c.P3 = new(vp.X, vp.YMax);
        c.Color = c.Color2 = cam.BackgroundColor;
        c.Clip = vp;
    }

    private const ulong IndexMask = (1UL << 24) - 1;

    /// <summary>
    /// One number that sorts back first: z descending in the top 32 bits, then the virtual layer descending
    /// (clamped to -128..127), then the place in submission order (up to 16 million renderers).
    /// </summary>
    private static ulong SortKey(float z, int virtualLayer, int place)
    {
        uint bits = BitConverter.SingleToUInt32Bits(z + 0f); // + 0 folds -0 into 0
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        uint layer = (uint)(127 - Math.Clamp(virtualLayer, -128, 127));
        return ((ulong)~ascending << 32) | ((ulong)layer << 24) | ((uint)place & IndexMask);
    }
}
