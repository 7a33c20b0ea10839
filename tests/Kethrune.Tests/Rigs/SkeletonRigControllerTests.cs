/*
 * Drives a character rig controller on a headless host and checks the scales, facing, idle
 * routines, pulses, shaders and bone effects that its properties and tick methods produce. The
 * test framework builds a new instance for each test case, so each one starts with its own host
 * and stage. Tests get a ready rig from Character, which steps the host until the skeleton exists
 * and only then calls SetupController. Town and combat ticks are called directly with a chosen
 * draw, so their outcome depends on neither chance nor waiting. RigStatics installs the asset
 * source process-wide, and Dispose puts the earlier one back.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

/// <summary>The character rig view, its idle routines and scale pulses, on the built-in hero rig.</summary>
public sealed class SkeletonRigControllerTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the asset source is swapped
    /// before the host starts.
    /// </summary>
    private readonly RigStatics _statics = new(new RigAssetSource());
    private readonly EngineHost _host;
    private readonly GameObject _stage;

    public SkeletonRigControllerTests()
    {
        (_host, _) = RigTestKit.NewHost();
        _stage = new GameObject(_host, "Stage");
    }

    /// <summary>
    /// The host is disposed while the test's asset source is still installed; the process-wide
    /// state is restored last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _statics.Dispose();
    }

    /// <summary>
    /// An owner whose animation names a test can change. PlayAnimation only records the name, so a
    /// play request that goes through the owner shows up in Played and leaves the rig's own fields
    /// alone.
    /// </summary>
    private sealed class Look : ICharacterRigOwner
    {
        public int RigPivotY { get; set; }
        public int ReticleOffsetX { get; set; }
        public int ReticleOffsetY { get; set; }
        public string? IdleState { get; set; } = "idle";
        public string? IdleBreakState { get; set; } = "idlebreak";
        public string? VictoryState { get; set; } = "victory";
        public string? AbilityCastState { get; set; } = "abilcast";
        public string? AbilityCastState2 { get; set; } = "abilcast2";
        public string? RunState { get; set; } = "walk";
        public string? AttackState { get; set; } = "attack";
        public string? DefendState { get; set; } = "hit";
        public string? HurtIdleState { get; set; } = "idle";
        public List<string> Played { get; } = new();
        public void PlayAnimation(string name, bool loop) => Played.Add(name);
        public Action<ICharacterRigOwner, string>? AnimationCompleteListener { get; set; }
    }

    /// <summary>
    /// A living combat unit by default. Its hurt idle name is the one the battle test sets as the
    /// current animation to see the tick hold back.
    /// </summary>
    private sealed class Unit : ICharacterRigUnit
    {
        public bool IsAlive { get; set; } = true;
        public string? ActiveIdleAnimation { get; set; }
        public string? HurtIdleAnimation { get; set; } = "hurtidle";
    }

    /// <summary>
    /// Builds Stage, then Container, then Rig, so a test can switch off the rig's parent without
    /// touching the stage.
    /// </summary>
    private (SkeletonRigController Rig, Look Look) Character(string skin = "knight_haven")
    {
        var template = RigTemplate.LoadBuiltIn(RigPreview.HERO)!;
        var container = _stage.AddChild("Container");
        var rig = CharacterRig.Attach(container.AddChild("Rig"), template, skin, "1x");
        var look = new Look();
        rig.Owner = look;
        rig.entity = _stage;
        rig.Container = container;
        rig.initialAnimation = "idle";
        rig.loop = true;
        // The skeleton appears only once the host has stepped, and SetupController is called after
        // that; the assertion stops a test here if the rig never loaded.
        for (int i = 0; i < 3; i++) _host.Step();
        Assert.NotNull(rig.skeleton);
        rig.SetupController();
        _host.Step();
        return (rig, look);
    }

    [Fact]
    public void ScaleModifiersFacingAndSceneScaleFollowTheirOwnRules()
    {
        var (rig, _) = Character();
        // 0.176 is 0.2 times 0.88; the effect rig further down keeps the plain 0.2.
        Assert.Equal(0.176f, rig.rigScaleModifier, 5);
        rig.rigScale = 0.5f;
        rig.SceneScaleModifier = 2f;
        // The rig's scale and the scene's multiply: 0.5 times 2 gives 1.
        Assert.Equal(1f, rig.transform.LocalScale.X, 5);
        // Overwriting the transform by hand makes a needless update visible: if the setter applied
        // the scale again, X would fall back from 3 to 1.
        rig.transform.LocalScale = Vector3.One * 3;
        rig.SceneScaleModifier = 2f; // the same value changes nothing
        Assert.Equal(3f, rig.transform.LocalScale.X);
        // Zero counts as facing the flipped way, like a negative direction; only the positive one
        // leaves the rig unflipped.
        foreach (var (direction, flipped) in new[] { (0, true), (-1, true), (1, false) })
        {
            rig.rigDirection = direction;
            Assert.Equal(flipped, rig.FlipX);
        }
        var fx = _stage.AddChild("Fx").AddComponent<RiggedFxRigController>();
        Assert.Equal(0.2f, fx.rigScaleModifier); // an effect's modifier is never scaled by 0.88
        Assert.True(rig.CharacterHeight > 0);
    }

    [Fact]
    public void TownTicksPlayByTheirDrawAndATickOfAnEarlierSwitchEndsItself()
    {
        var (rig, look) = Character();
        // With an empty idle break name, the draw of 0.2 below lands on victory, played once with
        // a looping idle queued behind it.
        look.IdleBreakState = "";
        rig.DoTownAnimation = true;
        // Each tick carries the number of the chain it belongs to. This one is kept so that it can
        // be replayed after the switch has been turned off and on again.
        int chain = rig.TownChain;
        rig.TownTick(chain, 0.2f);
        Assert.Equal(("victory", false, "idle", true), (rig.currentAnimation, rig.loop, rig.enqueuedAnimation, rig.enqueuedLoop));
        // Back to idle, so that the next assertion shows what the 0.9 draw does by itself: nothing
        // new is played.
        rig.currentAnimation = "idle";
        rig.TownTick(chain, 0.9f);
        Assert.Equal("idle", rig.currentAnimation);

        rig.DoTownAnimation = false;
        rig.DoTownAnimation = true;
        rig.TownTick(chain, 0.5f); // the first switch's pending tick: a second chain would play victory
        Assert.Equal("idle", rig.currentAnimation);

        rig.gameObject.Parent!.SetActive(false);
        rig.DoTownAnimation = false;
        int before = rig.TownChain;
        rig.DoTownAnimation = true;
        Assert.True(rig.DoTownAnimation);
        Assert.Equal(before, rig.TownChain); // stored, but no ticks while the rig is not in the scene
    }

    [Fact]
    public void BattleTicksSkipTheHurtIdleAndADeadUnitEndsThem()
    {
        var (rig, _) = Character();
        var unit = new Unit { ActiveIdleAnimation = "idle" };
        rig.Slot = unit;
        rig.DoCombatIdleAnimation = true;
        // Switching the routine on queues the unit's active idle at once, before any tick.
        Assert.Equal(("idle", true), (rig.enqueuedAnimation, rig.enqueuedLoop));
        // All three ticks use the same draw of 0.1, so only the rig's current animation and the
        // unit's life decide the result: hurtidle is left alone, idle gives way to idlebreak, and
        // death switches the routine off.
        rig.currentAnimation = "hurtidle";
        rig.CombatTick(rig.CombatChain, 0.1f);
        Assert.Equal("hurtidle", rig.currentAnimation);
        Assert.True(rig.DoCombatIdleAnimation);
        rig.currentAnimation = "idle";
        rig.CombatTick(rig.CombatChain, 0.1f);
        Assert.Equal("idlebreak", rig.currentAnimation);
        unit.IsAlive = false;
        rig.CombatTick(rig.CombatChain, 0.1f);
        Assert.False(rig.DoCombatIdleAnimation);
    }

    /// <summary>
    /// The two cases differ only in the defend animation's name, so the four extra entries (27
    /// against 23) come from that name alone.
    /// </summary>
    [Theory]
    [InlineData("knight_defend", 27)]
    [InlineData("hit", 23)]
    public void TheHeroRevealLoopHasADefendRunOnlyForKnightDefences(string defend, int entries)
    {
        var (rig, look) = Character();
        look.DefendState = defend;
        rig.DoHeroRevealIdleAnimation = true;
        Assert.Equal(entries, rig.HeroRevealAnimations.Count);
        // Calling the listener by hand stands for an animation finishing. After two completions
        // the owner has been asked for two walks.
        look.AnimationCompleteListener!(look, "walk");
        look.AnimationCompleteListener!(look, "walk");
        Assert.Equal(["walk", "walk"], look.Played);
    }

    [Fact]
    public void AFlashRunsItsCyclesThenRestoresTheScaleAndAnEndlessOneRunsUntilStopped()
    {
        var (rig, _) = Character();
        // Both scales start at 0.5, the value the flasher has to return to.
        rig.originalRigScale = rig.rigScale = 0.5f;
        var flash = rig.gameObject.AddComponent<RigScaleFlasher>();
        flash.Target = rig;
        flash.TargetScale = 0.6f;
        flash.Duration = 0.05;
        flash.NumTimes = 2;
        flash.Begin();
        float peak = 0;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            peak = MathF.Max(peak, rig.rigScale);
        }
        Assert.Equal(2, flash.loopCounter);
        // The scale is sampled once per step, so the peak may fall a little short of 0.6, but it
        // must not overshoot it.
        Assert.InRange(peak, 0.58f, 0.6f);
        Assert.Equal(0.5f, rig.rigScale);
        // A finished flash also removes its own component from the rig.
        Assert.Null(rig.gameObject.GetComponent<RigScaleFlasher>());

        var pulse = rig.gameObject.AddComponent<RigScaleFlasher>();
        pulse.Target = rig;
        pulse.TargetScale = 0.55f;
        pulse.Duration = 0.05;
        // A count of -1 means no end: the same 60 steps that finished two cycles above must pass
        // three here, and Stop restores 0.5 without a further step.
        pulse.NumTimes = -1;
        pulse.Begin();
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.True(pulse.loopCounter > 3);
        pulse.Stop();
        Assert.Equal(0.5f, rig.rigScale);
    }

    [Fact]
    public void GreyAndSilhouetteLooksSwapTheRigsShaderAndResetPutsItBack()
    {
        var (rig, _) = Character();
        rig.GrayOut();
        Assert.Equal(ShaderMode.Greyscale, rig.Material!.Shader);
        // The reset comes between the two looks, so the silhouette is checked starting from the
        // normal shader.
        rig.ResetGray(false);
        Assert.Equal(ShaderMode.Normal, rig.Material.Shader);
        rig.Silhouette();
        Assert.Equal(ShaderMode.Silhouette, rig.Material.Shader);
    }

    [Fact]
    public void AnEffectRigsCleanupTakesItsBoneHolderAndTellsItsTarget()
    {
        var target = _stage.AddChild("Target").AddComponent<Listener>();
        var holder = _stage.AddChild("Holder");
        var follower = holder.AddComponent<SkeletonRigChild>();
        // Without a child the ID is empty; with one it is the child's name less its "(Clone)"
        // ending, so "Slash(Clone)" gives "Slash".
        Assert.Equal("", follower.GetChildID());
        var fx = holder.AddChild("Slash(Clone)").AddComponent<RiggedFxRigController>();
        follower.Child = fx.gameObject;
        Assert.Equal("Slash", follower.GetChildID());
        fx.callbackTarget = target.gameObject;
        // The callback is found by method name on the target object, so nameof keeps the two in
        // step if the method is renamed.
        fx.onCompleteCallback = nameof(Listener.EffectDone);
        fx.Cleanup("slash");
        _host.Step();
        // Cleanup is called on the effect, yet the holder above it has to go too, or empty
        // followers would pile up under the stage.
        Assert.False(holder.IsAlive);
        Assert.Equal(1, target.Calls);
    }

    private sealed class Listener : Behaviour
    {
        public int Calls;
        public void EffectDone(GameObject effect) => Calls++;
    }

    [Fact]
    public void BoneEffectsEmitOnlyWhileTheirSlotShowsAndKeepTheirSizeAtTheUsualScale()
    {
        var (rig, _) = Character();
        rig.rigScale = rig.rigScaleModifier; // a character at its nominal size: particles keep their size
        // Hangs an emitter under a holder that follows the given bone. Minimum and maximum size
        // are equal, so a rescale shows up as one changed number.
        ParticleEmitter Hang(string bone, ParticleSpace space)
        {
            var holder = rig.gameObject.AddChild("Holder_" + bone + space);
            holder.AddComponent<SkeletonRigChild>().BoneID = bone;
            var p = holder.AddChild("Spark").AddComponent<ParticleEmitter>();
            p.Space = space;
            p.StartSizeMin = p.StartSizeMax = 8f;
            return p;
        }
        var hiddenWorld = Hang("bone_root", ParticleSpace.World); // the root's slot shows nothing
        var hiddenLocal = Hang("bone_root", ParticleSpace.Local);
        var shownWorld = Hang("bone_head", ParticleSpace.World);
        for (int i = 0; i < 3; i++) _host.Step();
        // The two hidden emitters end differently: the world-space one stays active and merely
        // stops emitting, while the local-space one is deactivated altogether.
        Assert.True(hiddenWorld.gameObject.ActiveSelf);
        Assert.False(hiddenWorld.IsPlaying);
        Assert.False(hiddenLocal.gameObject.ActiveSelf);
        Assert.True(shownWorld.IsPlaying);
        Assert.Equal(8f, shownWorld.StartSizeMax, 4);
    }
}
