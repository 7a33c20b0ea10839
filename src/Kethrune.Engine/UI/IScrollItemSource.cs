namespace Kethrune.Engine;

/// <summary>What a <see cref="ScrollPanel"/> shows: a count of items, and rows that are made once and bound to items as they come into view.</summary>
public interface IScrollItemSource
{
    int Count { get; }
    /// <summary>Makes a new, unbound row object under <paramref name="parent"/>; called only when no row is free to reuse.</summary>
    GameObject CreateRow(GameObject parent);
    /// <summary>Shows item <paramref name="index"/> on a row, which may have shown another item before.</summary>
    void BindRow(GameObject row, int index);
}
