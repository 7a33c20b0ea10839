/*
 * Checks a float list that keeps only written entries, as index and value pairs, while reading and
 * enumerating as if it had its full logical length. StoredCount counts the pairs and Count the
 * logical entries.
 */
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

public class SparseFloatArrayTests
{
    [Fact]
    public void ReadsAndWritesWithinTheLogicalLength()
    {
        var a = new SparseFloatArray(12);
        Assert.Equal(0f, a[11]);
        // Index 12 is past the end: refused, like every other index outside 0..Size-1.
        Assert.Throws<ArgumentOutOfRangeException>(() => a[12]);
        Assert.Throws<ArgumentOutOfRangeException>(() => a[-1] = 1);
        a[5] = 1;
        a[5] = 2;
        Assert.Equal(2f, a[5]);
        // The second write to index 5 replaces the stored pair and adds none.
        Assert.Equal(1, a.StoredCount);
        Assert.Equal(12, a.Count);
        Assert.Equal(12, a.Count()); // enumeration yields unwritten entries as the default
        Assert.Equal(2f, a.ElementAt(5));
    }

    [Fact]
    public void InsertMovesLaterPairsUpOnlyWhenTheIndexWasTaken()
    {
        var a = new SparseFloatArray(10);
        a[1] = 10;
        a[3] = 30;
        a[4] = 40;
        // Index 3 is taken, so the pairs at 3 and 4 move to 4 and 5. The new pair goes last, so
        // storage order is not index order.
        a.Insert(3, 99);
        Assert.Equal([(1, 10f), (4, 30f), (5, 40f), (3, 99f)], a.Array.Select(p => (p.Index, p.Value)));
        a.Insert(7, 70); // nothing at 7: nothing moves
        Assert.Equal(70f, a[7]);
        Assert.Equal(30f, a[4]);

        // Removal drops only the pair: 40 stays at index 5 and the length stays 10.
        a.RemoveAt(4);
        Assert.Equal(0f, a[4]);
        Assert.Equal(10, a.Count);
        Assert.Equal(5, a.IndexOf(40));
        Assert.True(a.Remove(40));
        Assert.Equal(-1, a.IndexOf(40));
        Assert.Throws<NotImplementedException>(() => a.CopyTo(new float[10], 0));
    }

    [Fact]
    public void AddGrowsAndClearEmpties()
    {
        var a = new SparseFloatArray();
        a.Add(3);
        a.Add(4);
        Assert.Equal([3f, 4f], a.Select(v => v));
        a.Clear();
        Assert.Empty(a);
        using var e = a.GetEnumerator();
        Assert.Throws<InvalidOperationException>(() => e.Current);
    }
}
