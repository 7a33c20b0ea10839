namespace Kethrune.Engine;

/// <summary>The host's sprite collections by name. Renderers look sprites up here and cache the answer until it changes.</summary>
public sealed class SpriteCollections
{
    private readonly GraphicsResources _graphics;
    private readonly Dictionary<string, SpriteCollection> _collections = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);

    public SpriteCollections(GraphicsResources graphics) => _graphics = graphics;

    /// <summary>Bumped whenever a collection comes or goes, so renderers resolve their sprite again.</summary>
    public int Version { get; private set; }
    public IReadOnlyCollection<string> Names => _collections.Keys;

    /// <summary>Parses a collection and adds it, replacing one of the same name.</summary>
    public SpriteCollection Load(byte[] json, Func<string, byte[]?>? fetchAtlas = null, string fallbackName = "")
    {
        var c = SpriteCollection.Load(json, _graphics, fetchAtlas, fallbackName);
        Add(c);
        return c;
    }

    public void Add(SpriteCollection collection)
    {
        _collections[collection.Name] = collection;
        Version++;
    }

    public bool Remove(string name)
    {
        if (!_collections.Remove(name)) return false;
        Version++;
        return true;
    }

    public SpriteCollection? Get(string name) => _collections.TryGetValue(name, out var c) ? c : null;

    public bool Contains(string name) => _collections.ContainsKey(name);

    public bool ContainsSprite(string collection, string sprite) =>
        _collections.TryGetValue(collection, out var c) && c.Contains(sprite);

    /// <summary>Finds a sprite to draw; a miss is logged once per name.</summary>
    public SpriteLookup Resolve(string? collection, string sprite)
    {
        if (collection != null && _collections.TryGetValue(collection, out var c))
        {
            var def = c.Get(sprite);
            if (def != null) return new SpriteLookup(def, c.TextureId, c.AtlasWidth, c.AtlasHeight);
        }
        var key = (collection ?? "") + "/" + sprite;
        if (_missingLogged.Add(key))
            EngineLog.Warn("Sprites", collection == null || !_collections.ContainsKey(collection)
                ? $"no sprite collection '{collection}' (for sprite '{sprite}')"
                : $"collection '{collection}' has no sprite '{sprite}'");
        return default;
    }
}
