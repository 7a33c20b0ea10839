namespace Kethrune.Engine;

/// <summary>
/// Sound output. Clips are registered with encoded bytes (WAV or OGG); voices are handles to playing sounds.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when nothing is actually heard (no device, headless).</summary>
    bool IsSilent { get; }
    /// <summary>Loads a clip; returns 0 when it cannot be decoded.</summary>
    int LoadClip(string name, byte[] data, string extension);
    void UnloadClip(int clip);
    /// <summary>Starts a voice; returns 0 when it cannot play.</summary>
    int Play(int clip, float volume, bool loop, float pitch);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame (streaming, looping).</summary>
    void Update();
    /// <summary>Whether the mixed output is low-pass filtered; a device without a filter stays unfiltered.</summary>
    bool LowPass { get => false; set { } }
    /// <summary>
    /// Every voice held where it is (a new one starts held too) until set back; a device that cannot hold keeps playing.
    /// </summary>
    bool Paused { get => false; set { } }
}

/// <summary>The device used where none exists: plays nothing, but tracks voices so game code behaves the same.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private sealed record Voice(int Clip, bool Loop, double EndsAt);

    private readonly Dictionary<int, string> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Func<double> _clock;
    private int _nextClip = 1, _nextVoice = 1;

    /// <summary>Seconds each one-shot voice counts as playing.</summary>
    public double OneShotSeconds { get; set; } = 0.5;

    public SilentAudioDevice(Func<double>? clock = null) => _clock = clock ?? (() => Environment.TickCount64 / 1000.0);

    public bool IsSilent => true;
    public IReadOnlyDictionary<int, string> Clips => _clips;
    public int PlayingCount => _voices.Count(v => IsPlaying(v.Key));

    public int LoadClip(string name, byte[] data, string extension)
    {
        int id = _nextClip++;
        _clips[id] = name;
        return id;
    }

    public void UnloadClip(int clip) => _clips.Remove(clip);

    public int Play(int clip, float volume, bool loop, float pitch)
    {
        if (!_clips.ContainsKey(clip)) return 0;
        int id = _nextVoice++;
        _voices[id] = new Voice(clip, loop, _clock() + OneShotSeconds);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || _clock() < v.EndsAt);
    public void Update() { }
    public bool Paused { get; set; }
}
