namespace Kethrune.Rigs;

/// <summary>
/// A timeline in the form compiled rigs store: its kind, key table, curve coefficients and target, with draw orders
/// flattened into one list (each key's slot order followed by <see cref="DRAW_ORDER_SEPARATOR"/>). Woken into a
/// <see cref="Timeline"/> once per compiled rig.
/// </summary>
public sealed class TimelineData
{
    public const int TIMELINE_TYPE_UNKNOWN = 0;
    public const int TIMELINE_TYPE_ROTATE = 1;
    public const int TIMELINE_TYPE_TRANSLATE = 2;
    public const int TIMELINE_TYPE_COLOR = 3;
    public const int TIMELINE_TYPE_ATTACHMENT = 4;
    public const int TIMELINE_TYPE_SCALE = 5;
    public const int TIMELINE_TYPE_DRAW_ORDER = 6;
    public const int DRAW_ORDER_SEPARATOR = int.MinValue;
    /// <summary>The older layout is searched only for timelines this short; the search grows with the key count.</summary>
    public const int LEGACY_DRAW_ORDER_MAX_KEYS = 64;

    public int Type;
    public SparseFloatArray? Curves;
    public float[]? Frames;
    public int BoneIndex;
    public int SlotIndex;
    public int[]? DrawOrders;
    public string?[]? AttachmentNames;

    public static TimelineData NewFromTimeline(Timeline timeline)
    {
        switch (timeline)
        {
            case AttachmentTimeline a:
                return new TimelineData { Type = TIMELINE_TYPE_ATTACHMENT, SlotIndex = a.SlotIndex, Frames = a.Frames, AttachmentNames = a.AttachmentNames };
            case ColorTimeline c:
                return new TimelineData { Type = TIMELINE_TYPE_COLOR, Curves = c.Curves, Frames = c.Frames, SlotIndex = c.SlotIndex };
            case RotateTimeline r:
                return new TimelineData { Type = TIMELINE_TYPE_ROTATE, Curves = r.Curves, Frames = r.Frames, BoneIndex = r.BoneIndex };
            case ScaleTimeline s:
                return new TimelineData { Type = TIMELINE_TYPE_SCALE, Curves = s.Curves, Frames = s.Frames, BoneIndex = s.BoneIndex };
            case TranslateTimeline t:
                return new TimelineData { Type = TIMELINE_TYPE_TRANSLATE, Curves = t.Curves, Frames = t.Frames, BoneIndex = t.BoneIndex };
            case DrawOrderTimeline d:
                return new TimelineData { Type = TIMELINE_TYPE_DRAW_ORDER, Frames = d.Frames, DrawOrders = Flatten(d.DrawOrders) };
            default:
                return new TimelineData { Type = TIMELINE_TYPE_UNKNOWN };
        }
    }

    /// <summary>The timeline, or null for a kind we do not know.</summary>
    public Timeline? ToTimeline()
    {
        var frames = Frames ?? [];
        switch (Type)
        {
            case TIMELINE_TYPE_ROTATE:
            {
                var t = new RotateTimeline(0) { BoneIndex = BoneIndex, Frames = frames };
                t.UseCurves(Curves ?? new SparseFloatArray(t.FrameCount * 6));
                return t;
            }
            case TIMELINE_TYPE_TRANSLATE:
            {
                var t = new TranslateTimeline(0) { BoneIndex = BoneIndex, Frames = frames };
                t.UseCurves(Curves ?? new SparseFloatArray(t.FrameCount * 6));
                return t;
            }
            case TIMELINE_TYPE_SCALE:
            {
                var t = new ScaleTimeline(0) { BoneIndex = BoneIndex, Frames = frames };
                t.UseCurves(Curves ?? new SparseFloatArray(t.FrameCount * 6));
                return t;
            }
            case TIMELINE_TYPE_COLOR:
            {
                var t = new ColorTimeline(0) { SlotIndex = SlotIndex, Frames = frames };
                t.UseCurves(Curves ?? new SparseFloatArray(t.FrameCount * 6));
                return t;
            }
            case TIMELINE_TYPE_ATTACHMENT:
            {
                var names = AttachmentNames ?? new string?[frames.Length];
                return new AttachmentTimeline(0) { SlotIndex = SlotIndex, Frames = frames, AttachmentNames = names };
            }
            case TIMELINE_TYPE_DRAW_ORDER:
                return new DrawOrderTimeline(0) { Frames = frames, DrawOrders = Unflatten(DrawOrders ?? [], frames.Length) };
            default:
                return null;
        }
    }

    public static int[] Flatten(int[]?[] orders)
    {
        var list = new List<int>();
        foreach (var order in orders)
        {
            if (order != null) list.AddRange(order);
            list.Add(DRAW_ORDER_SEPARATOR);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Splits a flattened list into one order per key. An empty run (a key stored as its separator alone) means the
    /// setup order and comes back as null. Lists of the older layout, where each order is followed by one entry of 0
    /// or the separator, are read only when exactly one reading of the whole list exists.
    /// </summary>
    public static int[]?[] Unflatten(int[] flat, int keyCount)
    {
        var orders = new int[]?[keyCount];
        int key = 0, start = 0;
        for (int i = 0; i < flat.Length && key < keyCount; i++)
        {
            if (flat[i] != DRAW_ORDER_SEPARATOR) continue;
            orders[key++] = i > start ? flat[start..i] : null;
            start = i + 1;
        }
        if (key < keyCount && keyCount <= LEGACY_DRAW_ORDER_MAX_KEYS)
        {
            var legacy = ReadLegacy(flat, keyCount);
            if (legacy != null) return legacy;
        }
        return orders;
    }

    private static int[]?[]? ReadLegacy(int[] flat, int keyCount)
    {
        int largest = -1;
        foreach (int v in flat) if (v != DRAW_ORDER_SEPARATOR && v > largest) largest = v;
        int slots = largest + 1;
        var memo = new Dictionary<(int, int), int>();

        bool IsSeparator(int pos) => pos < flat.Length && (flat[pos] == 0 || flat[pos] == DRAW_ORDER_SEPARATOR);

        bool IsOrderAt(int pos)
        {
            if (slots < 2 || pos + slots >= flat.Length) return false;
            if (flat[pos + slots - 1] == 0) return false;
            var seen = new bool[slots];
            for (int i = pos; i < pos + slots; i++)
            {
                int v = flat[i];
                if (v < 0 || v >= slots || seen[v]) return false;
                seen[v] = true;
            }
            return IsSeparator(pos + slots);
        }

        // Ways to read flat[pos..] as keysLeft keys, counted up to 2.
        int Ways(int pos, int keysLeft)
        {
            if (keysLeft == 0) return pos == flat.Length ? 1 : 0;
            if (pos >= flat.Length) return 0;
            if (memo.TryGetValue((pos, keysLeft), out int known)) return known;
            int ways = 0;
            if (IsSeparator(pos)) ways += Ways(pos + 1, keysLeft - 1);
            if (ways < 2 && IsOrderAt(pos)) ways += Ways(pos + slots + 1, keysLeft - 1);
            ways = Math.Min(ways, 2);
            memo[(pos, keysLeft)] = ways;
            return ways;
        }

        if (Ways(0, keyCount) != 1) return null;
        var orders = new int[]?[keyCount];
        int p = 0;
        for (int k = 0; k < keyCount; k++)
        {
            if (IsSeparator(p) && Ways(p + 1, keyCount - k - 1) == 1)
            {
                orders[k] = null;
                p += 1;
            }
            else
            {
                orders[k] = flat[p..(p + slots)];
                p += slots + 1;
            }
        }
        return orders;
    }
}
