namespace Kethrune.Engine;

/// <summary>
/// Fills the frame's draw list in painter's order. Cameras draw by depth (lower first, ties in the order they were
/// first enabled). Within a camera: world z descending (more negative is in front, so drawn later), then
/// <see cref="Renderer2D.VirtualLayer"/> descending (lower in front), then submission order (the renderer first
/// enabled earlier is behind). Cameras and renderers keep registries, joined on enable and left on disable, so a frame
/// walks no tree and allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly EngineHost _host;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer2D> _renderers = new();
    private readonly List<Camera> _ordered = new();
    private readonly RenderContext _context = new();
    private SortKey[] _keys = new SortKey[256];
    private Renderer2D?[] _snapshot = new Renderer2D?[256];
    private long _nextSeq;

    internal SceneRenderer(EngineHost host) => _host = host;

    public int RendererCount => _renderers.Count;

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

    internal void AddRenderer(Renderer2D r)
    {
        if (r._drawIndex >= 0) return;
        if (r._drawSeq < 0) r._drawSeq = _nextSeq++;
        r._drawIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer2D r) => SwapRemove(_renderers, r, ref r._drawIndex, static (x, i) => x._drawIndex = i);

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
        OrderCameras();
        if (_ordered.Count == 0) return;

        int n = 0;
        if (_keys.Length < _renderers.Count)
        {
            int size = Math.Max(_renderers.Count, _keys.Length * 2);
            _keys = new SortKey[size];
            _snapshot = new Renderer2D?[size];
        }
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Visible || !r.isActiveAndEnabled) continue;
            _snapshot[n] = r;
            _keys[n] = new SortKey(r.transform.Position.Z, r.VirtualLayer, r._drawSeq, n);
            n++;
        }
        Array.Sort(_keys, 0, n);

        var graphics = _host.Graphics;
        foreach (var cam in _ordered)
        {
            _context.Begin(list, cam, graphics);
            var vp = _context.Viewport;
            if (vp.Width <= 0 || vp.Height <= 0) continue;
            if (cam.Clear == CameraClear.SolidColor) AddClear(list, cam, vp);
            int mask = cam.CullingMask;
            for (int k = 0; k < n; k++)
            {
                var r = _snapshot[_keys[k].Index]!;
                if ((mask & (1 << r.gameObject.Layer)) == 0) continue;
                // An earlier renderer's Emit may have switched this one off.
                if (!r.Visible || !r.isActiveAndEnabled) continue;
                try { r.Emit(_context); }
                catch (Exception ex)
                {
                    if (r._emitFailureLogged) continue;
                    r._emitFailureLogged = true;
                    EngineLog.Error(r.GetType().Name, $"drawing '{r.gameObject.Path}': {ex}");
                }
            }
        }
        Array.Clear(_snapshot, 0, n);
    }

    private static void AddClear(DrawList list, Camera cam, RectF vp)
    {
        var c = list.Add();
        c.Kind = DrawKind.Quad;
        c.Camera = cam.Name;
        c.ObjectName = cam.gameObject.Name;
        c.Layer = cam.gameObject.Layer;
        c.Z = cam.transform.Position.Z;
        c.P0 = new(vp.X, vp.Y);
        c.P1 = new(vp.XMax, vp.Y);
        c.P2 = new(vp.XMax, vp.YMax);
        c.P3 = new(vp.X, vp.YMax);
        c.Color = c.Color2 = cam.BackgroundColor;
        c.Clip = vp;
    }

    private readonly struct SortKey(float z, int virtualLayer, long seq, int index) : IComparable<SortKey>
    {
        private readonly float _z = z;
        private readonly int _virtualLayer = virtualLayer;
        private readonly long _seq = seq;
        public readonly int Index = index;

        public int CompareTo(SortKey other)
        {
            int c = other._z.CompareTo(_z);
            if (c != 0) return c;
            c = other._virtualLayer.CompareTo(_virtualLayer);
            if (c != 0) return c;
            return _seq.CompareTo(other._seq);
        }
    }
}
