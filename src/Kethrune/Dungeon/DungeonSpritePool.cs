using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Dungeon;

/// <summary>
/// Ready-made copies of the dungeon's sprites, by sprite name, so that walking recycles tiles and decorations
/// instead of making and destroying them.
/// </summary>
public sealed class DungeonSpritePool
{
    public const string Collection = DungeonArt.Collection;

    private readonly Dictionary<string, Stack<GameObject>> _free = new(StringComparer.Ordinal);
    private readonly GameObject _store;

    public DungeonSpritePool(GameObject store) => _store = store;

    /// <summary>Copies handed out so far that were new; a steady walk makes none.</summary>
    public int Created { get; private set; }

    public bool Knows(string name) => _store.Host.Sprites.Get(Collection)?.Sprites.ContainsKey(name) ?? false;

    /// <summary>A copy of the sprite, or null for a name the dungeon art does not have.</summary>
    public GameObject? CheckOut(string name)
    {
        if (_free.TryGetValue(name, out var stack) && stack.Count > 0)
        {
            var go = stack.Pop();
            go.SetActive(true);
            return go;
        }
        if (!Knows(name)) return null;
        var made = new GameObject(_store.Host, name);
        var sprite = made.AddComponent<SpriteRenderer>();
        sprite.SetSprite(Collection, name);
        Created++;
        return made;
    }

    /// <summary>Takes a copy back; false for an object that did not come from the pool.</summary>
    public bool Return(GameObject go)
    {
        if (!Knows(go.Name) || go.GetComponent<SpriteRenderer>() == null) return false;
        go.SetActive(false);
        go.Transform.SetParent(_store.Transform);
        go.Transform.LocalScale = Vector3.One;
        if (!_free.TryGetValue(go.Name, out var stack)) _free[go.Name] = stack = new Stack<GameObject>();
        stack.Push(go);
        return true;
    }

    public void Clear()
    {
        foreach (var stack in _free.Values)
            while (stack.Count > 0) stack.Pop().Destroy();
        _free.Clear();
    }
}
