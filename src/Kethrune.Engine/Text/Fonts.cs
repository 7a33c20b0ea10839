using System.Collections.Concurrent;

namespace Kethrune.Engine;

/// <summary>
/// The fonts of one host by name ("default", "bold" ...). "default" and "bold" are found on the machine the first time
/// they are asked for; where no face is installed they are registered without a file, which the backend draws with its
/// own font, and measured with the fallback metrics.
/// </summary>
public sealed class Fonts
{
    public const string Default = "default";
    public const string Bold = "bold";

    // System faces are read and parsed once per process, whatever the number of hosts.
    private static readonly ConcurrentDictionary<string, (byte[] Data, TrueTypeMetrics Metrics)> Loaded = new(StringComparer.Ordinal);

    private readonly GraphicsResources _graphics;
    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public Fonts(GraphicsResources graphics) => _graphics = graphics;

    /// <summary>Registers a face from its file bytes (and, when known, its path). Replaces a face of the same name.</summary>
    public FontFace Register(string name, string? path, byte[]? data) =>
        Register(name, path, data, data != null ? TrueTypeMetrics.Load(data, name) : TrueTypeMetrics.Fallback);

    private FontFace Register(string name, string? path, byte[]? data, TrueTypeMetrics metrics)
    {
        // A face we cannot read is not handed to the backend either: it falls back to its own font.
        if (metrics.IsFallback) { path = null; data = null; }
        var face = new FontFace(name, _graphics.RegisterFont(name, path, data), metrics);
        _faces[name] = face;
        return face;
    }

    /// <summary>Registers a face from a file; a missing or unreadable file is logged and registered as the fallback.</summary>
    public FontFace RegisterFile(string name, string? path)
    {
        if (path == null) return Register(name, null, null);
        if (Loaded.TryGetValue(path, out var loaded)) return Register(name, path, loaded.Data, loaded.Metrics);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Fonts", $"'{name}': cannot read '{path}': {ex.Message}");
            return Register(name, null, null);
        }
        var metrics = TrueTypeMetrics.Load(data, name);
        if (!metrics.IsFallback) Loaded.TryAdd(path, (data, metrics));
        return Register(name, path, data, metrics);
    }

    public bool Has(string name) => _faces.ContainsKey(name);

    /// <summary>The named face; an unknown name is logged once and gives the default face.</summary>
    public FontFace Get(string? name)
    {
        name ??= Default;
        if (_faces.TryGetValue(name, out var face)) return face;
        switch (name)
        {
            case Default:
                var path = FontLocator.FindDefault();
                if (path == null) EngineLog.Warn("Fonts", "no TrueType font found on this machine; text uses the backend's own font");
                return RegisterFile(Default, path);
            case Bold:
                var bold = FontLocator.FindBold();
                if (bold != null) return RegisterFile(Bold, bold);
                var fallback = Get(Default);
                _faces[Bold] = fallback;
                return fallback;
        }
        if (_warned.Add(name)) EngineLog.Warn("Fonts", $"no font named '{name}', using the default");
        return Get(Default);
    }
}
