using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>Clip names by resource path, looked up once; a path that is no clip is remembered as null.</summary>
public sealed class AudioClipRegistry
{
    private readonly Dictionary<string, string?> m_registry = new(StringComparer.Ordinal);

    /// <summary>Whether a clip of that name can be played; the game sets the sound manager's test (prepared clip objects too), the default knows only the engine's loaded clips.</summary>
    public Func<string, bool> ClipExists { get; set; } = static name => !string.IsNullOrEmpty(name) && EngineHost.CurrentOrNull?.Sounds.Has(name) == true;

    public string? getClip(string path)
    {
        if (!m_registry.TryGetValue(path, out var clip))
        {
            clip = ClipExists(path) ? path : null;
            m_registry[path] = clip;
        }
        return clip;
    }

    public void purge() => m_registry.Clear();
}
