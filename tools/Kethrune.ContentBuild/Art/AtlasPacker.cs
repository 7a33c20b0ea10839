namespace Kethrune.ContentBuild.Art;

/// <summary>Shelf packing: tallest first, rows left to right, <c>padding</c> pixels around and between regions.</summary>
public static class AtlasPacker
{
    public readonly record struct Region(string Name, int X, int Y, int W, int H);

    public static (List<Region> Regions, int Width, int Height) Pack(IReadOnlyList<(string Name, int W, int H)> items, int padding)
    {
        long area = items.Sum(i => (long)(i.W + padding) * (i.H + padding));
        int widest = items.Count == 0 ? 1 : items.Max(i => i.W);
        // About square, never narrower than the widest item.
        int width = Math.Max(widest + 2 * padding, (int)Math.Ceiling(Math.Sqrt(area) * 1.15));
        width = (width + 3) / 4 * 4;
        var regions = new List<Region>(items.Count);
        int x = padding, y = padding, row = 0;
        foreach (var item in items.OrderByDescending(i => i.H).ThenByDescending(i => i.W).ThenBy(i => i.Name, StringComparer.Ordinal))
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
        int height = Math.Max(1, y + row + padding);
        return (regions, width, height);
    }
}
