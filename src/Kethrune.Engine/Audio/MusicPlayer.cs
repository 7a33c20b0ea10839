namespace Kethrune.Engine;

/// <summary>
/// One music track at a time, with fades. Starting a track fades the old one out while the new one fades in.
/// Fades run on unscaled time so a paused game still fades its music.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    private sealed class Track(string name, int voice)
    {
        public readonly string Name = name;
        public readonly int Voice = voice;
        public float Level;
        public float Target;
        /// <summary>Level change per second; infinite jumps at once.</summary>
        public float Rate = float.PositiveInfinity;
    }

    private readonly List<Track> _fadingOut = new();
    private Track? _current;
    private float _volume = 1f;

    /// <summary>Volume of the music before the master music volume.</summary>
    public float Volume { get => _volume; set { _volume = SoundLibrary.Clamp01(value); Apply(); } }

    /// <summary>The track playing or fading in, null when none (a track fading out after Stop is still current).</summary>
    public string? CurrentTrack => _current?.Name;
    public bool IsPlaying => _current != null && Host.Backend.Audio.IsPlaying(_current.Voice);
    /// <summary>Fade level of the current track, 0 to 1.</summary>
    public float FadeLevel => _current?.Level ?? 0f;
    /// <summary>Volume sent to the device for the current track.</summary>
    public float OutputVolume => _current == null ? 0f : Output(_current);
    /// <summary>Old tracks still fading out.</summary>
    public int FadingOutCount => _fadingOut.Count;

    /// <summary>Plays a track, fading it in over <paramref name="fadeSeconds"/> and the old one out. The same track again keeps playing.</summary>
    public void Play(string name, float fadeSeconds = 0f, bool loop = true)
    {
        if (!isActiveAndEnabled) return;
        if (_current != null && _current.Name == name && Host.Backend.Audio.IsPlaying(_current.Voice))
        {
            FadeTo(_current, 1f, fadeSeconds);
            return;
        }
        if (_current != null)
        {
            FadeTo(_current, 0f, fadeSeconds);
            _fadingOut.Add(_current);
            _current = null;
        }
        int voice = Host.Sounds.Play(name, 0f, loop, 1f);
        if (voice != 0)
        {
            _current = new Track(name, voice) { Level = fadeSeconds > 0f ? 0f : 1f };
            FadeTo(_current, 1f, fadeSeconds);
        }
        Apply();
    }

    /// <summary>Fades the current track out over <paramref name="fadeSeconds"/> and stops it.</summary>
    public void Stop(float fadeSeconds = 0f)
    {
        if (_current != null) FadeTo(_current, 0f, fadeSeconds);
        foreach (var t in _fadingOut) if (fadeSeconds <= 0f) t.Rate = float.PositiveInfinity;
        Advance(0f);
    }

    protected internal override void Update() => Advance(Host.Time.UnscaledDeltaTime);

    protected internal override void OnDisable()
    {
        var device = Host.Backend.Audio;
        if (_current != null) device.Stop(_current.Voice);
        foreach (var t in _fadingOut) device.Stop(t.Voice);
        _current = null;
        _fadingOut.Clear();
    }

    private static void FadeTo(Track t, float target, float seconds)
    {
        t.Target = target;
        t.Rate = seconds > 0f ? 1f / seconds : float.PositiveInfinity;
    }

    private void Advance(float dt)
    {
        var device = Host.Backend.Audio;
        if (_current != null)
        {
            Step(_current, dt);
            if (_current.Level <= 0f && _current.Target <= 0f)
            {
                device.Stop(_current.Voice);
                _current = null;
            }
            else if (!device.IsPlaying(_current.Voice)) _current = null; // a track that does not loop ended
        }
        for (int i = _fadingOut.Count - 1; i >= 0; i--)
        {
            var t = _fadingOut[i];
            Step(t, dt);
            if (t.Level <= 0f || !device.IsPlaying(t.Voice))
            {
                device.Stop(t.Voice);
                _fadingOut.RemoveAt(i);
            }
        }
        Apply();
    }

    private static void Step(Track t, float dt)
    {
        if (t.Level == t.Target) return;
        float delta = float.IsPositiveInfinity(t.Rate) ? float.PositiveInfinity : t.Rate * dt;
        t.Level = t.Level < t.Target ? MathF.Min(t.Target, t.Level + delta) : MathF.Max(t.Target, t.Level - delta);
    }

    private float Output(Track t) => t.Level * _volume * Host.Sounds.MusicVolume;

    private void Apply()
    {
        if (!IsAlive) return;
        var device = Host.Backend.Audio;
        if (_current != null) device.SetVolume(_current.Voice, Output(_current));
        foreach (var t in _fadingOut) device.SetVolume(t.Voice, Output(t));
    }
}
