using System.Text.Json;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The prepared clip objects "as_" + name, one for each clip of the shipped sound packages: an object with an audio
/// source holding the clip at its authored volume. A clip's sound is decoded the first time its object is made.
/// </summary>
public static class GameSounds
{
    private const string Section = "Sound";
    public const string IndexSuffix = ".clips.json";

    /// <summary>The packages whose clips are prepared: effects, music, and the music fetched ahead of play.</summary>
    public static readonly string[] Packages = { "Sounds", "Music", "Haven-BattleBGM", "Rezed-BattleBGM", "Runewood-DungeonBGM" };

    /// <param name="Then">The looped piece that follows this one as the music once it has played, if any.</param>
    public sealed record ClipInfo(AssetPackage Package, string Entry, float Volume, bool Loop, bool PlayOnStart = false, string? Then = null);

    private sealed class HostState
    {
        public bool Prepared;
        public readonly Dictionary<string, ClipInfo> Clips = new(StringComparer.Ordinal);
        public readonly HashSet<string> Loaded = new(StringComparer.Ordinal);
    }

    /// <summary>Registers the prepared objects of every shipped clip, once per host.</summary>
    public static void Ensure(EngineHost host)
    {
        var state = host.Items.Get<HostState>();
        if (state.Prepared) return;
        state.Prepared = true;
        foreach (var name in Packages)
            if (ShippedPackages.Open(name) is { } package) Prepare(host, package);
    }

    /// <summary>The clips prepared on this host so far.</summary>
    public static IReadOnlyDictionary<string, ClipInfo> Clips(EngineHost host) => host.Items.Get<HostState>().Clips;

    /// <summary>Reads a package's clip indexes and registers an "as_" object for each clip they list.</summary>
    public static void Prepare(EngineHost host, AssetPackage package)
    {
        var state = host.Items.Get<HostState>();
        foreach (var index in package.Entries.Where(e => e.Name.EndsWith(IndexSuffix, StringComparison.Ordinal)))
        {
            var bytes = package.GetBytes(index.Name);
            if (bytes == null) continue;
            string folder = index.Name.Contains('/') ? index.Name[..(index.Name.LastIndexOf('/') + 1)] : "";
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                foreach (var clip in doc.RootElement.EnumerateObject())
                {
                    string entry = folder + clip.Name + ".qoa";
                    if (!package.Has(entry))
                    {
                        GameLog.error("Package " + package.Name + " lists the clip " + clip.Name + " without its sound", Section);
                        continue;
                    }
                    float volume = clip.Value.TryGetProperty("volume", out var v) && v.ValueKind == JsonValueKind.Number ? Math.Clamp(v.GetSingle(), 0f, 1f) : 1f;
                    bool loop = clip.Value.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                    bool playOnStart = clip.Value.TryGetProperty("playOnStart", out var ps) && ps.ValueKind == JsonValueKind.True;
                    string? then = clip.Value.TryGetProperty("then", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                    var info = new ClipInfo(package, entry, volume, loop, playOnStart, then);
                    state.Clips[clip.Name] = info;
                    state.Loaded.Remove(clip.Name);
                    string name = clip.Name;
                    ObjectTemplates.Register("as_" + name, parent => Build(host, name, info, parent));
                }
            }
            catch (JsonException ex)
            {
                GameLog.error("Package " + package.Name + ": " + index.Name + " is not valid JSON (" + ex.Message + ")", Section);
            }
        }
    }

    private static GameObject Build(EngineHost host, string name, ClipInfo info, GameObject? parent)
    {
        var go = parent == null ? new GameObject(host, "as_" + name) : new GameObject("as_" + name, parent);
        var source = go.AddComponent<AudioSource>();
        // A clip made elsewhere under the same name (a stand-in) gives way to the shipped one.
        var state = host.Items.Get<HostState>();
        if (state.Loaded.Add(name))
        {
            var bytes = info.Package.GetBytes(info.Entry);
            if (bytes == null || !host.Sounds.Register(name, bytes, "qoa"))
            {
                GameLog.error("The clip " + name + " of " + info.Package.Name + " could not be loaded", Section);
                state.Loaded.Remove(name);
            }
        }
        source.Clip = name;
        source.Volume = info.Volume;
        source.Loop = info.Loop;
        source.PlayOnStart = info.PlayOnStart;
        return go;
    }
}
