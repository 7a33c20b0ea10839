using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Fades one audio source's volume, linearly, from the frame after it is added; optionally destroys the object at the end.</summary>
public sealed class AudioFader : Behaviour
{
    public float FadeFrom = 1f;
    public float FadeTo;
    public float Duration = 2f;
    public bool DestroyOnDone = true;
    public AudioSource? Source;

    private float _elapsed;
    private bool _running;

    /// <summary>Adds a fader from the source's current volume (defaults: to 0 over 2 s, keeping the object).</summary>
    public static AudioFader? FadeAudio(AudioSource? source, float target = 0f, float seconds = 2f, bool destroyWhenDone = false)
    {
        if (source == null || !source.IsAlive) return null;
        var fader = source.gameObject.AddComponent<AudioFader>();
        fader.Source = source;
        fader.FadeFrom = source.Volume;
        fader.FadeTo = target;
        fader.Duration = seconds;
        fader.DestroyOnDone = destroyWhenDone;
        return fader;
    }

    protected override void Start() => _running = true;

    protected override void Update()
    {
        if (!_running) return;
        var source = Source ?? GetComponent<AudioSource>();
        _elapsed += Host.Time.UnscaledDeltaTime;
        bool done = Duration <= 0f || _elapsed >= Duration;
        float v = done ? FadeTo : FadeFrom + (FadeTo - FadeFrom) * (_elapsed / Duration);
        if (source != null && source.IsAlive) source.Volume = v;
        if (!done) return;
        _running = false;
        if (DestroyOnDone) gameObject.Destroy();
        else gameObject.RemoveComponent(this);
    }
}
