/*
 * Checks how AnimationState plays animations on a skeleton: blending after a switch, the early end
 * signal, and events. A test builds skeleton data with RigTestKit, wraps it in AnimationStateData,
 * which holds the mix times, and picks an animation with SetAnimation. Update then moves time on
 * and returns the end signal, and Apply poses the bones and fires the events reached, so a frame
 * is Update followed by Apply.
 */
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

public class AnimationStateTests
{
    private const float Step = 0.125f; // exact in binary, so times add up without drift

    /// <summary>
    /// Two animations that hold bone 0 still, at 0 and at 90 degrees. During a switch from the
    /// first to the second, the bone's angle is therefore 90 times the share of the blend that has
    /// passed.
    /// </summary>
    private static (Skeleton Skeleton, AnimationState State, Animation Hold0, Animation Hold90) Pair()
    {
        var hold0 = RigTestKit.Anim("hold0", 1).WithTimeline(RigTestKit.Rotate(0, (0f, 0f)));
        var hold90 = RigTestKit.Anim("hold90", 1).WithTimeline(RigTestKit.Rotate(0, (0f, 90f)));
        var data = RigTestKit.ThreeBones(hold0, hold90);
        return (new Skeleton(data), new AnimationState(new AnimationStateData(data)), hold0, hold90);
    }

    /// <summary>
    /// Plays one frame and reads bone 0. The angle changes in Apply, so reading it after Update
    /// alone would show the frame before.
    /// </summary>
    private static float Advance(Skeleton skeleton, AnimationState state, float seconds)
    {
        state.Update(seconds);
        state.Apply(skeleton);
        return skeleton.Bones[0].Rotation;
    }

    [Fact]
    public void WithoutAMixEntryTheSwitchBlendsOverTheDefaultTime()
    {
        var (skeleton, state, hold0, hold90) = Pair();
        state.SetAnimation(hold0, true);
        Advance(skeleton, state, 0.5f);
        state.SetAnimation(hold90, true);
        // No mix time was set for this pair, so the default applies. The angles below follow from
        // it: 0.1 / 0.4 of 90 is 22.5, 0.2 / 0.4 is 45, and at 0.4 the blend is complete.
        Assert.Equal(0.4f, state.mixDuration);
        Assert.Equal(22.5f, Advance(skeleton, state, 0.1f), 3); // 0.1 of 0.4 seconds in
        Assert.Equal(45f, Advance(skeleton, state, 0.1f), 3);
        Assert.Equal(90f, Advance(skeleton, state, 0.2f), 3);
        Assert.Null(state.previous); // the mix is over
    }

    /// <summary>
    /// A mix of 0 switches at once, so the bone is at 90 on the next frame; with 0.2 seconds a
    /// tenth is half the way, 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.2f, 45f)]
    public void AMixEntryChangesTheBlendTime(float mix, float afterATenth)
    {
        var (skeleton, state, hold0, hold90) = Pair();
        // Set first so that it can be overridden: if this one second still held, a tenth would
        // give 9 degrees.
        state.Data.SetMix("hold0", "hold90", 1f);
        state.Data.SetMix("hold0", "hold90", mix); // the last time set wins
        state.SetAnimation(hold0, true);
        Advance(skeleton, state, 0.5f);
        state.SetAnimation(hold90, true);
        Assert.Equal(afterATenth, Advance(skeleton, state, 0.1f), 3);
    }

    [Fact]
    public void MixingOffDoesNotBlend()
    {
        var (skeleton, state, hold0, hold90) = Pair();
        state.SetAnimation(hold0, true);
        Advance(skeleton, state, 0.5f);
        // Without the flag the default blend would show 22.5 degrees after a tenth of a second.
        state.SetAnimation(hold90, true, mix: false, timeOffset: 0);
        Assert.Equal(90f, Advance(skeleton, state, 0.1f), 3);
    }

    [Fact]
    public void TheEndIsSignalledEarlyAndAgainAfterEachSignal()
    {
        var data = RigTestKit.ThreeBones(RigTestKit.Anim("two", 2));
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation("two", true);
        var signals = new List<float>();
        // The signal comes 0.4 s before the 2 s end, as long as the default mix. Counting restarts
        // at the step that signalled: 1.625 + 1.6 is 3.225, and the next step is 3.25.
        for (float t = Step; t <= 5f; t += Step) if (state.Update(Step)) signals.Add(t);
        Assert.Equal([1.625f, 3.25f, 4.875f], signals); // the first step past 1.6 s, then 1.6 s after each signal

        var shortOne = RigTestKit.ThreeBones(RigTestKit.Anim("blink", 0.3f));
        var blink = new AnimationState(new AnimationStateData(shortOne));
        blink.SetAnimation("blink", false);
        // At 0.3 s the animation is shorter than the 0.4 s lead, so the moment to signal has
        // passed from the start and each of these updates returns true.
        Assert.All(Enumerable.Range(0, 5), _ => Assert.True(blink.Update(Step)));
    }

    [Fact]
    public void LoopingEventsFireOncePerPass()
    {
        var data = RigTestKit.ThreeBones(RigTestKit.Anim("loop", 1, ("Swing:Started", 0.5f)));
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var fired = new List<float>();
        // Declared outside the loop because the callback reads it when an event fires, which gives
        // the time of the current step.
        float now = 0;
        state.OnAnimationEventFired = name => fired.Add(now);
        state.SetAnimation("loop", true);
        for (now = Step; now <= 3f; now += Step)
        {
            state.Update(Step);
            state.Apply(skeleton);
        }
        // At exactly 0.5 the event waits for the next step.
        Assert.Equal([0.625f, 1.625f, 2.625f], fired);
        // The last step lands exactly on 3 seconds, and that already completes the third pass.
        Assert.Equal(3, state.LoopCount);
    }

    [Fact]
    public void AFinishedAnimationThatDoesNotLoopFiresItsEventsOnce()
    {
        var data = RigTestKit.ThreeBones(RigTestKit.Anim("once", 1, ("Character:Contact", 0.5f), ("Late", 1.5f)));
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var fired = new List<string>();
        state.OnAnimationEventFired = fired.Add;
        state.SetAnimation("once", false);
        // Forty steps are 5 seconds, five times the animation's length. Time runs on past the end,
        // so the event at 1.5 is reached too, and neither event repeats.
        for (int i = 0; i < 40; i++)
        {
            state.Update(Step);
            state.Apply(skeleton);
        }
        Assert.Equal(["Character:Contact", "Late"], fired);
        Assert.True(state.isComplete);
    }

    [Fact]
    public void EventsOfTheAnimationMixedOutStillFire()
    {
        var first = RigTestKit.Anim("first", 1, ("first:late", 0.3f));
        var second = RigTestKit.Anim("second", 1, ("second:early", 0.05f));
        var data = RigTestKit.ThreeBones(first, second);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var fired = new List<string>();
        state.OnAnimationEventFired = fired.Add;
        state.SetAnimation(first, true);
        state.Update(0.2f);
        state.Apply(skeleton);
        state.SetAnimation(second, true);
        // Brings the outgoing animation from 0.2 to 0.35, past its event at 0.3, and the new one
        // to 0.15, past 0.05. The blend of 0.4 s is still running, and the outgoing animation's
        // event comes first.
        state.Update(0.15f);
        state.Apply(skeleton);
        Assert.Equal(["first:late", "second:early"], fired);
    }

    [Fact]
    public void AStartOffsetFiresTheEventsItSkipsOnTheFirstApply()
    {
        var data = RigTestKit.ThreeBones(RigTestKit.Anim("late", 2, ("a", 0.5f), ("b", 1.0f), ("c", 1.5f)));
        var state = new AnimationState(new AnimationStateData(data));
        var fired = new List<string>();
        state.OnAnimationEventFired = fired.Add;
        // Starting at 1.2 jumps over the events at 0.5 and 1.0; they wait for Apply, while the one
        // at 1.5 is still ahead.
        state.SetAnimation(data.Animations[0], false, true, 1.2f);
        Assert.Equal(1.2f, state.Time);
        state.Apply(new Skeleton(data));
        Assert.Equal(["a", "b"], fired);
        state.Time = 1.6f;
        // Fires without posing a skeleton. What has already fired is remembered, so moving the
        // time to 1.6 adds c alone.
        state.FireReachedEvents();
        Assert.Equal(["a", "b", "c"], fired);
    }

    [Fact]
    public void UnknownNamesAreRefused()
    {
        var data = RigTestKit.ThreeBones(RigTestKit.Anim("idle", 1));
        var state = new AnimationState(new AnimationStateData(data));
        Assert.Equal("Animation not found: jump", Assert.Throws<ArgumentException>(() => state.SetAnimation("jump", true)).Message);
        Assert.Equal("Animation not found: jump", Assert.Throws<ArgumentException>(() => state.Data.SetMix("idle", "jump", 1)).Message);
        // A pair without an entry gets the default, even an animation paired with itself.
        Assert.Equal(AnimationState.MIX_DURATION, state.Data.GetMix(data.Animations[0], data.Animations[0]));
        Assert.Throws<ArgumentNullException>(() => new AnimationState(null!));
    }
}
