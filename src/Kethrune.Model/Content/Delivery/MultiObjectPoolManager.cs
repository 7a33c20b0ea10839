/*
 * Keeps one MultiObjectPool per name, made on first request, so createPool and getPool with the
 * same name give the same pool.
 */
namespace Kethrune.Content.Delivery;

/// <summary>The named multi-pools of the features; a feature deletes its pool when it closes.</summary>
public sealed class MultiObjectPoolManager
{
    public readonly Dictionary<string, MultiObjectPool> MultiObjectPools = new(StringComparer.Ordinal);

    public void init() { }

    public MultiObjectPool createPool(string name) => getPool(name);

    public MultiObjectPool getPool(string name)
    {
        if (!MultiObjectPools.TryGetValue(name, out var pool))
        {
            pool = new MultiObjectPool();
            MultiObjectPools[name] = pool;
        }
        return pool;
    }

    /// <summary>
    /// Destroys only waiting copies; those handed out live on. An unknown name is ignored, and a
    /// later getPool starts afresh.
    /// </summary>
    public void deletePool(string name)
    {
        if (!MultiObjectPools.Remove(name, out var pool)) return;
        pool.PurgeAvailable();
    }

    public void Clear()
    {
        foreach (var pool in MultiObjectPools.Values) pool.PurgeAvailable();
        MultiObjectPools.Clear();
    }
}
