using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Rigs;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Scene;

/// <summary>
/// One unit on the stage: the container that moves, its rig, its health bar and the animation names of its look.
/// Positions are stage units; the container's depth is set by the scene's depth order.
/// </summary>
public sealed class BattleUnitView : Behaviour
{
    private readonly GameContext m_game;

    public BattleUnitView(GameContext game) => m_game = game;

    private const string Section = "Battle";
    /// <summary>The nominal size of a unit on the stage, before the perspective scale.</summary>
    public const float STAGE_RIG_SCALE = 4.4f;
    public const float HEALTH_BAR_HEIGHT = 150f;

    public Slot Unit = null!;
    public SkeletonRigController? Rig;
    public BattleHealthBar? HealthBar;
    /// <summary>
    /// Before the effects on the stage (made at -1500 and -1600) and behind the number flyups (-1700): a hit or stun
    /// effect at head height never covers the bar.
    /// </summary>
    public const float HEALTH_BAR_LOCAL_Z = -1500f;
    public bool RigReady;
    /// <summary>Told when an animation that is not looping reaches its end.</summary>
    public Action<string>? AnimationFinished;

    private AnimationComponent? m_look;
    private float m_perspective = 1f;
    private GameObject? m_colourTweens;

    /// <summary>
    /// What the rig's colour flashes are tweened on: apart from the view, so a move that stops the view's tweens
    /// does not leave a flash half-way and the rig tinted.
    /// </summary>
    public GameObject ColourTweens => m_colourTweens is { IsAlive: true } held ? held : m_colourTweens = gameObject.AddChild("ColourFlash");

    /// <summary>Stops any colour flash and gives the rig back its own colour.</summary>
    public void RestoreColour()
    {
        if (m_colourTweens is { IsAlive: true } held) Tween.StopAll(held);
        if (Rig != null) Rig.Color = Rig.DefaultColor;
    }

    public AnimationComponent? Look => m_look;

    public float X
    {
        get => transform.LocalPosition.X;
        set => transform.LocalPosition = transform.LocalPosition with { X = value };
    }

    public float Y
    {
        get => transform.LocalPosition.Y;
        set => transform.LocalPosition = transform.LocalPosition with { Y = value };
    }

    public float Z
    {
        get => transform.LocalPosition.Z;
        set => transform.LocalPosition = transform.LocalPosition with { Z = value };
    }

    public string IdleState => State(m_look?.IdleState, "idle");
    public string AttackState => State(m_look?.AttackState, "attack");
    public string HurtState => State(m_look?.HurtState, "hit");
    public string HurtIdleState => State(m_look?.HurtIdleState, "idle");
    public string RunState => State(m_look?.RunState, "walk");
    public string DeadState => State(m_look?.DeadState, "death");
    public string VictoryState => State(m_look?.VictoryState, "victory");
    public string AbilityCastState => State(m_look?.AbilityCastState, "abilcast");
    public float ChargeDistX => (float)(m_look?.ChargeDistX ?? 0);

    /// <summary>A boss stands half as large again as the others.</summary>
    public float TreatmentScale => Unit.VisualTreatment == Slot.VISUAL_BOSS ? 1.5f : 1f;

    private static string State(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    /// <summary>A unit's view under the stage, its rig on the way.</summary>
    public static BattleUnitView Create(GameContext game, GameObject stage, Slot unit, RigTemplate? builtIn)
    {
        // Named after the unit's template, as the tutorial's spotlight names the unit to tap.
        var go = stage.AddChild(string.IsNullOrEmpty(unit.TemplateId) ? "Unit_" + unit.ActorId : unit.TemplateId);
        var view = go.AddComponent(new BattleUnitView(game));
        view.Unit = unit;
        view.m_look = unit.EntityInstance?.GetComponent<AnimationComponent>();
        view.HealthBar = BattleHealthBar.Create(go, new Vector3(0, HEALTH_BAR_HEIGHT * view.TreatmentScale, HEALTH_BAR_LOCAL_Z), unit);
        view.BuildRig(builtIn);
        return view;
    }

    private void BuildRig(RigTemplate? builtIn)
    {
        if (m_look != null && m_game.ResourceCache != null && !string.IsNullOrEmpty(m_look.AnimatedPrefabName))
        {
            bool boss = Unit.VisualTreatment == Slot.VISUAL_BOSS;
            m_look.createCharacterWithSize(STAGE_RIG_SCALE * TreatmentScale, Unit.Direction, boss ? AnimationComponent.BigCharacterSize : AnimationComponent.CharacterSize, look =>
            {
                if (!IsAlive) return;
                var rig = look.Character;
                if (rig == null || look.AnimationContainer == null) return;
                look.AnimationContainer.SetParent(gameObject);
                look.AnimationContainer.Transform.LocalPosition = Vector3.Zero;
                Adopt(rig);
            });
            return;
        }
        BuildBuiltInRig(builtIn);
    }

    /// <summary>Shows the unit with the built-in rig: for a look that never arrived, and where no package source exists.</summary>
    public void BuildBuiltInRig(RigTemplate? template)
    {
        if (RigReady || template == null) return;
        var rigObject = gameObject.AddChild("Rig");
        var rig = CharacterRig.Attach(rigObject, template, SkinFor(template, Unit), AnimationComponent.PlatformFor(AnimationComponent.CharacterSize));
        rig.Initialize((sk, st) =>
        {
            if (!IsAlive || !rig.IsAlive) return;
            if (sk == null || st == null)
            {
                GameLog.warn("No rig could be shown for " + Unit, Section);
                return;
            }
            rig.skeleton = sk;
            rig.state = st;
            float scale = STAGE_RIG_SCALE * TreatmentScale * rig.rigScaleModifier;
            rig.originalRigScale = scale;
            rig.rigScale = scale;
            rig.rigDirection = Unit.Direction;
            rig.initialAnimation = IdleState;
            rig.SetupController();
            Adopt(rig);
        });
    }

    /// <summary>The built-in rig's skin nearest the unit's class and region.</summary>
    public static string SkinFor(RigTemplate template, Slot unit)
    {
        string cls = unit.Stats?.ClassType ?? "";
        string region = (unit.Stats?.Region ?? "").ToLowerInvariant();
        if (template.Skins.ContainsKey(cls + "_" + region)) return cls + "_" + region;
        if (template.Skins.ContainsKey(cls)) return cls;
        return template.FallbackSkin ?? template.Skins.Keys.FirstOrDefault() ?? "default";
    }

    private void Adopt(SkeletonRigController rig)
    {
        Rig = rig;
        RigReady = true;
        // The unit's own health bar stands over it; the rig's would draw a second one.
        if (rig.HealthBar is { IsAlive: true } doubled) doubled.Destroy();
        rig.HealthBar = null;
        rig.rigDirection = Unit.Direction;
        rig.animationComplete = OnAnimationComplete;
        rig.SceneScaleModifier = m_perspective;
        Play(Unit.Alive ? IdleState : DeadState, Unit.Alive);
    }

    private void OnAnimationComplete(string name) => AnimationFinished?.Invoke(name);

    /// <summary>Plays an animation from its start, even when it is the one playing.</summary>
    public void Play(string name, bool loop)
    {
        var rig = Rig;
        if (rig == null) return;
        rig.loop = loop;
        rig.enqueuedAnimation = null;
        if (rig.state?.Animation?.Name == name && rig.skeleton?.Data.FindAnimation(name) is { } again)
            rig.state.SetAnimation(again, loop, true, 0f);
        rig.currentAnimation = name;
    }

    /// <summary>Plays an animation once, its idle queued after it.</summary>
    public void PlayThenIdle(string name)
    {
        Play(name, false);
        if (Rig == null) return;
        Rig.enqueuedAnimation = IdleState;
        Rig.enqueuedLoop = true;
    }

    /// <summary>The number of events the rig's animation carries; 0 when the rig has no such animation.</summary>
    public int EventCount(string animation) => Rig?.skeleton?.Data.FindAnimation(animation)?.AnimationEvents.Count ?? 0;

    public bool HasAnimation(string animation) => Rig?.skeleton?.Data.FindAnimation(animation) != null;

    /// <summary>The perspective scale of the unit's height on the stage.</summary>
    public float Perspective
    {
        get => m_perspective;
        set
        {
            m_perspective = value;
            if (Rig != null) Rig.SceneScaleModifier = value;
        }
    }

    // ---- scale pulses, through the look that built the rig when it did ----

    private RigScaleFlasher? m_pulser;

    /// <summary>A short scale bump of the rig.</summary>
    public void Nudge()
    {
        if (Rig != null && m_look?.Character == Rig) m_look.Nudge();
        else Flash(1.15f, 0.1, 1);
    }

    /// <summary>The rig swings to 1.05 times its size and back until stopped; a second call adds no second pulse.</summary>
    public void BeginPulsing()
    {
        if (Rig != null && m_look?.Character == Rig) m_look.BeginPulsing();
        else if (m_pulser is not { IsAlive: true }) m_pulser = Flash(1.05f, 0.5, -1);
    }

    public void StopPulsing()
    {
        if (m_look?.Character is { } rig && rig == Rig) m_look.StopPulsing();
        if (m_pulser is { IsAlive: true } pulser) pulser.Stop();
        m_pulser = null;
    }

    private RigScaleFlasher? Flash(float factor, double seconds, int times)
    {
        if (Rig is not { IsAlive: true } rig) return null;
        var f = rig.gameObject.AddComponent<RigScaleFlasher>();
        f.Target = rig;
        f.TargetScale = factor * rig.originalRigScale;
        f.Duration = seconds;
        f.NumTimes = times;
        f.Begin();
        return f;
    }

    public void Idle() => Play(Unit.Alive ? (Unit.IsCapturable && !Unit.IsPlayerOwned ? HurtIdleState : IdleState) : DeadState, Unit.Alive);
}
