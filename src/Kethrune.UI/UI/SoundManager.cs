using Kethrune.Shell;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Plays the game's sounds: short clips by name, and one background track with fades. Sound effects and music are
/// switched on and off separately by the player's stored levels (1 on, 0 off). A clip named N is the prepared object
/// "as_" + N when one is registered, else the sound clip N loaded into the engine.
/// </summary>
public sealed class SoundManager
{
    public const string Name = "SoundManager";
    private const float ListenerDepth = -5000f;
    private const float MutedDepth = -500000f;

    public readonly List<AudioSource> BackgroundMusic = new();
    public readonly List<AudioSource> PlayingClips = new();
    private readonly Dictionary<AudioSource, float> _authoredVolume = new();
    private Vector3? m_ListenerCoordinates;
    private Vector3? m_MutedListenerCoordinates;

    // The host it was made on, whose root object holds the ears it filters.
    private readonly EngineHost? m_host;

    public SoundManager()
    {
        m_host = EngineHost.CurrentOrNull;
        if (m_host is { } host) GameSounds.Ensure(host);
    }

    public Vector3 ListenerCoordinates => m_ListenerCoordinates ??= new Vector3(ScreenWidth / 2f, ScreenHeight / 2, ListenerDepth);
    public Vector3 MutedListenerCoordinates => m_MutedListenerCoordinates ??= new Vector3(ScreenWidth / 2f, ScreenHeight / 2f, MutedDepth);

    /// <summary>Whether sound effects play; stored in the preferences.</summary>
    public bool SoundEnabled
    {
        get => PlayerPreferences.SoundLevel > 0;
        set
        {
            PlayerPreferences.SoundLevel = value ? 1 : 0;
            DeviceStore.Current.Save();
        }
    }

    /// <summary>Whether music is heard; stored in the preferences and applied to the track at once.</summary>
    public bool MusicEnabled
    {
        get => PlayerPreferences.MusicLevel > 0;
        set
        {
            PlayerPreferences.MusicLevel = value ? 1 : 0;
            DeviceStore.Current.Save();
            MusicLevelChanged();
        }
    }

    /// <summary>Whether the listener's low-pass filter is on; false, and setting it does nothing, when the listener has none.</summary>
    public bool LowPass
    {
        get => Filter is { } f && f.enabled;
        set
        {
            if (Filter is { } f) f.enabled = value;
        }
    }

    private AudioLowPassFilter? Filter =>
        (m_host is { } host ? ModelServices.Of(host).Root : null)?.Ears is { IsAlive: true } ears ? ears.GetComponent<AudioLowPassFilter>() : null;

    private static int ScreenWidth => EngineHost.CurrentOrNull?.DrawList.LogicalWidth ?? GameConstants.DESIGN_WIDTH;
    private static int ScreenHeight => EngineHost.CurrentOrNull?.DrawList.LogicalHeight ?? GameConstants.DESIGN_HEIGHT;

    public AudioSource? PlayClip(string name) => Play(name, false, ListenerCoordinates, false);
    public AudioSource? PlayClip(string name, bool loop) => Play(name, loop, ListenerCoordinates, false);
    public AudioSource? PlayClip(string name, Vector3 location) => Play(name, false, location, false);
    public AudioSource? PlayClip(string name, bool loop, Vector3 location) => Play(name, loop, location, false);

    private AudioSource? Play(string name, bool loop, Vector3 location, bool ignoreMute)
    {
        if (PlayerPreferences.SoundLevel <= 0 && !ignoreMute) return null;
        if (string.IsNullOrEmpty(name)) return null;
        var go = Create(name);
        if (go == null) return null;
        go.Name = name;
        go.Transform.Position = new Vector3(location.X, location.Y, ListenerDepth);
        var source = go.GetComponent<AudioSource>();
        if (source == null)
        {
            go.Destroy();
            return null;
        }
        source.Loop = loop;
        source.Play();
        PlayingClips.Add(source);
        return source;
    }

    /// <summary>Whether a clip of that name can be played: a prepared object or a clip made in code.</summary>
    public static bool HasClip(string name)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null || string.IsNullOrEmpty(name)) return false;
        GameSounds.Ensure(host);
        return ObjectTemplates.Has("as_" + name) || host.Sounds.Has(name);
    }

    /// <summary>A new prepared clip object "as_" + name, not played by this manager; null (logged once) when there is none.</summary>
    public static GameObject? CreateClipObject(string name) => string.IsNullOrEmpty(name) ? null : Create(name);

    // The prepared object "as_" + name through the resource cache; a clip made in code (a stand-in tune) when there
    // is none. A name with neither is logged once per run, not at every play.
    private static GameObject? Create(string name)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        GameSounds.Ensure(host);
        string prepared = "as_" + name;
        if (ObjectTemplates.Has(prepared))
            return ModelServices.Of(host).ResourceCache is { } cache ? cache.Create(prepared, silent: true) : ObjectTemplates.Instantiate(prepared);
        if (host.Sounds.Has(name))
        {
            var go = new GameObject(host, name);
            go.AddComponent<AudioSource>().Clip = name;
            return go;
        }
        if (WarnOnce.First(host, "SoundManager." + prepared)) GameLog.warn("Couldn't find a prototype identified by " + prepared, Name);
        return null;
    }

    public void StopClip(string name)
    {
        var hits = PlayingClips.Where(s => s.IsAlive && s.gameObject.Name == name).ToList();
        foreach (var s in hits) s.Stop();
        foreach (var s in hits)
        {
            PlayingClips.Remove(s);
            BackgroundMusic.Remove(s);
            s.gameObject.Destroy();
        }
    }

    public void Stop(AudioSource? source)
    {
        if (source == null) return;
        PlayingClips.Remove(source);
        BackgroundMusic.Remove(source);
        if (source.IsAlive)
        {
            source.Stop();
            source.gameObject.Destroy();
        }
    }

    public void FadeAndStop(AudioSource? source)
    {
        if (source == null) return;
        PlayingClips.Remove(source);
        BackgroundMusic.Remove(source);
        _authoredVolume.Remove(source);
        if (source.IsAlive) AudioFader.FadeAudio(source, 0f, 2f, destroyWhenDone: true);
    }

    public void AddBackgroundMusic(string name, bool loop = true, float fadeInSeconds = 1f)
    {
        if (BackgroundMusic.Any(s => s.IsAlive && s.IsPlaying && s.gameObject.Name == name)) return;
        RemoveBackgroundMusic();
        var at = PlayerPreferences.MusicLevel > 0 ? ListenerCoordinates : MutedListenerCoordinates;
        var source = Play(name, loop, at, ignoreMute: true);
        if (source == null)
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null || WarnOnce.First(host, "SoundManager.music." + name)) GameLog.error("Couldn't find bg music clip by name " + name, Name);
            return;
        }
        float authored = source.Volume;
        _authoredVolume[source] = authored;
        source.Volume = 0f;
        BackgroundMusic.Add(source);
        AudioFader.FadeAudio(source, authored * MusicLevel, fadeInSeconds, destroyWhenDone: false);
    }

    /// <summary>Music from a package: the package's sound entry "as_" + name (or name) becomes the track.</summary>
    public void AddBackgroundMusicFromBundle(AssetPackage? bundle, string name)
    {
        if (PlayerPreferences.MusicLevel <= 0) return;
        if (bundle == null)
        {
            GameLog.warn("CompositeBundle null: " + name, Name);
            return;
        }
        if (BackgroundMusic.Any(s => s.IsAlive && s.IsPlaying && s.gameObject.Name == name)) return;
        RemoveBackgroundMusic();
        var entry = bundle.Entries.FirstOrDefault(e => e.Kind == PackageEntryKind.Sound &&
            (Path.GetFileNameWithoutExtension(e.Name) == "as_" + name || Path.GetFileNameWithoutExtension(e.Name) == name));
        var host = EngineHost.CurrentOrNull;
        if (entry == null || host == null)
        {
            GameLog.warn("Couldn't find a prototype identified by " + name, Name);
            return;
        }
        var bytes = bundle.GetBytes(entry.Name);
        if (bytes == null || !host.Sounds.Register(name, bytes, Path.GetExtension(entry.Name)))
        {
            GameLog.error("Couldn't find bg music clip by name " + name, Name);
            return;
        }
        var source = Play(name, true, ListenerCoordinates, ignoreMute: true);
        if (source == null)
        {
            GameLog.error("Couldn't find bg music clip by name " + name, Name);
            return;
        }
        source.Volume *= MusicLevel;
        float authored = source.Volume;
        _authoredVolume[source] = authored;
        source.Volume = 0f;
        BackgroundMusic.Add(source);
        AudioFader.FadeAudio(source, authored, 1f, destroyWhenDone: false);
    }

    public void RemoveBackgroundMusic()
    {
        foreach (var s in BackgroundMusic.ToList()) FadeAndStop(s);
        BackgroundMusic.Clear();
    }

    /// <summary>Applies the music switch to the playing track: moved to the muted point and silent, or back at its authored volume.</summary>
    public void MusicLevelChanged()
    {
        bool on = PlayerPreferences.MusicLevel > 0;
        foreach (var s in BackgroundMusic)
        {
            if (!s.IsAlive) continue;
            var p = on ? ListenerCoordinates : MutedListenerCoordinates;
            s.transform.Position = p;
            foreach (var fader in s.gameObject.GetComponents<AudioFader>()) s.gameObject.RemoveComponent(fader);
            // The track comes back at the volume it was made with, not at full volume.
            s.Volume = on ? _authoredVolume.GetValueOrDefault(s, 1f) : 0f;
        }
    }

    /// <summary>Per-frame clean-up of clips that have ended or whose objects are gone.</summary>
    public void Update()
    {
        // Every frame: no list or iterator made unless a clip has ended.
        string? follow = null;
        for (int i = PlayingClips.Count - 1; i >= 0; i--)
        {
            var s = PlayingClips[i];
            if (s.IsAlive && s.IsPlaying) continue;
            PlayingClips.RemoveAt(i);
            // Music played once that ends while it is still the music goes on with the piece it names, so a screen
            // that waits on the player (the reward panels after a victory) is not left silent.
            if (BackgroundMusic.Remove(s) && s.IsAlive) follow = FollowUp(s.gameObject.Name) ?? follow;
            _authoredVolume.Remove(s);
            if (s.IsAlive) s.gameObject.Destroy();
        }
        if (follow != null && BackgroundMusic.Count == 0) AddBackgroundMusic(follow);
    }

    private static string? FollowUp(string clip) =>
        EngineHost.CurrentOrNull is { } host && GameSounds.Clips(host).GetValueOrDefault(clip) is { Then: { Length: > 0 } then } ? then : null;

    private static float MusicLevel => Math.Clamp(PlayerPreferences.MusicLevel, 0, 1);
}
