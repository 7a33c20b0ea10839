/*
 * Packs named rectangles with AtlasPacker.Pack and holds the result against a plain row layout
 * worked out here. The theory passes a set name and a padding, Items turns the name into sizes,
 * and ShelfHeight tells how tall the same items stand when laid in rows. The packer is free in
 * where it puts things, as long as sizes hold, gaps are kept and the sheet does not exceed the row
 * layout.
 */
using Kethrune.ContentBuild.Art;

namespace Kethrune.Tests.Content.Art;

public class AtlasPackerTests
{
    public static TheoryData<string, int> Sets => new()
    {
        { "two doors and small badges", 2 },
        { "one backdrop and many buildings", 3 },
        { "many small icons", 1 },
        { "one item", 2 },
    };

    /// <summary>
    /// Sizes come from arithmetic on the index, so a failure repeats exactly: b13 is 120 + 91 % 90
    /// = 121 wide and 90 + 169 % 160 = 99 high. A name with no arm of its own, such as "one item",
    /// gets the single 100 by 50 item.
    /// </summary>
    private static List<(string, int, int)> Items(string set) => set switch
    {
        "two doors and small badges" => [("left", 662, 802), ("right", 662, 802), ("meter", 302, 62), ("under", 34, 34),
            .. Enumerable.Range(0, 5).Select(i => ($"symbol{i}", 72, 72)), ("gear", 92, 92)],
        "one backdrop and many buildings" => [("backdrop", 1282, 802), .. Enumerable.Range(0, 39).Select(i => ($"b{i}", 120 + i * 7 % 90, 90 + i * 13 % 160))],
        "many small icons" => [.. Enumerable.Range(0, 90).Select(i => ($"i{i}", 40 + i % 5 * 12, 40 + i % 7 * 9))],
        _ => [("only", 100, 50)],
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void RegionsKeepTheirPaddingApartAndTheAtlasIsNoLargerThanShelvesMakeIt(string set, int padding)
    {
        var items = Items(set);
        var (regions, width, height) = AtlasPacker.Pack(items, padding);
        Assert.Equal(items.Count, regions.Count);
        Assert.Equal(items.Select(i => i.Item1).Order(), regions.Select(r => r.Name).Order());
        foreach (var r in regions)
        {
            Assert.True(r.X >= padding && r.Y >= padding && r.X + r.W + padding <= width && r.Y + r.H + padding <= height, $"{set}: {r} leaves {width}x{height}");
            var item = items.Single(i => i.Item1 == r.Name);
            Assert.Equal((item.Item2, item.Item3), (r.W, r.H));
        }
        for (int i = 0; i < regions.Count; i++)
            for (int j = i + 1; j < regions.Count; j++)
            {
                var (a, b) = (regions[i], regions[j]);
                // A gap on one axis is enough: with padding 2, an item at X 2 that is 10 wide
                // allows a neighbour from X 14 on, whatever their Y.
                bool apart = a.X + a.W + padding <= b.X || b.X + b.W + padding <= a.X || a.Y + a.H + padding <= b.Y || b.Y + b.H + padding <= a.Y;
                Assert.True(apart, $"{set}: {a} and {b} are closer than {padding}");
            }

        // Never worse than shelves about the square: in area, and in its longest side.
        long area = items.Sum(i => (long)(i.Item2 + padding) * (i.Item3 + padding));
        // The width is rounded up to a multiple of 4 and always has room for the widest item. For
        // the single item with padding 2 it is max(104, 84) = 104, and the shelf height is 2 + 50
        // + 2 = 54.
        int shelfWidth = (Math.Max(items.Max(i => i.Item2) + 2 * padding, (int)Math.Ceiling(Math.Sqrt(area) * 1.15)) + 3) / 4 * 4;
        Assert.True((long)width * height <= (long)shelfWidth * ShelfHeight(items, shelfWidth, padding));
        Assert.True(Math.Max(width, height) <= Math.Max(shelfWidth, ShelfHeight(items, shelfWidth, padding)));
        Assert.Equal((width, height), (AtlasPacker.Pack(items, padding).Width, AtlasPacker.Pack(items, padding).Height));
    }

    [Fact]
    public void TwoDoorsSitSideBySideNotAboveEachOtherWithTheBadgesAside()
    {
        var (_, width, height) = AtlasPacker.Pack(Items("two doors and small badges"), 2);
        // The shelves made this 1220 by 1674; the doors' own area is 1.06 million pixels.
        Assert.True((long)width * height < 1_250_000, $"{width}x{height}");
    }

    private static int ShelfHeight(List<(string, int, int)> items, int width, int padding)
    {
        int x = padding, y = padding, row = 0;
        // Tallest first, so the first item of a row sets that row's height; the name settles ties
        // between equal sizes.
        foreach (var (_, w, h) in items.OrderByDescending(i => i.Item3).ThenByDescending(i => i.Item2).ThenBy(i => i.Item1, StringComparer.Ordinal))
        {
            if (x + w + padding > width) { x = padding; y += row + padding; row = 0; }
            x += w + padding;
            row = Math.Max(row, h);
        }
        return y + row + padding;
    }
}
