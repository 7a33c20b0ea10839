/*
 * Runs tweens on a headless EngineHost, stepping it by hand, and checks where they leave their
 * targets and which callbacks fire. The tests follow one pattern: make a host, start tweens, let
 * RunFor step until enough time has passed, then compare. They cover exact end values, delays,
 * loops, real time, stopping, lost targets and scene reloads. The last test checks the easing
 * curves directly, without a host.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Tweens;

public class TweenTests
{
    /// <summary>
    /// Gives the colour and alpha tweens a Color to change; it draws nothing.
    /// </summary>
    private sealed class Tint : Renderer2D
    {
        public override void Emit(RenderContext context) { }
    }

    /// <summary>
    /// Counts the completion messages. The tween reaches TweenDone by its name, so the method must
    /// stay public and keep the signature the test relies on.
    /// </summary>
    private sealed class DoneReceiver : Behaviour
    {
        public int Calls;
        public void TweenDone() => Calls++;
    }

    /// <summary>
    /// The host comes back already started, and the caller must dispose it.
    /// </summary>
    private static EngineHost NewHost()
    {
        var host = new EngineHost(new HeadlessBackend());
        host.Start();
        return host;
    }

    /// <summary>Steps until scaled time has moved on by at least <paramref name="seconds"/>.</summary>
    private static void RunFor(EngineHost host, float seconds, bool unscaled = false)
    {
        float start = unscaled ? host.Time.UnscaledTime : host.Time.Time;
        // Bounds the loop when the chosen clock stands still, as scaled time does at TimeScale 0.
        // Reaching the bound ends the wait without failing, so the caller's own checks have to
        // notice.
        int guard = 0;
        while ((unscaled ? host.Time.UnscaledTime : host.Time.Time) - start < seconds && guard++ < 100_000) host.Step();
    }

    /// <summary>
    /// Names for the switch in the test below. "pathCurve" is matched by the default arm there, so
    /// a new name without its own arm would run as a curved path.
    /// </summary>
    public static TheoryData<string> Kinds() => new()
    {
        "value", "move", "moveLocal", "scale", "scaleUniform", "rotate", "color", "alpha", "punch", "shake", "pathLinear", "pathCurve",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void LastFrameSetsExactlyTheEndValue(string kind)
    {
        using var host = NewHost();
        var parent = new GameObject(host, "Parent");
        // Most of these decimals have no exact float form, so start + (end - start) can miss the
        // end by a rounding step. The exact comparisons below pass reliably only if the last frame
        // writes the end value itself.
        parent.Transform.LocalPosition = new Vector3(3.3f, -1.7f, 0);
        var go = parent.AddChild("Target");
        go.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        go.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1);
        var tint = go.AddComponent<Tint>();
        tint.Color = new Color(0.3f, 0.6f, 0.9f, 0.7f);
        // NaN equals no end value, so the check fails if the callback never runs.
        float value = float.NaN;
        // Punch and shake have no end value of their own: they must come back to these.
        var startLocal = go.Transform.LocalPosition;
        var startScale = go.Transform.LocalScale;
        Vector3[] path = [new(5.1f, 7.3f, 0), new(-2.2f, 4.4f, 0), new(9.7f, -3.1f, 0)];

        Tween tween = kind switch
        {
            "value" => Tween.Value(go, 0.1f, 0.7f, 0.3f, v => value = v),
            "move" => Tween.MoveTo(parent, new Vector3(7.7f, -3.1f, 0.9f), 0.3f),
            "moveLocal" => Tween.MoveLocalTo(go, new Vector3(0.7f, 1.3f, -2.9f), 0.3f),
            "scale" => Tween.ScaleTo(go, new Vector3(2.3f, 0.7f, 1.9f), 0.3f),
            "scaleUniform" => Tween.ScaleTo(go, 0.3f, 0.3f),
            "rotate" => Tween.RotateTo(go, 123.4f, 0.3f),
            "color" => Tween.ColorTo(tint, new Color(0.9f, 0.1f, 0.7f, 0.2f), 0.3f),
            "alpha" => Tween.AlphaTo(tint, 0.15f, 0.3f),
            "punch" => Tween.PunchScale(go, new Vector3(0.3f, 0.3f, 0), 0.3f),
            "shake" => Tween.ShakePosition(go, 0.5f, 0.3f),
            "pathLinear" => Tween.Path(go, path, 0.3f, PathType.Linear, local: true),
            _ => Tween.Path(go, path, 0.3f, PathType.CatmullRom, local: true),
        };
        // Overshooting eases must still land exactly.
        tween.SetEase(kind is "punch" or "shake" ? Ease.Linear : Ease.InOutElastic);
        bool moved = false;
        var startColor = tint.Color;
        // One report strictly between 0 and 1 is enough to set this for good. A tween that jumped
        // straight to its end would leave it false.
        tween.OnUpdate(e => moved |= e > 0f && e < 1f);

        // Longer than the 0.3 s tween, so the final frame is well past.
        RunFor(host, 0.5f);

        Assert.True(tween.IsCompleted);
        Assert.True(moved, "the tween should pass through in-between values");
        Assert.False(Tween.IsTweening(go));
        switch (kind)
        {
            case "value": Assert.Equal(0.7f, value); break;
            case "move": Assert.Equal(new Vector3(7.7f, -3.1f, 0.9f), parent.Transform.Position); break;
            case "moveLocal": Assert.Equal(new Vector3(0.7f, 1.3f, -2.9f), go.Transform.LocalPosition); break;
            case "scale": Assert.Equal(new Vector3(2.3f, 0.7f, 1.9f), go.Transform.LocalScale); break;
            // The single-number overload brings X and Y to 0.3, while Z ends at the 1 it started
            // with.
            case "scaleUniform": Assert.Equal(new Vector3(0.3f, 0.3f, 1f), go.Transform.LocalScale); break;
            case "rotate": Assert.Equal(123.4f, go.Transform.LocalRotation); break;
            case "color": Assert.Equal(new Color(0.9f, 0.1f, 0.7f, 0.2f), tint.Color); break;
            // Only alpha may change: red, green and blue must match the starting colour.
            case "alpha": Assert.Equal(startColor.WithAlpha(0.15f), tint.Color); break;
            case "punch": Assert.Equal(startScale, go.Transform.LocalScale); break;
            case "shake": Assert.Equal(startLocal, go.Transform.LocalPosition); break;
            // Both path kinds must end on the last point, read as a local position.
            default: Assert.Equal(path[^1], go.Transform.LocalPosition); break;
        }
    }

    [Fact]
    public void DelayWaitsAndStartsFromWhereTheObjectIsThen()
    {
        using var host = NewHost();
        var go = new GameObject(host, "T");
        var tween = Tween.MoveTo(go, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);
        RunFor(host, 0.4f);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        go.Transform.Position = new Vector3(-10, 0, 0); // moved during the delay: the tween starts from here
        RunFor(host, 0.1f + 0.5f);
        // The delay is over at 0.5 s, so this is about halfway from -10 to 10, near 0. A start
        // taken before the delay would be 0 and give about 5, outside the range.
        Assert.InRange(go.Transform.Position.X, -1.5f, 1.5f);
        RunFor(host, 0.6f);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.True(tween.IsCompleted);
    }

    /// <summary>
    /// Three loops run 0 to 1, 1 to 0, 0 to 1 and end at 1; two end back at 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1f)]
    [InlineData(2, 0f)]
    public void PingPongPlaysEachLoopAndEndsWhereItsLastLoopEnds(int loops, float end)
    {
        using var host = NewHost();
        var values = new List<float>();
        int completions = 0;
        // A null target is allowed: this tween belongs to no object.
        var tween = Tween.Value(null, 0f, 1f, 0.25f, values.Add)
            .SetLoops(loops, LoopType.PingPong)
            .OnComplete(() => completions++);
        RunFor(host, 2f);
        Assert.True(tween.IsCompleted);
        Assert.Equal(1, completions);
        Assert.Equal(end, values[^1]);
        // The last loop is not counted here, because it completes the tween instead of starting
        // another.
        Assert.Equal(loops - 1, tween.LoopsDone);
        // Counts changes of direction. The second condition keeps a repeated value from counting
        // twice: 0.8, 1, 1, 0.8 is skipped at the second 1 and counted once at the final 0.8.
        int turns = 0;
        for (int i = 2; i < values.Count; i++)
            if (Math.Sign(values[i] - values[i - 1]) != Math.Sign(values[i - 1] - values[i - 2]) && values[i] != values[i - 1]) turns++;
        Assert.Equal(loops - 1, turns);
    }

    [Fact]
    public void EndlessLoopsRunUntilStoppedAndCanBeCompleted()
    {
        using var host = NewHost();
        var go = new GameObject(host, "T");
        int completions = 0;
        // -1 means no end: the 3 s below are some thirty rounds of 0.1 s, and none may report
        // completion.
        Tween.MoveLocalTo(go, new Vector3(1, 2, 3), 0.1f).SetLoops(-1).OnComplete(() => completions++);
        RunFor(host, 3f);
        Assert.True(Tween.IsTweening(go));
        Assert.Equal(0, completions);
        // With complete set, stopping moves the object to the end value and fires the callback;
        // the result is the number of tweens stopped.
        Assert.Equal(1, Tween.StopAll(go, complete: true));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(1, completions);
        Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void RealTimeTweensMoveWhileTheGameIsPaused()
    {
        using var host = NewHost();
        var real = new GameObject(host, "Real");
        var scaled = new GameObject(host, "Scaled");
        host.Time.TimeScale = 0f;
        Tween.MoveTo(real, Vector3.One, 0.5f).SetRealTime();
        Tween.MoveTo(scaled, Vector3.One, 0.5f);
        // Scaled time is frozen here, so the wait has to be measured in unscaled time.
        RunFor(host, 1f, unscaled: true);
        Assert.Equal(Vector3.One, real.Transform.Position);
        Assert.Equal(Vector3.Zero, scaled.Transform.Position);
        // A paused tween is still held, not dropped.
        Assert.True(Tween.IsTweening(scaled));
    }

    [Fact]
    public void CompletionCallbackAndNamedMessageFireOnce()
    {
        using var host = NewHost();
        var go = new GameObject(host, "T");
        var receiver = new GameObject(host, "Receiver").AddComponent<DoneReceiver>();
        int actions = 0;
        Tween.ScaleTo(go, 2f, 0.2f)
            .OnComplete(() => actions++)
            .OnComplete(receiver.gameObject, nameof(DoneReceiver.TweenDone));
        RunFor(host, 1f);
        Assert.Equal(1, actions);
        Assert.Equal(1, receiver.Calls);
    }

    [Fact]
    public void StopAllStopsOnlyThatObjectsTweensWhereTheyAre()
    {
        using var host = NewHost();
        var a = new GameObject(host, "A");
        var b = new GameObject(host, "B");
        int completions = 0;
        Tween.MoveTo(a, new Vector3(10, 0, 0), 1f).OnComplete(() => completions++);
        Tween.RotateTo(a, 90, 1f);
        Tween.MoveTo(b, new Vector3(10, 0, 0), 1f);
        RunFor(host, 0.5f);
        // The move and the rotation of a. Without complete they stay where they are, near X 5 for
        // the move, and the callback stays silent.
        Assert.Equal(2, Tween.StopAll(a));
        var frozen = a.Transform.Position;
        Assert.InRange(frozen.X, 3f, 7f);
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        // Brings the total to 1.5 s, enough for b to finish and for a to show any further
        // movement.
        RunFor(host, 1f);
        Assert.Equal(frozen, a.Transform.Position);
        Assert.Equal(new Vector3(10, 0, 0), b.Transform.Position);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void DestroyedTargetStopsItsTweenQuietly()
    {
        using var log = new LogCapture();
        using var host = NewHost();
        var go = new GameObject(host, "T");
        var other = new GameObject(host, "Other");
        var tint = other.AddComponent<Tint>();
        int completions = 0, updates = 0;
        var move = Tween.MoveTo(go, Vector3.One, 1f).OnComplete(() => completions++);
        var fade = Tween.AlphaTo(tint, 0f, 1f).OnComplete(() => completions++);
        Tween.Value(go, 0, 1, 1f, _ => updates++);
        RunFor(host, 0.2f);
        go.Destroy();
        // The second way to lose a target: the component goes while its object lives on.
        other.RemoveComponent(tint);
        // Taken after the removals and before the next step, so even one late update would show.
        int before = updates;
        RunFor(host, 2f);
        // A tween that lost its target is neither running nor completed: it was stopped short of
        // its end.
        Assert.False(move.IsRunning || move.IsCompleted);
        Assert.False(fade.IsRunning || fade.IsCompleted);
        Assert.Equal(before, updates);
        Assert.Equal(0, completions);
        Assert.Equal(0, host.Tweens.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void RootReloadClearsTweens()
    {
        using var host = NewHost();
        // Ten seconds long and tied to no object, so neither its own end nor a destroyed target
        // can explain the empty list after one step.
        Tween.Value(null, 0, 1, 10f, _ => { });
        host.ReloadRootScene();
        host.Step();
        Assert.Equal(0, host.Tweens.Count);
    }

    /// <summary>
    /// Taken from the enum itself, so a new ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The ends are not just clamped: the curve itself arrives there.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
        // Only finiteness is asked, since some eases overshoot 0..1. Adding 0.01 gathers rounding
        // error, so the last sample need not be exactly 1; the ends are checked above.
        for (float t = 0; t <= 1f; t += 0.01f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)));
    }
}
