/*
 * Hands out copies by template name, making a PrefabObjectPool for a name the first time it is
 * asked for. Checkout writes the name into the copy's tag, and Return reads it back to find the
 * pool, so the tag must stay on the object while it is out.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>One pool per template name; templates come from a multi-asset package or the built-in objects.</summary>
public sealed class MultiObjectPool
{
    public CompositeBundle? Bundle;
    public readonly Dictionary<string, PrefabObjectPool> Pools = new(StringComparer.Ordinal);

    /// <summary>The cache built-in templates come from; the registry's unless set.</summary>
    public ResourceCache? Cache { get; set; }

    public GameObject? Checkout(string name)
    {
        if (!Pools.TryGetValue(name, out var pool))
        {
            // The loaded package comes first, so its template wins over a built-in one of the same
            // name.
            var template = Bundle?.Loaded == true ? Bundle.GetGameObject(name) : null;
            template ??= (Cache ?? ModelServices.Current.ResourceCache)?.GetGameObject(name);
            if (template == null)
            {
                // The miss is not stored, so a later call looks again and can succeed once the
                // package has loaded.
                GameLog.warn("Couldn't find a prototype id'd by " + name);
                return null;
            }
            // Init makes one copy at once, which the CheckOut below then hands out.
            pool = new PrefabObjectPool { Prototype = template, MinSize = 1 };
            pool.Init();
            Pools[name] = pool;
        }
        var copy = pool.CheckOut();
        if (copy == null) return null;
        var tag = copy.GetComponent<PrefabTagBehavior>() ?? copy.AddComponent<PrefabTagBehavior>();
        tag.PrefabName = name;
        return copy;
    }

    public void Return(GameObject? copy)
    {
        if (copy == null) return;
        var tag = copy.GetComponent<PrefabTagBehavior>();
        if (tag == null)
        {
            GameLog.warn("MultiObjectPool: Tried to return and unpoolable object: " + copy.Name);
            copy.Destroy();
            return;
        }
        if (Pools.TryGetValue(tag.PrefabName, out var pool)) pool.ReturnObject(copy);
    }

    /// <summary>
    /// Prepares a pool with its own limits from the cache, not from Bundle. An existing pool is
    /// kept unchanged, so call this before the first Checkout of that name.
    /// </summary>
    public void AddPool(string name, int minimum, int maximum)
    {
        if (Pools.ContainsKey(name)) return;
        var template = (Cache ?? ModelServices.Current.ResourceCache)?.GetGameObject(name);
        if (template == null)
        {
            GameLog.warn("Couldn't find a prototype id'd by " + name);
            return;
        }
        var pool = new PrefabObjectPool { Prototype = template, MinSize = minimum, MaxSize = maximum };
        pool.Init();
        Pools[name] = pool;
    }

    /// <summary>
    /// Destroys waiting copies only. The pools stay registered, so copies still out can be
    /// returned.
    /// </summary>
    public void PurgeAvailable()
    {
        foreach (var pool in Pools.Values) pool.PurgeAvailable();
    }
}
