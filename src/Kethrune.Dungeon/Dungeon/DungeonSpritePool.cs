using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Dungeon;

/// <summary>
/// Ready-made copies of the dungeon's sprites, one pool per sprite collection, so that walking recycles tiles and
/// decorations instead of making and destroying them. A copy shows whichever sprite of its collection is asked for.
/// </summary>
public sealed class DungeonSpritePool
{
    public const string Collection = DungeonArt.Collection;
    /// <summary>Copies made ahead for a collection of ground tiles, and for any other.</summary>
    public const int TILE_POOL_SIZE = 500, POOL_SIZE = 100;
    /// <summary>The most copies a pool keeps, unless it was made ahead with more.</summary>
    public const int DEFAULT_MAX_SIZE = 150;

    private readonly Dictionary<string, Stack<GameObject>> _free = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _maxSize = new(StringComparer.Ordinal);
    private readonly GameObject _store;

    public DungeonSpritePool(GameObject store) => _store = store;

    /// <summary>Copies made since the pool was filled; a steady walk makes none.</summary>
    public int Created { get; private set; }

    /// <summary>Copies waiting in the collection's pool.</summary>
    public int Available(string collection = Collection) => _free.TryGetValue(collection, out var stack) ? stack.Count : 0;

    public bool Knows(string name) => _store.Host.Sprites.Get(Collection)?.Sprites.ContainsKey(name) ?? false;

    public static int MinimumSize(string collection) =>
        collection.ToUpperInvariant().Contains("TILE", StringComparison.Ordinal) ? TILE_POOL_SIZE : POOL_SIZE;

    /// <summary>Makes each collection's copies ahead, so that the first walk over the board makes none.</summary>
    public void Init()
    {
        int min = MinimumSize(Collection);
        _maxSize[Collection] = Math.Max(DEFAULT_MAX_SIZE, min);
        var stack = Free(Collection);
        while (stack.Count < min) stack.Push(Make());
    }

    /// <summary>A copy showing the sprite, or null for a name the dungeon art does not have.</summary>
    public GameObject? CheckOut(string name)
    {
        if (!Knows(name)) return null;
        var stack = Free(Collection);
        GameObject go;
        if (stack.Count > 0) go = stack.Pop();
        else
        {
            go = Make();
            Created++;
        }
        go.Name = name;
        go.GetComponent<SpriteRenderer>()!.SetSprite(Collection, name);
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes a copy back; false for an object that did not come from the pool.</summary>
    public bool Return(GameObject go)
    {
        if (!Knows(go.Name) || go.GetComponent<SpriteRenderer>() is not { } sprite) return false;
        var stack = Free(Collection);
        if (stack.Count >= _maxSize.GetValueOrDefault(Collection, DEFAULT_MAX_SIZE))
        {
            go.Destroy();
            return true;
        }
        go.SetActive(false);
        go.Transform.SetParent(_store.Transform);
        go.Transform.LocalScale = Vector3.One;
        sprite.FlipX = false;
        stack.Push(go);
        return true;
    }

    public void Clear()
    {
        foreach (var stack in _free.Values)
            while (stack.Count > 0) stack.Pop().Destroy();
        _free.Clear();
    }

    private Stack<GameObject> Free(string collection)
    {
        if (!_free.TryGetValue(collection, out var stack)) _free[collection] = stack = new Stack<GameObject>();
        return stack;
    }

    private GameObject Make()
    {
        var made = new GameObject(_store.Host, Collection);
        made.SetParent(_store);
        made.SetActive(false);
        made.AddComponent<SpriteRenderer>();
        return made;
    }
}
