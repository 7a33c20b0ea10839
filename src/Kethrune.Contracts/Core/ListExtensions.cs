namespace Kethrune.Core;

public static class ListExtensions
{
    /// <summary>True when the two lists share an element (ordinal comparison).</summary>
    public static bool Intersect(this IList<string>? first, IList<string>? second)
    {
        if (first == null || second == null) return false;
        foreach (var a in first)
            foreach (var b in second)
                if (string.Equals(a, b, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A uniformly chosen element; the list must not be empty.</summary>
    public static T RandomElement<T>(this IList<T> list, Random? random = null)
    {
        if (list.Count == 0) throw new InvalidOperationException("RandomElement of an empty list");
        return list[(random ?? GameRandom.Source).Next(list.Count)];
    }
}
