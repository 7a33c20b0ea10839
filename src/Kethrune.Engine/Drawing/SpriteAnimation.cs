namespace Kethrune.Engine;

/// <summary>
/// Plays named clips on the sprite of its object: each clip is a list of sprite names shown at a frame rate, once or
/// looped; a clip that ends calls back and holds its last frame.
/// </summary>
public sealed class SpriteAnimation : Behaviour
{
    private readonly Dictionary<string, SpriteClip> _clips = new(StringComparer.Ordinal);
    private SpriteClip? _playing;
    private float _elapsed;
    private int _shown = -1;
    private Action<SpriteAnimation>? _onEnd;

    /// <summary>The clip played when none is named.</summary>
    public string? DefaultClip { get; set; }
    public bool IsPlaying => _playing != null;
    public string? CurrentClip => _playing?.Name;
    /// <summary>The frame shown of the current (or last) clip.</summary>
    public int Frame => Math.Max(_shown, 0);

    public void AddClip(string name, IReadOnlyList<string> frames, float fps = 12f, bool loop = false)
    {
        if (frames.Count == 0) throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        _clips[name] = new SpriteClip(name, frames.ToArray(), fps > 0 ? fps : 12f, loop);
        DefaultClip ??= name;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays the clip from its first frame; <paramref name="onEnd"/> when a clip that does not loop ends.</summary>
    public bool Play(string? clip = null, Action<SpriteAnimation>? onEnd = null)
    {
        string? name = clip ?? DefaultClip;
        if (name == null || !_clips.TryGetValue(name, out var found))
        {
            EngineLog.Warn("SpriteAnimation", $"{gameObject.Name}: no clip '{name}'");
            return false;
        }
        _playing = found;
        _elapsed = 0f;
        _shown = -1;
        _onEnd = onEnd;
        Show(0);
        return true;
    }

    public void Stop()
    {
        _playing = null;
        _onEnd = null;
    }

    protected internal override void Update()
    {
        var clip = _playing;
        if (clip == null) return;
        _elapsed += Host.Time.DeltaTime;
        int frame = (int)(_elapsed * clip.Fps);
        if (frame >= clip.Frames.Length)
        {
            if (clip.Loop) frame %= clip.Frames.Length;
            else
            {
                Show(clip.Frames.Length - 1);
                var end = _onEnd;
                _playing = null;
                _onEnd = null;
                end?.Invoke(this);
                return;
            }
        }
        Show(frame);
    }

    private void Show(int frame)
    {
        if (frame == _shown || _playing == null) return;
        _shown = frame;
        if (GetComponent<SpriteDrawable>() is { } sprite) sprite.SpriteName = _playing.Frames[frame];
    }

    private sealed record SpriteClip(string Name, string[] Frames, float Fps, bool Loop);
}
