using System.Collections.Concurrent;
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// GPU copies of the engine's textures, uploaded the first time an id is drawn and unloaded when the engine releases it.
/// Releases may be announced from any thread; they are applied on the main thread at the next frame.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    // A failed upload is remembered (as null) so a broken image is reported once, not every frame.
    private readonly Dictionary<int, Texture2D?> _loaded = new();
    private readonly ConcurrentQueue<int> _released = new();
    private GraphicsResources? _source;

    public int LoadedCount => _loaded.Count(kv => kv.Value.HasValue);

    /// <summary>Follows the draw list's resources; a new set drops every texture of the old one.</summary>
    public void Bind(GraphicsResources graphics)
    {
        if (ReferenceEquals(graphics, _source)) return;
        if (_source != null) _source.TextureReleased -= OnReleased;
        UnloadAll();
        _source = graphics;
        _source.TextureReleased += OnReleased;
    }

    /// <summary>Applies releases announced since the last frame.</summary>
    public void ApplyReleases()
    {
        while (_released.TryDequeue(out int id))
        {
            if (_loaded.Remove(id, out var tex) && tex.HasValue) Raylib.UnloadTexture(tex.Value);
        }
    }

    public bool TryGet(int id, out Texture2D texture)
    {
        texture = default;
        if (id == 0 || _source == null) return false;
        if (!_loaded.TryGetValue(id, out var cached))
        {
            cached = Upload(id);
            _loaded[id] = cached;
        }
        if (!cached.HasValue) return false;
        texture = cached.Value;
        return true;
    }

    private Texture2D? Upload(int id)
    {
        var info = _source!.GetTexture(id);
        if (info == null)
        {
            EngineLog.Error("Raylib", $"texture {id} is not registered; drawing a plain quad instead");
            return null;
        }
        var image = Raylib.LoadImageFromMemory(".png", info.Data);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                EngineLog.Error("Raylib", $"texture '{info.Name}' could not be decoded; drawing a plain quad instead");
                return null;
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            EngineLog.Error("Raylib", $"texture '{info.Name}' could not be uploaded; drawing a plain quad instead");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void OnReleased(int id) => _released.Enqueue(id);

    private void UnloadAll()
    {
        foreach (var tex in _loaded.Values)
            if (tex.HasValue) Raylib.UnloadTexture(tex.Value);
        _loaded.Clear();
        _released.Clear();
    }

    public void Dispose()
    {
        if (_source != null) _source.TextureReleased -= OnReleased;
        _source = null;
        UnloadAll();
    }
}
