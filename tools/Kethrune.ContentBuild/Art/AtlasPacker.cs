namespace Kethrune.ContentBuild.Art;

/// <summary>
/// Packs regions into an atlas with <c>padding</c> pixels around and between them: the free rectangles are kept whole
/// where they overlap, each region, tallest first, takes the place that keeps the atlas lowest, and several widths
/// about the square are tried for the smallest atlas. Rows of shelves alone left a third of some atlases empty.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Region(string Name, int X, int Y, int W, int H);

    private readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Bottom => Y + H;
        public bool Contains(Rect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
        public bool Overlaps(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;
    }

    public static (List<Region> Regions, int Width, int Height) Pack(IReadOnlyList<(string Name, int W, int H)> items, int padding)
    {
        var order = items.OrderByDescending(i => i.H).ThenByDescending(i => i.W).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        long area = items.Sum(i => (long)(i.W + padding) * (i.H + padding));
        int widest = items.Count == 0 ? 1 : items.Max(i => i.W);
        int least = widest + 2 * padding;
        double side = Math.Sqrt(area);
        // Shelves at about the square are the first answer; a packing of the free rectangles replaces it when it is
        // smaller and no side of it longer, so no atlas grows past the sizes a renderer was given before.
        int shelfWidth = (Math.Max(least, (int)Math.Ceiling(side * 1.15)) + 3) / 4 * 4;
        var shelves = Shelves(order, shelfWidth, padding);
        (List<Region> Regions, int Width, int Height) best = (shelves.Regions, shelfWidth, shelves.Height);
        int longest = Math.Max(shelfWidth, shelves.Height);
        long bestArea = (long)shelfWidth * shelves.Height;
        var widths = new SortedSet<int>();
        int tries = items.Count > 200 ? 6 : 16;
        for (int t = 0; t <= tries; t++)
        {
            int w = Math.Max(least, (int)Math.Ceiling(side * (0.85 + 0.5 * t / tries)));
            widths.Add((w + 3) / 4 * 4);
        }
        foreach (int width in widths)
        {
            if (width > longest) continue;
            var (regions, height) = PackInto(order, width, padding);
            long a = (long)width * height;
            if (height > longest || a > bestArea) continue;
            if (a < bestArea || Math.Abs(width - height) < Math.Abs(best.Width - best.Height))
            {
                best = (regions, width, height);
                bestArea = a;
            }
        }
        return best;
    }

    private static (List<Region> Regions, int Height) Shelves(List<(string Name, int W, int H)> order, int width, int padding)
    {
        var regions = new List<Region>(order.Count);
        int x = padding, y = padding, row = 0;
        foreach (var item in order)
        {
            if (x + item.W + padding > width)
            {
                x = padding;
                y += row + padding;
                row = 0;
            }
            regions.Add(new Region(item.Name, x, y, item.W, item.H));
            x += item.W + padding;
            row = Math.Max(row, item.H);
        }
        return (regions, Math.Max(1, y + row + padding));
    }

    private static (List<Region> Regions, int Height) PackInto(List<(string Name, int W, int H)> order, int width, int padding)
    {
        // Each region takes its size plus one padding to its right and below; the atlas's own edge is padding.
        var free = new List<Rect> { new(padding, padding, width - padding, int.MaxValue / 2) };
        var regions = new List<Region>(order.Count);
        int bottom = padding;
        foreach (var item in order)
        {
            int w = item.W + padding, h = item.H + padding;
            int pick = -1;
            for (int i = 0; i < free.Count; i++)
            {
                var f = free[i];
                if (f.W < w || f.H < h) continue;
                if (pick < 0 || f.Y < free[pick].Y || (f.Y == free[pick].Y && f.X < free[pick].X)) pick = i;
            }
            var placed = new Rect(free[pick].X, free[pick].Y, w, h);
            regions.Add(new Region(item.Name, placed.X, placed.Y, item.W, item.H));
            bottom = Math.Max(bottom, placed.Bottom);
            Split(free, placed);
        }
        return (regions, Math.Max(1, bottom));
    }

    private static void Split(List<Rect> free, Rect used)
    {
        var next = new List<Rect>(free.Count + 4);
        foreach (var f in free)
        {
            if (!f.Overlaps(used)) { next.Add(f); continue; }
            if (used.X > f.X) next.Add(new Rect(f.X, f.Y, used.X - f.X, f.H));
            if (used.Right < f.Right) next.Add(new Rect(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) next.Add(new Rect(f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Bottom < f.Bottom) next.Add(new Rect(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
        }
        free.Clear();
        // A free rectangle inside another adds no room; of two alike the first stays.
        for (int i = 0; i < next.Count; i++)
        {
            bool inside = false;
            for (int j = 0; j < next.Count && !inside; j++)
                inside = i != j && next[j].Contains(next[i]) && (!next[i].Equals(next[j]) || j < i);
            if (!inside) free.Add(next[i]);
        }
    }
}
