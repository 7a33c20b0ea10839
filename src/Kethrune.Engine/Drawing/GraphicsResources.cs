namespace Kethrune.Engine;

/// <summary>An image registered with the engine; backends upload <see cref="Data"/> when they first draw it.</summary>
public sealed record TextureInfo(int Id, string Name, int Width, int Height, byte[] Data);

/// <summary>A TrueType face registered with the engine, by file bytes.</summary>
public sealed record FontInfo(int Id, string Name, string? Path, byte[]? Data);

/// <summary>Textures and fonts by id, shared by the scene and the backend (which may read them on its own thread).</summary>
public sealed class GraphicsResources
{
    private readonly Dictionary<int, TextureInfo> _textures = new();
    private readonly Dictionary<string, int> _textureIds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, FontInfo> _fonts = new();
    private readonly HashSet<int> _kept = new();
    private readonly object _gate = new();
    private int _nextTexture = 1, _nextFont = 1;
    private int _scenesShown;

    public event Action<int>? TextureReleased;
    /// <summary>Raised when an image arrives (a package was loaded), so a backend can decode it before it is drawn.</summary>
    public event Action<int>? TextureRegistered;

    /// <summary>Registers a PNG image; width and height are read from its header. Returns 0 for data that is not a PNG.</summary>
    public int RegisterTexture(string name, byte[] png)
    {
        int id;
        lock (_gate)
        {
            if (_textureIds.TryGetValue(name, out var existing)) return existing;
            if (!TryReadPngSize(png, out int w, out int h))
            {
                EngineLog.Error("Graphics", $"'{name}' is not a PNG image");
                return 0;
            }
            id = _nextTexture++;
            _textures[id] = new TextureInfo(id, name, w, h, png);
            _textureIds[name] = id;
        }
        TextureRegistered?.Invoke(id);
        return id;
    }

    public void ReleaseTexture(int id)
    {
        lock (_gate)
        {
            if (!_textures.Remove(id, out var info)) return;
            _textureIds.Remove(info.Name);
            _kept.Remove(id);
        }
        TextureReleased?.Invoke(id);
    }

    /// <summary>
    /// Keeps a backend's copy of the image for as long as it is registered, drawn or not: for art that must show on
    /// the frame it is asked for, such as the doors between scenes.
    /// </summary>
    public void KeepResident(int id)
    {
        if (id == 0) return;
        lock (_gate) if (_textures.ContainsKey(id)) _kept.Add(id);
    }

    public bool IsKeptResident(int id)
    {
        lock (_gate) return _kept.Contains(id);
    }

    /// <summary>
    /// Says a new scene is showing, so a backend may let go of the copies of images the last scene drew and this one
    /// does not (<see cref="TextureResidency"/>).
    /// </summary>
    public void SceneShown() => Interlocked.Increment(ref _scenesShown);

    public int ScenesShown => Volatile.Read(ref _scenesShown);

    /// <summary>Images a backend is still decoding or sending up, as it last counted them (0 with none to send).</summary>
    public int TexturesPending
    {
        get => Volatile.Read(ref _texturesPending);
        set => Volatile.Write(ref _texturesPending, value);
    }
    private int _texturesPending;

    /// <summary>The ids of every registered image, copied.</summary>
    public int[] TextureIds()
    {
        lock (_gate) return _textures.Keys.ToArray();
    }

    public TextureInfo? GetTexture(int id)
    {
        lock (_gate) return _textures.TryGetValue(id, out var t) ? t : null;
    }

    public int FindTexture(string name)
    {
        lock (_gate) return _textureIds.TryGetValue(name, out var id) ? id : 0;
    }

    public int RegisterFont(string name, string? path, byte[]? data)
    {
        lock (_gate)
        {
            int id = _nextFont++;
            _fonts[id] = new FontInfo(id, name, path, data);
            return id;
        }
    }

    public FontInfo? GetFont(int id)
    {
        lock (_gate) return _fonts.TryGetValue(id, out var f) ? f : null;
    }

    public static bool TryReadPngSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(sig)) return false;
        width = (data[16] << 24) | (data[17] << 16) | (data[18] << 8) | data[19];
        height = (data[20] << 24) | (data[21] << 16) | (data[22] << 8) | data[23];
        return width > 0 && height > 0;
    }
}
