namespace Kethrune.Engine;

/// <summary>
/// Puts a frame's commands, in painter's order, into as few draw calls as keeps the picture the same. A command joins
/// the latest batch of its key when nothing drawn in a later batch overlaps it; otherwise it opens a new batch at
/// the end. Overlap is tracked on a coarse grid of the screen (each cell holds the latest batch that painted there),
/// so the test is conservative and costs a few cells per command. A list of cards, each a frame from one atlas with a
/// portrait from another on top, comes out as two calls instead of one per sprite.
/// </summary>
public sealed class BatchPlanner
{
    private const int CellSize = 32;

    private readonly Dictionary<BatchKey, int> _lastOfKey = new();
    private readonly List<BatchKey> _keys = new();
    private int[] _cells = Array.Empty<int>();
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
        if (_cells.Length < cells) _cells = new int[cells];
        else Array.Clear(_cells, 0, cells);
        _lastOfKey.Clear();
        _keys.Clear();
    }

    /// <summary>The batch a command painting <paramref name="bounds"/> (null: anywhere) goes into.</summary>
    public int Place(in BatchKey key, RectF? bounds)
    {
        int cx0 = 0, cy0 = 0, cx1 = _columns - 1, cy1 = _rows - 1;
        if (bounds is { } b)
        {
            if (key.Clip is { } clip) b = b.Intersect(clip);
            cx0 = Cell(b.X, _width, _columns);
            cx1 = Cell(b.XMax, _width, _columns);
            cy0 = Cell(b.Y, _height, _rows);
            cy1 = Cell(b.YMax, _height, _rows);
        }
        // Cells hold batch + 1 so that 0 means "nothing yet".
        int latest = 0;
        for (int y = cy0; y <= cy1; y++)
        {
            int row = y * _columns;
            for (int x = cx0; x <= cx1; x++) latest = Math.Max(latest, _cells[row + x]);
        }
        int batch;
        if (_lastOfKey.TryGetValue(key, out int last) && latest <= last + 1) batch = last;
        else
        {
            batch = _keys.Count;
            _keys.Add(key);
            _lastOfKey[key] = batch;
        }
        int mark = batch + 1;
        for (int y = cy0; y <= cy1; y++)
        {
            int row = y * _columns;
            for (int x = cx0; x <= cx1; x++)
                if (_cells[row + x] < mark) _cells[row + x] = mark;
        }
        return batch;
    }

    private static int Cell(float v, float size, int count)
    {
        if (!(v > 0)) return 0;
        if (v >= size) return count - 1;
        return Math.Min(count - 1, (int)(v / CellSize));
    }
}
