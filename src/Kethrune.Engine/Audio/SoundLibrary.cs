namespace Kethrune.Engine;

/// <summary>
/// Sound clips by name, loaded into the backend's audio device, and the master volumes that sources and the music
/// player multiply in. A name that was never registered is logged once and plays nothing.
/// </summary>
public sealed class SoundLibrary
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, int> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    // The voice each clip last started and the frame it started in.
    private readonly Dictionary<string, (int Frame, int Voice)> _startedThisFrame = new(StringComparer.Ordinal);
    private float _soundVolume = 1f, _musicVolume = 1f;

    internal SoundLibrary(EngineHost host) => _host = host;

    public IAudioDevice Device => _host.Backend.Audio;

    /// <summary>Master volume of sound effects, 0 to 1.</summary>
    public float SoundVolume { get => _soundVolume; set => _soundVolume = Clamp01(value); }
    /// <summary>Master volume of music, 0 to 1.</summary>
    public float MusicVolume { get => _musicVolume; set => _musicVolume = Clamp01(value); }

    /// <summary>Every sound and the music held where they are, as while a video plays; set back, they go on.</summary>
    public bool Paused { get => Device.Paused; set => Device.Paused = value; }

    public IReadOnlyCollection<string> Names => _clips.Keys;

    /// <summary>Loads encoded audio ("wav", "ogg" ...) under a name, replacing a clip of that name. False when it cannot be decoded.</summary>
    public bool Register(string name, byte[] data, string extension)
    {
        if (string.IsNullOrEmpty(name) || data == null || data.Length == 0)
        {
            EngineLog.Error("Audio", $"clip '{name}' has no data");
            return false;
        }
        int id;
        try { id = Device.LoadClip(name, data, extension.TrimStart('.').ToLowerInvariant()); }
        catch (Exception ex)
        {
            EngineLog.Error("Audio", $"clip '{name}': {ex.Message}");
            id = 0;
        }
        if (id == 0)
        {
            EngineLog.Error("Audio", $"clip '{name}' ({extension}) could not be decoded");
            return false;
        }
        if (_clips.TryGetValue(name, out var old)) Device.UnloadClip(old);
        _clips[name] = id;
        _reportedMissing.Remove(name);
        return true;
    }

    public bool Has(string name) => _clips.ContainsKey(name);

    public void Unregister(string name)
    {
        if (_clips.Remove(name, out var id)) Device.UnloadClip(id);
    }

    /// <summary>Plays a clip once at the sound volume, owned by no one; returns the voice, 0 when nothing plays.</summary>
    public int PlayOneShot(string name, float volume = 1f) => Play(name, volume * _soundVolume, loop: false, pitch: 1f);

    /// <summary>
    /// Starts a voice at exactly this volume (masters not applied); 0 when the clip is unknown, or when the same clip
    /// already started in this frame and still plays: copies started together only add up to a louder, clipped one.
    /// </summary>
    internal int Play(string name, float volume, bool loop, float pitch)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            if (_reportedMissing.Add(name)) EngineLog.Warn("Audio", $"no clip named '{name}'");
            return 0;
        }
        int frame = _host.Time.FrameCount;
        if (_startedThisFrame.TryGetValue(name, out var last) && last.Frame == frame && Device.IsPlaying(last.Voice)) return 0;
        try
        {
            int voice = Device.Play(clip, Clamp01(volume), loop, pitch > 0 ? pitch : 1f);
            if (voice != 0) _startedThisFrame[name] = (frame, voice);
            return voice;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Audio", $"playing '{name}': {ex.Message}");
            return 0;
        }
    }

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
