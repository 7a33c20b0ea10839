namespace Kethrune.Rigs;

/// <summary>A named animation: stored timelines, woken into <see cref="Timelines"/>, its events and its length in seconds.</summary>
public sealed class Animation
{
    public string Name = "";
    public List<TimelineData> TimelineDatas = new();
    public List<AnimationEvent> AnimationEvents = new();
    public float Duration;
    public List<Timeline> Timelines = new();

    public Animation() { }

    public Animation(string name, List<Timeline> timelines, float duration)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name), "name cannot be null.");
        Timelines = timelines ?? throw new ArgumentNullException(nameof(timelines), "timelines cannot be null.");
        Duration = duration;
        TimelineDatas = timelines.Select(TimelineData.NewFromTimeline).ToList();
    }

    /// <summary>Poses the skeleton at the time with full weight.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop) => Mix(skeleton, time, loop, 1f);

    /// <summary>Blends the pose at the time onto the skeleton with weight <paramref name="alpha"/>.</summary>
    public void Mix(Skeleton skeleton, float time, bool loop, float alpha)
    {
        if (skeleton == null) throw new ArgumentNullException(nameof(skeleton), "skeleton cannot be null.");
        if (loop && Duration != 0) time %= Duration;
        var timelines = Timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time, alpha);
    }

    public override string ToString() => Name;
}
