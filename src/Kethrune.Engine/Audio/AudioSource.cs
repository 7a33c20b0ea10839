namespace Kethrune.Engine;

/// <summary>
/// Plays clips from the host's <see cref="SoundLibrary"/> at its object. Volumes are multiplied by the master sound
/// volume; everything it started stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int voice, float volume)> _oneShots = new();
    private int _voice;
    private float _volume = 1f, _pitch = 1f;
    private float _lastMaster = -1f;

    /// <summary>Name of the clip <see cref="Play"/> starts.</summary>
    public string? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Starts <see cref="Clip"/> when the source starts.</summary>
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = SoundLibrary.Clamp01(value);
            if (_voice != 0) Device.SetVolume(_voice, _volume * Library.SoundVolume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value > 0 && float.IsFinite(value) ? value : 1f;
            if (_voice != 0) Device.SetPitch(_voice, _pitch);
        }
    }

    public bool IsPlaying => _voice != 0 && Device.IsPlaying(_voice);

    private SoundLibrary Library => Host.Sounds;
    private IAudioDevice Device => Host.Backend.Audio;

    /// <summary>Starts <see cref="Clip"/>, replacing what this source was playing (one-shots go on).</summary>
    public void Play()
    {
        StopMain();
        if (!isActiveAndEnabled || string.IsNullOrEmpty(Clip)) return;
        _voice = Library.Play(Clip, _volume * Library.SoundVolume, Loop, _pitch);
        _lastMaster = Library.SoundVolume;
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(string name, float volume = 1f)
    {
        if (!isActiveAndEnabled) return;
        float v = SoundLibrary.Clamp01(volume);
        int voice = Library.Play(name, v * _volume * Library.SoundVolume, loop: false, pitch: 1f);
        if (voice != 0) _oneShots.Add((voice, v));
    }

    /// <summary>Stops the clip and every one-shot this source started.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (voice, _) in _oneShots) Device.Stop(voice);
        _oneShots.Clear();
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void Update()
    {
        var device = Device;
        // By hand: a predicate that reads the device would be a new closure every frame.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!device.IsPlaying(_oneShots[i].voice)) _oneShots.RemoveAt(i);
        if (_voice != 0 && !device.IsPlaying(_voice)) _voice = 0;
        float master = Library.SoundVolume;
        if (master == _lastMaster) return;
        _lastMaster = master;
        if (_voice != 0) device.SetVolume(_voice, _volume * master);
        foreach (var (voice, volume) in _oneShots) device.SetVolume(voice, volume * _volume * master);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void StopMain()
    {
        if (_voice != 0) Device.Stop(_voice);
        _voice = 0;
    }
}
