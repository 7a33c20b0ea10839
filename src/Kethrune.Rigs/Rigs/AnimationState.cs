using Kethrune.Core;
namespace Kethrune.Rigs;

/// <summary>
/// Plays one animation of a skeleton at a time: blends from the previous one over its mix time, counts passes,
/// fires the animation's events once per pass and signals the end <see cref="MIX_DURATION"/> seconds early, so a
/// rig can hand over to the next animation while the mix still covers the tail.
/// </summary>
public sealed class AnimationState
{
    public static float MIX_DURATION { get => S.MIX_DURATION; set => S.MIX_DURATION = value; }

    public AnimationEventHandler? OnAnimationEventFired;
    public List<AnimationEvent> Events = new();
    public List<AnimationEvent>? PreviousEvents;
    public int LoopCount;
    public Animation? previous;
    public float previousTime;
    public bool previousLoop;
    public float mixTime;
    public float mixDuration;
    public AnimationStateData Data { get; }
    public Animation? Animation { get; private set; }
    public float Time;
    public float TrackTime;
    public bool Loop;

    public AnimationState(AnimationStateData data) => Data = data ?? throw new ArgumentNullException(nameof(data), "data cannot be null.");

    public bool isComplete => Animation == null || Time >= Animation.Duration;

    public void ClearAnimation()
    {
        previous = null;
        PreviousEvents = null;
        Animation = null;
    }

    public void SetAnimation(string animationName, bool loop)
    {
        var animation = Data.SkeletonData.FindAnimation(animationName) ?? throw new ArgumentException("Animation not found: " + animationName);
        SetAnimation(animation, loop, true, 0f);
    }

    public void SetAnimation(Animation animation, bool loop) => SetAnimation(animation, loop, true, 0f);

    public void SetAnimation(Animation animation, bool loop, bool mix, float timeOffset)
    {
        ArgumentNullException.ThrowIfNull(animation);
        previous = null;
        LoopCount = 0;
        PreviousEvents = null;
        if (Animation != null)
        {
            if (mix)
            {
                mixDuration = Data.GetMix(Animation, animation);
                if (mixDuration > 0)
                {
                    mixTime = 0;
                    previous = Animation;
                    if (Events.Count > 0) PreviousEvents = Events;
                    previousTime = Time;
                    previousLoop = Loop;
                }
            }
            else mixDuration = 0;
        }
        var events = new List<AnimationEvent>(animation.AnimationEvents.Count);
        foreach (var e in animation.AnimationEvents) events.Add(e.Copy());
        Events = events;
        Animation = animation;
        Time = timeOffset;
        TrackTime = timeOffset;
        Loop = loop;
    }

    /// <summary>Advances the clocks; true when the playing animation reached its (early) end in this step.</summary>
    public bool Update(float delta)
    {
        previousTime += delta;
        mixTime += delta;
        Time += delta;
        TrackTime += delta;
        if (Animation != null && TrackTime > Animation.Duration - MIX_DURATION)
        {
            TrackTime = 0;
            return true;
        }
        return false;
    }

    public void Apply(Skeleton skeleton)
    {
        var animation = Animation;
        if (animation == null) return;
        if (animation.Duration > 0)
        {
            int passes = (int)Math.Min(int.MaxValue, MathF.Floor(Time / animation.Duration));
            if (passes > LoopCount)
            {
                LoopCount = passes;
                var events = Events;
                FireReachedEvents();
                // Only a looping animation plays its events again; a finished one holds its last pose and stays quiet.
                if (ReferenceEquals(events, Events) && Animation == animation && Loop)
                {
                    foreach (var e in Events)
                    {
                        e.Fired = false;
                        e.Time += animation.Duration;
                    }
                }
            }
        }
        // A listener may start another animation meanwhile; this step still poses the one it began with.
        var mixingFrom = previous;
        if (mixingFrom == null)
        {
            FireDue(Events, Time);
            animation.Apply(skeleton, Time, Loop);
            return;
        }
        mixingFrom.Apply(skeleton, previousTime, previousLoop);
        if (PreviousEvents != null) FireDue(PreviousEvents, previousTime);
        float alpha = mixDuration > 0 ? mixTime / mixDuration : 1f;
        if (alpha >= 1)
        {
            alpha = 1;
            previous = null;
            PreviousEvents = null;
        }
        FireDue(Events, Time);
        animation.Mix(skeleton, Time, Loop, alpha);
    }

    /// <summary>Fires every event not yet fired whose time lies before <see cref="Time"/>.</summary>
    public void FireReachedEvents() => FireDue(Events, Time);

    private void FireDue(List<AnimationEvent> events, float time)
    {
        // By index: a listener may start another animation, which replaces the list rather than changing it.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.Fired && e.Time < time) TriggerEvent(e);
        }
    }

    private void TriggerEvent(AnimationEvent e)
    {
        e.Fired = true;
        OnAnimationEventFired?.Invoke(e.Name);
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public float MIX_DURATION = 0.4f;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
