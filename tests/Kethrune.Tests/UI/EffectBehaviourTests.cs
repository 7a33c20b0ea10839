/*
 * Tests small visual behaviours on a bare engine host with one camera: colour flashes and fades,
 * one-shot particles, view notifiers, buttons, overlays, the camera fader and the agitator. Each
 * test attaches a behaviour, sets its fields before the first frame, advances time in fixed frames
 * and then checks its object. Messages go to a Receiver, which keeps them in order with their
 * argument, so tests can check who sent them and how often. Behaviours that have finished their
 * work remove themselves, which IsAlive shows.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.UI;

namespace Kethrune.Tests.UI;

public sealed class EffectBehaviourTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;

    public EffectBehaviourTests()
    {
        UITestState.Reset();
        _host = new EngineHost(_backend);
        _host.Start();
        new GameObject(_host, "Cam").AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns seconds into frames at 60 to the second: 0.25 gives 15 and 0.05 gives 3. Rounding
    /// keeps a float result just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(float s) => _host.Run(maxFrames: (int)MathF.Round(s * 60));

    private sealed class Receiver : Behaviour
    {
        public readonly List<(string message, object? arg)> Got = new();
        public void Done(object? arg) => Got.Add(("Done", arg));
        public void Pressed(object? arg) => Got.Add(("Pressed", arg));
    }

    [Fact]
    public void ARigFlashesItsCountThenTakesBackItsOwnTintAndAFadeRunsItsAlphaOnce()
    {
        var rig = new GameObject(_host, "Rig").AddComponent<SpriteSkeletonRig>();
        rig.Color = new Color(0.5f, 0.5f, 0.5f);
        var flasher = rig.gameObject.AddComponent<ColorFlasher>();
        flasher.Target = rig;
        flasher.Duration = 0.2;
        flasher.TargetColor = Color.Red;
        // Deliberately not the rig's own grey: the flash must end on the grey the rig had before,
        // not on this white.
        flasher.OriginalColor = Color.White;
        Seconds(0.25f);
        Assert.True(flasher.IsAlive);
        // At 0.25 s one loop of 0.2 s has been counted; by 0.55 s the flasher has finished and
        // removed itself.
        Assert.Equal(1, flasher.loopCounter);
        Seconds(0.3f);
        Assert.False(flasher.IsAlive);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), rig.Color);

        // A count of 0 flashes nothing: the rig is reset on the first frame.
        rig.Color = Color.Blue;
        var none = rig.gameObject.AddComponent<ColorFlasher>();
        none.Target = rig;
        none.NumTimes = 0;
        _host.Step();
        Assert.False(none.IsAlive);
        Assert.Equal(Color.Blue, rig.Color);

        var fade = rig.gameObject.AddComponent<RigAlphaFadeBehavior>();
        fade.Target = rig;
        fade.TargetAlpha = 0.25f;
        fade.Duration = 0.2;
        Seconds(0.3f);
        Assert.False(fade.IsAlive);
        // OriginalAlpha was never set here; the fade took it from the rig, whose blue is opaque.
        Assert.Equal(1f, fade.OriginalAlpha);
        Assert.Equal(0.25f, rig.Color.A, 3);
    }

    [Fact]
    public void AOneShotEffectTellsItsCreatorAndGoesWithItsBoneHolder()
    {
        var receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        var holder = new GameObject(_host, "Holder");
        holder.AddComponent<SkeletonRigChild>();
        var fx = holder.AddChild("Fx");
        var emitter = fx.AddComponent<ParticleEmitter>();
        emitter.Loop = false;
        emitter.Duration = 0.1f;
        // Emission lasts 0.1 s and a particle lives another 0.1 s, so the effect is over after
        // about 0.2 s. It must still be there at 0.1 s and be gone by 0.6 s.
        emitter.LifetimeMin = emitter.LifetimeMax = 0.1f;
        var destruct = fx.AddComponent<ParticleSystemAutoDestruct>();
        destruct.callbackTarget = receiver.gameObject;
        destruct.onCompleteCallback = "Done";
        Seconds(0.1f);
        Assert.True(fx.IsAlive);
        Seconds(0.5f);
        Assert.False(fx.IsAlive);
        // The holder carries a SkeletonRigChild and exists only for the effect, so it is removed
        // too and no empty object stays behind on the bone.
        Assert.False(holder.IsAlive);
        Assert.Equal(("Done", (object?)destruct), Assert.Single(receiver.Got));
    }

    [Fact]
    public void NotifiersTellWhenTheirObjectLeavesAndEntersTheView()
    {
        var receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        var go = new GameObject(_host, "Seen");
        go.AddComponent<SpriteRenderer>();
        var gone = go.AddComponent<InvisibleNotifier>();
        (gone.Target, gone.Message) = (receiver.gameObject, "Done");
        var back = go.AddComponent<VisibleNotifier>();
        (back.Target, back.Message) = (receiver.gameObject, "Pressed");
        _host.Step();
        // An object that starts in view is reported as entering on its first frame, with no false
        // report of leaving.
        Assert.Equal(new[] { "Pressed" }, receiver.Got.Select(g => g.message));
        go.Transform.Position = new Vector3(5000, 0, 0);
        // Far outside the camera's view. Leaving is given two frames to be noticed, while the
        // return below must be noticed in one.
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "Pressed", "Done" }, receiver.Got.Select(g => g.message));
        go.Transform.Position = Vector3.Zero;
        _host.Step();
        Assert.Equal(new[] { "Pressed", "Done", "Pressed" }, receiver.Got.Select(g => g.message));
    }

    [Fact]
    public void ACompositeButtonBumpsOnATouchThenSendsItsMessageAndAnOverlayFollowsItsCharacter()
    {
        var receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        var button = new GameObject(_host, "Composite");
        var box = button.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100, 100);
        var composite = button.AddComponent<CompositeButton>();
        (composite.MessageRecipient, composite.MessageName, composite.passSelfAsArg) = (receiver.gameObject, "Pressed", true);
        _host.Step();
        var at = _host.Renderer.CameraFor(0)!.WorldToScreen(Vector3.Zero, _host.DrawList.LogicalWidth, _host.DrawList.LogicalHeight);
        _backend.Tap(at.X, at.Y);
        Seconds(0.05f);
        // Three frames after the tap the bump is still running; after another 0.3 s it must have
        // ended with the scale back at 1, or repeated taps would slowly resize the button.
        Assert.True(composite.isScaling);
        Seconds(0.3f);
        Assert.False(composite.isScaling);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        // The argument is the GameObject, not the CompositeButton component, and it arrives only
        // once.
        Assert.Equal(("Pressed", (object?)button), Assert.Single(receiver.Got));

        // A clickable object answers a touch within its circle of 100, where its box would not have reached.
        var clickable = new GameObject(_host, "Clickable");
        clickable.Transform.Position = new Vector3(-300, 0, 0);
        clickable.AddComponent<BoxCollider2D>().Size = new Vector2(20, 20);
        var click = clickable.AddComponent<ClickableBehavior>();
        (click.callbackTarget, click.callbackMessage) = (receiver.gameObject, "Done");
        _host.Step();
        // The behaviour has replaced the box by its own circle on the first frame.
        Assert.Null(clickable.GetComponent<BoxCollider2D>());
        // 80 units above the centre: inside the circle of 100, but far beyond the old box, which
        // reached only 10.
        var near = _host.Renderer.CameraFor(0)!.WorldToScreen(new Vector3(-300, 80, 0), _host.DrawList.LogicalWidth, _host.DrawList.LogicalHeight);
        _backend.Tap(near.X, near.Y);
        Seconds(0.05f);
        Assert.Equal(("Done", (object?)click), receiver.Got[^1]);

        var character = new GameObject(_host, "Character");
        character.Transform.Position = new Vector3(40, 10, 0);
        var bar = character.AddChild("HealthBar");
        bar.Transform.LocalPosition = new Vector3(0, 7, -1);
        var shadow = bar.AddComponent<ShadowXYBehavior>();
        (shadow.Shadow, shadow.XOffset, shadow.YOffset) = (character, 3, 20);
        _host.Step();
        // No rig to measure: the overlay keeps its height and takes its offset across.
        Assert.Equal(new Vector3(3, 7, -1), bar.Transform.LocalPosition);
        // The overlay remembers the character position it last followed.
        Assert.Equal((40f, 10f), (shadow.lastX, shadow.lastY));
        character.AddComponent<SpriteSkeletonRig>();
        // With a rig present the height offset counts as well: y goes from 7 to 20, while the
        // depth of -1 is kept. The character has not moved, so the test asks for the sync
        // directly.
        shadow.Sync(true);
        Assert.Equal(new Vector3(3, 20, -1), bar.Transform.LocalPosition);
    }

    [Fact]
    public void TheCameraFaderGreysOutOverHalfASecondAndAResetSwitchesItOff()
    {
        var cam = _host.Renderer.CameraFor(0)!;
        var box = new GameObject(_host, "Box").AddComponent<SolidRect>();
        box.Color = Color.White;
        // Looks the command up anew on each call, because every step draws again. Single also
        // fails if the box is missing or drawn twice.
        DrawCommand Drawn() => _host.DrawList.Commands.Single(c => c.ObjectName == "Box");
        int called = 0;
        var fader = CameraColorFader.Play(cam, () => called++);
        _host.Step();
        var fx = cam.GetComponent<CameraGreyscaleEffect>()!;
        Assert.True(fx.On);
        Seconds(0.25f);
        // Roughly halfway through the half second, so the ramp must lie strictly between 0 and its
        // end of -0.35; a jump straight to the end would fail here.
        Assert.InRange(fx.rampOffset, -0.3f, -0.05f);
        Seconds(0.4f);
        Assert.Equal(-0.35f, fx.rampOffset, 3);
        Assert.Equal(1, called);
        Assert.False(fader.IsAlive);
        Assert.True(fx.On);   // the grey stays until reset
        _host.Step();
        Assert.Equal(ShaderMode.Greyscale, Drawn().Shader);
        // White at 1 plus the ramp of -0.35 gives 0.65.
        Assert.Equal(0.65f, Drawn().Color.R, 2);   // darker by the ramp

        CameraColorFader.Reset(cam, () => called++);
        _host.Step();
        _host.Step();
        Assert.False(fx.On);
        Assert.Equal(ShaderMode.Normal, Drawn().Shader);
        Assert.Equal(1f, Drawn().Color.R, 2);
        // Both Play and Reset report completion, so the shared counter goes from 1 to 2. The
        // fader's helper object must be gone as well.
        Assert.Equal(2, called);
        Assert.Null(_host.Find("CameraColorFadeVFX"));
    }

    [Fact]
    public void TheAgitatorPlaysItsSpriteFromTheStartAtRandomIntervalsWithinItsBounds()
    {
        // A fixed seed makes the random intervals the same on every run.
        Kethrune.Core.GameRandom.Seed(7);
        var go = new GameObject(_host, "Banner");
        var sprite = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteAnimation>();
        anim.AddClip("wave", new[] { "banner_0", "banner_1" }, fps: 10f);
        var agitator = go.AddComponent<Agitator>();
        agitator.MinTime = 1f;
        agitator.MaxTime = 2f;
        _host.Step();
        float first = agitator.NextPlayTime - _host.Time.Time;
        // The wait was drawn during the step just taken, so up to a few frames may already have
        // passed; 0.05 s allows for three.
        Assert.InRange(first, 1f - 0.05f, 2f);
        Assert.False(anim.IsPlaying);

        var plays = new List<float>();
        float last = agitator.NextPlayTime;
        for (int i = 0; i < 60 * 8; i++)
        {
            _host.Step();
            // A new NextPlayTime is the sign that the agitator has just played and drawn its next
            // wait.
            if (agitator.NextPlayTime != last)
            {
                plays.Add(_host.Time.Time);
                Assert.Equal("banner_0", sprite.SpriteName);   // from the start
                last = agitator.NextPlayTime;
            }
        }
        // Over 8 s, waits of 2 s give at least three plays and waits of 1 s at most eight.
        Assert.InRange(plays.Count, 3, 8);
        for (int i = 1; i < plays.Count; i++) Assert.InRange(plays[i] - plays[i - 1], 1f - 0.05f, 2f + 0.05f);

        // Plays within the call, without waiting for NextPlayTime or for a frame.
        agitator.Agitate();   // at once, on request
        Assert.Equal("banner_0", sprite.SpriteName);
        Assert.True(anim.IsPlaying);
    }
}
