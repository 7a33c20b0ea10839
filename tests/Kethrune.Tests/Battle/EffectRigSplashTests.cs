/*
 * Plays effect splashes on an engine host and checks the ways one can end: its animation runs out,
 * Stop is called, or its rig never arrives. The constructor makes the host and a stage and
 * registers one object template per effect name, so a splash created later can find its rig by
 * name. The tests then move time on with Run, which steps the host, and count the completion
 * callbacks, since a splash has to report its end exactly once.
 */
using System.Numerics;
using Kethrune.Battle.Scene;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.Tests.Rigs;

namespace Kethrune.Tests.Battle;

/// <summary>Effect splashes made from the shipped effect rigs, and what stands in when a rig or template is missing.</summary>
public sealed class EffectRigSplashTests : IDisposable
{
    private readonly RigStatics _statics = new(new RigAssetSource());
    private readonly EngineHost _host;
    private readonly GameObject _stage;

    public EffectRigSplashTests()
    {
        (_host, _) = RigTestKit.NewHost();
        _stage = new GameObject(_host, "Stage");
        // NoSuchRig gets a template like the others but is added on top of the known names, so
        // creating it succeeds and the failure only shows later, when the rig does not arrive.
        foreach (var name in FxSplash.Names.Append("NoSuchRig"))
        {
            string effect = name;
            ObjectTemplates.Register(FxSplash.TEMPLATE_PREFIX + effect, parent => FxRigTemplates.Build(parent, effect));
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        _statics.Dispose();
    }

    private void Run(float seconds)
    {
        // Each host step counts as a sixtieth of a second, so Run(0.1f) makes about six steps.
        for (float t = 0; t < seconds; t += 1f / 60f) _host.Step();
    }

    public static TheoryData<string> Effects() => new(FxSplash.Names);

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectPlaysItsRigOnceThenRemovesItselfAndItsHolderAndTellsOnce(string effect)
    {
        var holder = _stage.AddChild("Holder");
        holder.AddComponent<SkeletonRigChild>();
        int told = 0;
        var splash = FxSplash.Create(holder, effect, new Vector3(10, 20, -1500), onComplete: _ => told++);
        Assert.NotNull(splash);
        var rig = splash!.Rig;
        Assert.NotNull(rig);
        Assert.Null(splash.Emitter);
        Run(0.1f);
        // Drawn from its own painted atlas, playing its one animation.
        Assert.NotNull(rig!.skeleton);
        Assert.Equal(FxRigTemplates.ANIMATION, rig.state?.Animation?.Name);
        Assert.True(rig.cachedQuadCount > 0);
        Assert.NotNull(rig.Material);
        Assert.True(holder.IsAlive);
        // With the 0.1 seconds already played, this takes the clock past the end of the animation.
        Run(rig.state!.Animation!.Duration + 0.1f);
        Assert.False(splash.IsAlive);
        Assert.False(holder.IsAlive);
        Assert.Equal(1, told);
        // Further steps would bring out a second callback if the ended splash were still being
        // updated.
        Run(0.2f);
        Assert.Equal(1, told);
    }

    [Fact]
    public void ALoopingRigPlaysOnUntilStoppedAndATintWashesTheRig()
    {
        int told = 0;
        var splash = FxSplash.Create(_stage, FxSplash.DISCHARGE, Vector3.Zero, loop: true, onComplete: _ => told++)!;
        splash.Tint(new Color(1f, 0.9f, 0.4f, 1f));
        Run(2f);
        Assert.True(splash.IsAlive);
        Assert.Equal(new Color(1f, 0.9f, 0.4f, 1f), splash.Rig!.TintColor);
        splash.Stop();
        _host.Step();
        Assert.False(splash.IsAlive);
        Assert.Equal(1, told);
    }

    [Fact]
    public void WithoutATemplateTheBurstStandsInAndARigThatNeverArrivesEndsTheSplashSoTheCallerGoesOn()
    {
        // No effect template is registered after this second host is made, and Create answers with
        // an emitter and a null Rig.
        var (bare, _) = RigTestKit.NewHost();
        using (bare)
        {
            var burst = FxSplash.Create(new GameObject(bare, "Stage"), FxSplash.CRITICAL_HIT, Vector3.Zero);
            Assert.Null(burst!.Rig);
            Assert.NotNull(burst.Emitter);
        }
        _host.Step();
        Assert.True(FxSplash.Exists("NoSuchRig"));
        Assert.False(FxSplash.Exists("Nothing"));
        Assert.Null(FxSplash.Create(_stage, "Nothing", Vector3.Zero));
        Assert.Null(FxSplash.Create(_stage, "../Fx", Vector3.Zero));

        int told = 0;
        var lost = FxSplash.Create(_stage, "NoSuchRig", Vector3.Zero, onComplete: _ => told++)!;
        Assert.NotNull(lost.Rig);
        // Once the arrival limit has passed the splash gives up, and the callback still fires, so
        // a caller waiting on it is not held for good.
        Run(FxSplash.RIG_ARRIVAL_SECONDS + 0.1f);
        Assert.False(lost.IsAlive);
        Assert.Equal(1, told);
    }
}
