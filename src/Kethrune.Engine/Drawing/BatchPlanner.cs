namespace Kethrune.Engine;

/// <summary>
/// Puts a frame's commands, in painter's order, into as few draw calls as keeps the picture the same. A command joins
/// the latest batch of its key when nothing drawn in a later batch overlaps it; otherwise it opens a new batch at
/// the end. What was drawn where is kept on a coarse grid of the screen: each cell lists the rectangles placed over
/// it with their batch, and knows the latest batch among them, so most commands are settled by that number alone.
/// Large rectangles (backgrounds, dimmers) are kept in one short list instead of in every cell they cover.
/// A list of cards, each a frame from one atlas with a portrait from another on top, comes out as two calls instead
/// of one per sprite.
/// </summary>
public sealed class BatchPlanner
{
    private const int CellSize = 32;
    private const int LargeCells = 16;

    private struct Entry
    {
        public RectF Rect;
        public int Batch;
        public int Next;
    }

    private readonly Dictionary<BatchKey, int> _lastOfKey = new();
    private readonly List<BatchKey> _keys = new();
    private int[] _latest = Array.Empty<int>();
    private int[] _heads = Array.Empty<int>();
    private Entry[] _entries = new Entry[1024];
    private int _entryCount;
    private readonly List<Entry> _large = new();
    private int _largeLatest;
    private int _columns, _rows;
    private float _width, _height;

    public int BatchCount => _keys.Count;
    public BatchKey KeyOf(int batch) => _keys[batch];

    /// <summary>Starts a frame over a screen of the given logical size.</summary>
    public void Begin(int width, int height)
    {
        _columns = Math.Max(1, (width + CellSize - 1) / CellSize);
        _rows = Math.Max(1, (height + CellSize - 1) / CellSize);
        _width = width;
        _height = height;
        int cells = _columns * _rows;
        if (_latest.Length < cells)
        {
            _latest = new int[cells];
            _heads = new int[cells];
        }
        Array.Fill(_latest, -1, 0, cells);
        Array.Fill(_heads, -1, 0, cells);
        _entryCount = 0;
        _large.Clear();
        _largeLatest = -1;
        _lastOfKey.Clear();
        _keys.Clear();
    }

    /// <summary>The batch a command painting <paramref name="bounds"/> (null: anywhere) goes into.</summary>
    public int Place(in BatchKey key, RectF? bounds)
    {
        var rect = bounds ?? new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        if (key.Clip is { } clip) rect = rect.Intersect(clip);
        int cx0 = Cell(rect.X, _width, _columns), cx1 = Cell(rect.XMax, _width, _columns);
        int cy0 = Cell(rect.Y, _height, _rows), cy1 = Cell(rect.YMax, _height, _rows);

        int batch;
        if (_lastOfKey.TryGetValue(key, out int last) && !Blocked(rect, last, cx0, cy0, cx1, cy1)) batch = last;
        else
        {
            batch = _keys.Count;
            _keys.Add(key);
            _lastOfKey[key] = batch;
        }

        if ((cx1 - cx0 + 1) * (cy1 - cy0 + 1) > LargeCells)
        {
            _large.Add(new Entry { Rect = rect, Batch = batch });
            if (_largeLatest < batch) _largeLatest = batch;
            return batch;
        }
        for (int y = cy0; y <= cy1; y++)
        {
            int row = y * _columns;
            for (int x = cx0; x <= cx1; x++)
            {
                int cell = row + x;
                if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                _entries[_entryCount] = new Entry { Rect = rect, Batch = batch, Next = _heads[cell] };
                _heads[cell] = _entryCount++;
                if (_latest[cell] < batch) _latest[cell] = batch;
            }
        }
        return batch;
    }

    // Something in a batch after `last` overlaps the rectangle: joining `last` would draw this under it.
    private bool Blocked(RectF rect, int last, int cx0, int cy0, int cx1, int cy1)
    {
        if (_largeLatest > last)
            foreach (var entry in _large)
                if (entry.Batch > last && Overlap(entry.Rect, rect)) return true;
        for (int y = cy0; y <= cy1; y++)
        {
            int row = y * _columns;
            for (int x = cx0; x <= cx1; x++)
            {
                int cell = row + x;
                if (_latest[cell] <= last) continue;
                for (int e = _heads[cell]; e >= 0; e = _entries[e].Next)
                {
                    ref var entry = ref _entries[e];
                    if (entry.Batch > last && Overlap(entry.Rect, rect)) return true;
                }
            }
        }
        return false;
    }

    // Touching edges do not overlap: neighbours in a grid share their borders.
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static int Cell(float v, float size, int count)
    {
        if (!(v > 0)) return 0;
        if (v >= size) return count - 1;
        return Math.Min(count - 1, (int)(v / CellSize));
    }
}
