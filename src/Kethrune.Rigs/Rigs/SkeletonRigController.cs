/*
 * Dresses and animates one character's skeleton in a scene. SetupController picks the first clip,
 * wires the state's events and, on its first run only, makes the overlays from object templates.
 * Scenes then switch the overlays through the visibility properties, which do nothing for an
 * overlay that is missing or destroyed. The town, combat and dungeon switches each start a chain
 * of timed ticks, where a tick may play a break and then schedules its successor; the hero reveal
 * instead advances from the look's completion listener. Play and Queue are where those ticks hand
 * their choice to the skeleton, and Cleanup ends the rig's life.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// The rig view of one character on every scene that shows characters: the rig plus what scenes hang around it
/// (reticle, move indicator, health and XP bars, texts, revive effect, train-up icon, ability flame), the idle breaks
/// that keep standing characters alive, the hero-reveal loop, grey and silhouette looks, scale and facing.
/// </summary>
public class SkeletonRigController : SpriteSkeletonRig
{
    private const string Section = "Rigs";
    public const string ANIMATION_EVENT_SWING_STARTED = "Swing:Started";
    public const string ANIMATION_EVENT_CHARACTER_CONTACT = "Character:Contact";
    public const string LIGHT_FEMALE_RIG = "skel_light_female.json";
    public const string HULK_RIG = "skel_hulk.json";
    public const float DEFAULT_RIG_SCALE_MODIFIER = 0.2f;
    public const float m_townIdleTickTimeMin = 20, m_townIdleTickTimeMax = 45;
    public const float m_combatIdleTickTimeMin = 20, m_combatIdleTickTimeMax = 30;
    public const float m_dungeonExplorerIdleTickTimeMin = 20, m_dungeonExplorerIdleTickTimeMax = 45;
    public const string GRAYSCALE_SHADER = "BlendVertexGrayscale";
    public const string SILHOUETTE_SHADER = "BlendVertexSilhouette";

    public SkeletonAnimationEventHandler? OnSkeletonAnimationEvent;
    public TrainUpClickedHandler? OnTrainUpClicked;
    public float originalRigScale = 1f;
    public string? initialAnimation;
    public Color DefaultColor = Color.White;
    /// <summary>
    /// Set on the first SetupController run. Setting it beforehand skips both the overlays and the
    /// pivot read.
    /// </summary>
    public bool hasSetupControlSurface;
    /// <summary>
    /// Filled from the look's states when the reveal is first switched on, but only if still empty,
    /// so a list supplied earlier is kept.
    /// </summary>
    public List<string> HeroRevealAnimations = new();
    public int HeroRevealAnimationCounter;
    public int m_rigPivotY;
    public GameObject? m_AbilityPrepareSurface;
    public GameObject? entity;
    public string? Side;
    /// <summary>
    /// Parent for the overlays; when null, the rig's own parent is used. It must be set before the
    /// first SetupController to have an effect.
    /// </summary>
    public GameObject? Container;
    /// <summary>How far above the head the move arrow rests.</summary>
    public const float MoveIndicatorLift = 100;
    /// <summary>
    /// Each stays null when its template is missing, and keeps its reference after the object is
    /// destroyed, so test both null and IsAlive before use.
    /// </summary>
    public GameObject? SelectionIndicator, MoveIndicator, HealthBar, TrainUpIcon, XPBar, HealthText, SpeechBubbleText, XPText, CapChanceText;
    public GameObject? ReviveBattlePFX;
    /// <summary>The battle unit this character stands for.</summary>
    public ICharacterRigUnit? Slot;

    private bool m_DoTownAnimation, m_doCombatIdleAnimation, m_doDungeonExplorerIdleAnimation, m_doHeroRevealAnimation;
    // One tick chain per routine: switching a routine on again moves its generation on, so a tick left pending by
    // an earlier switch ends itself rather than running a second chain beside the new one.
    private int m_townChain, m_combatChain, m_dungeonChain;
    private float m_healthPercentage = 1f;
    /// <summary>
    /// Differs from m_rigScaleModifier below only in the case of one letter. This one goes into the
    /// transform through ApplyScale; the other is only a number handed to callers.
    /// </summary>
    private float m_RigScaleModifier = 1f;
    private float m_SceneScaleModifier = 1f;
    /// <summary>
    /// Negative means not set; the getter of rigScaleModifier then stores the default here.
    /// </summary>
    private float m_rigScaleModifier = -1f;
    private AnimationEventHandler? m_onStateEvent;

    /// <summary>The look of the character, when its entity has one.</summary>
    public ICharacterRigOwner? AnimationComponent => Owner;

    /// <summary>Set by the look that built this rig; read for the animation names and offsets.</summary>
    public ICharacterRigOwner? Owner { get; set; }

    public int RigPivotY => m_rigPivotY;

    /// <summary>Called by the look after skeleton, state, tint, scale, facing and entity are set.</summary>
    public override void SetupController()
    {
        currentAnimation = initialAnimation;
        // The delegate is made once and kept, so repeated setups assign the same instance. This
        // line and the one above run on every call, unlike the overlay work below.
        if (state != null) state.OnAnimationEventFired = m_onStateEvent ??= HandleAnimationStateEventFired;
        if (hasSetupControlSurface) return;
        hasSetupControlSurface = true;
        m_rigPivotY = Owner?.RigPivotY ?? 0;
        setupControlSurface();
    }

    public void playAnimation(string? name) => currentAnimation = name;

    /// <summary>
    /// The overlays, from the object templates of the same names; a host without a template shows the character
    /// without that overlay.
    /// </summary>
    protected virtual void setupControlSurface()
    {
        // The overlays become siblings of the rig rather than its children, which is why Cleanup
        // has to destroy them itself.
        var parent = Container ?? gameObject.Parent;
        if (parent == null) return;
        int rx = Owner?.ReticleOffsetX ?? 0, ry = Owner?.ReticleOffsetY ?? 0;
        // The offset is mirrored with the facing held at setup: with rx = 15 it is 35 normally and
        // -35 when flipped. It is not worked out again here if the facing changes later.
        SelectionIndicator = Overlay(parent, "Reticle", "SelectionIndicator", FlipX ? -rx - 20 : rx + 20, ry);
        // Created active, unlike the other overlays, because its visibility is carried by the
        // arrow drawable's enabled flag, which is switched off just below.
        MoveIndicator = Overlay(parent, "MoveIndicator2", "MoveIndicator", 10, MoveIndicatorLift, active: true);
        var arrow = MoveIndicator?.GetComponentInChildren<SpriteDrawable>();
        if (arrow != null) arrow.enabled = false;
        HealthBar = Overlay(parent, "HealthBar", "HealthBar", 5, 70);
        ShowLevel(HealthBar);
        TrainUpIcon = Overlay(parent, "ColoredText/TrainUpText", "TrainUpIcon", 10, 100);
        if (TrainUpIcon != null)
        {
            // Works out to (-100, 240, 0) and is written after Overlay has applied its own
            // offsets.
            TrainUpIcon.Transform.LocalPosition = new Vector3(-0.3125f * 320f, 2f / 3f * 360f, 0);
            // The icon's button sends its click to the rig.
            TrainUpIcon.SendMessage("SetClickTarget", gameObject);
        }
        XPBar = Overlay(parent, "XPBar", "XPBar", 5, 70);
        ShowLevel(XPBar);
        if (XPBar != null) XPBar.Transform.Position = XPBar.Transform.Position with { Z = -300 };
        HealthText = Overlay(parent, "HealthText", "HealthText", 2, 87);
        SpeechBubbleText = Overlay(parent, "SpeechBubbleText", "SpeechBubbleText", -30, -185);
        XPText = Overlay(parent, "XPReward", "XPReward", 0, 0, follow: false);
        if (XPText != null) XPText.Transform.LocalPosition = XPText.Transform.LocalPosition with { Z = -2000 };
        CapChanceText = Overlay(parent, "CaptureChanceText", "CaptureChanceText", 4, 110);
        CapChanceText?.GetComponent<IRigOverlayFollower>()?.Sync(false);
        ReviveBattlePFX = Overlay(parent, "ReviveBattlePFX", "ReviveBattlePFX", 0, 0, follow: false);
        if (ReviveBattlePFX != null)
        {
            ReviveBattlePFX.Transform.LocalPosition = new Vector3(0, 0, -300);
            ReviveBattlePFX.GetComponentInChildren<ParticleEmitter>()?.Clear();
        }
    }

    /// <summary>
    /// Returns null when the template is unknown or gives no object, so callers must cope with a
    /// missing overlay. With follow off, x and y are ignored and the template's own position
    /// stands.
    /// </summary>
    private GameObject? Overlay(GameObject parent, string template, string name, float x, float y, bool active = false, bool follow = true)
    {
        if (!ObjectTemplates.Has(template)) return null;
        var go = ObjectTemplates.Instantiate(template, parent);
        if (go == null) return null;
        go.Name = name;
        if (follow)
        {
            // A follower component takes over the placing; without one the offset is written once,
            // keeping the template's Z so its depth order survives.
            if (go.GetComponent<IRigOverlayFollower>() is { } follower) follower.Follow(parent, x, y);
            else go.Transform.LocalPosition = new Vector3(x, y, go.Transform.LocalPosition.Z);
        }
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The look is asked first, then a component on the entity; null when neither supplies levels.
    /// </summary>
    private IRigLevels? Levels => Owner as IRigLevels ?? entity?.GetComponent<IRigLevels>();

    // A hero that needs a higher training rank to level further shows its level in red.
    private void ShowLevel(GameObject? barObject)
    {
        // Without a bar component or a level source the bar keeps its template values. The level
        // is copied only during setup, so a later level change does not reach the bar through
        // here.
        if (barObject?.GetComponent<IRigBar>() is not { } bar || Levels is not { } levels) return;
        if (levels.NeedsTraining) bar.levelColor = new Color(1, 0, 0, 1);
        bar.level = levels.CurrentLevel;
    }

    // ---- overlays ----

    public float healthPercentage
    {
        get => m_healthPercentage;
        // Assigning animates the bar; call SetHealthPercentage with false to move it at once.
        set => SetHealthPercentage(value, true);
    }

    public void SetHealthPercentage(float percentage, bool animate)
    {
        // The value goes through unclamped, and it is stored even when there is no bar, so the
        // getter still reports it.
        HealthBar?.GetComponent<IRigBar>()?.setProgress(percentage, animate);
        m_healthPercentage = percentage;
    }

    public bool healthBarVisible { get => Active(HealthBar); set => ShowFollowing(HealthBar, value); }

    public bool xpBarVisible
    {
        get => Active(XPBar);
        set
        {
            // The bar is shown first, then given the current XP ratio without animation, then
            // synced. A missing level source counts as 0. Hiding stops after the first step.
            Show(XPBar, value);
            if (!value || XPBar == null || !XPBar.IsAlive) return;
            XPBar.GetComponent<IRigBar>()?.setProgress(Levels?.XPRatio ?? 0, false);
            XPBar.GetComponent<IRigOverlayFollower>()?.Sync(true);
        }
    }

    public bool healthTextVisible { get => Active(HealthText); set => ShowFollowing(HealthText, value); }
    public bool TrainUpIconVisible { get => Active(TrainUpIcon); set => Show(TrainUpIcon, value); }
    public bool speechTextVisible { get => Active(SpeechBubbleText); set => Show(SpeechBubbleText, value); }
    public bool xpTextVisible { get => Active(XPText); set => Show(XPText, value); }

    /// <summary>Showing plays the reticle's target clip once; it hides itself when the clip ends.</summary>
    public bool selectionIndicatorVisible
    {
        get => Active(SelectionIndicator);
        set
        {
            Show(SelectionIndicator, value);
            // The routine does the hiding afterwards, so a caller need not switch the reticle off.
            if (value && SelectionIndicator is { IsAlive: true } reticle) StartRoutine(ReticleRoutine(reticle));
        }
    }

    private static System.Collections.IEnumerator ReticleRoutine(GameObject reticle)
    {
        var clip = reticle.GetComponentInChildren<SpriteAnimation>();
        clip?.Play("target");
        // Waits one frame before IsPlaying is polled. A reticle without a clip is therefore hidden
        // after that single frame, and one switched off by a caller ends the loop early.
        yield return null;
        while (reticle.IsAlive && reticle.ActiveSelf && clip != null && clip.IsPlaying) yield return null;
        // The reticle may have been destroyed while the routine was waiting, so it is checked
        // again before being touched.
        if (reticle.IsAlive) reticle.SetActive(false);
    }

    public bool moveIndicatorVisible
    {
        get => MoveIndicator?.GetComponentInChildren<SpriteDrawable>() is { enabled: true };
        set
        {
            if (MoveIndicator == null || !MoveIndicator.IsAlive) return;
            // Bouncing starts only if it is not already running, so showing the arrow twice does
            // not restart it. Hiding leaves the bouncer alone and only disables the drawable.
            if (value && MoveIndicator.GetComponentInChildren<IRigBouncer>() is { isBouncing: false } bouncer) bouncer.startBouncing();
            if (MoveIndicator.GetComponentInChildren<SpriteDrawable>() is { } arrow) arrow.enabled = value;
        }
    }

    private static bool Active(GameObject? go) => go != null && go.IsAlive && go.ActiveSelf;

    private static void Show(GameObject? go, bool visible)
    {
        if (go != null && go.IsAlive) go.SetActive(visible);
    }

    private static void ShowFollowing(GameObject? go, bool visible)
    {
        // Activation comes before Sync, so the follower is synced while its object is already
        // active.
        Show(go, visible);
        if (visible && go != null && go.IsAlive) go.GetComponent<IRigOverlayFollower>()?.Sync(true);
    }

    /// <summary>Showing makes a new flame over the rig each time; hiding stops the last one.</summary>
    public bool AbilityPrepareVisible
    {
        get => m_AbilityPrepareSurface != null && m_AbilityPrepareSurface.IsAlive;
        set
        {
            if (value)
            {
                if (!ObjectTemplates.Has("BlueFlame")) return;
                var flame = ObjectTemplates.Instantiate("BlueFlame", gameObject.Parent ?? gameObject);
                if (flame == null) return;
                var p = gameObject.Transform.LocalPosition;
                // Starts at the rig's position, 10 further along Z; a follower component, if
                // present, then tracks the rig itself rather than the container.
                flame.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z + 10);
                if (flame.GetComponent<IRigOverlayFollower>() is { } follower)
                {
                    follower.Follow(gameObject, 7, 82);
                    follower.Sync(true);
                }
                m_AbilityPrepareSurface = flame;
            }
            else if (m_AbilityPrepareSurface != null)
            {
                if (m_AbilityPrepareSurface.IsAlive) m_AbilityPrepareSurface.Destroy();
                // Cleared even if the flame had already been destroyed elsewhere, so hiding twice
                // is harmless.
                m_AbilityPrepareSurface = null;
            }
        }
    }

    // ---- look ----

    public void updateCharAlpha(float value) => alpha = value;

    public void alphaTweenComplete() { }

    public void GrayOut()
    {
        bool bar = healthBarVisible;
        // The old shader is reset before the grey one is set. Whatever the health bar showed
        // before, it ends hidden.
        ResetShader();
        healthBarVisible = bar;
        SetShader(GRAYSCALE_SHADER);
        healthBarVisible = false;
    }

    /// <summary>
    /// Shows the health bar even if it was hidden before the character went grey; use the overload
    /// with false to keep it hidden.
    /// </summary>
    public void ResetGray() => ResetGray(true);

    public void ResetGray(bool healBarVisible)
    {
        ResetShader();
        healthBarVisible = healBarVisible;
    }

    public void Silhouette() => SetShader(SILHOUETTE_SHADER);

    // ---- scale and facing ----

    public float rigScale
    {
        get => m_RigScaleModifier;
        set
        {
            m_RigScaleModifier = value;
            // Applied even when the value is unchanged, so assigning rigScale also restores a
            // transform scaled elsewhere. SceneScaleModifier skips equal values and does not do
            // this.
            ApplyScale();
        }
    }

    public float SceneScaleModifier
    {
        get => m_SceneScaleModifier;
        set
        {
            if (value == m_SceneScaleModifier) return;
            m_SceneScaleModifier = value;
            ApplyScale();
        }
    }

    private void ApplyScale()
    {
        // The two factors multiply, so either can change without losing the other: 0.5 and 0.8
        // give 0.4 on X and Y. Z stays 1.
        float s = m_RigScaleModifier * m_SceneScaleModifier;
        transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>The modifier that turns a scene's nominal size into a rig scale.</summary>
    public float rigScaleModifier
    {
        get
        {
            if (m_rigScaleModifier < 0) m_rigScaleModifier = DEFAULT_RIG_SCALE_MODIFIER;
            // The getter does not return what was set: the default 0.2 reads as 0.176, and setting
            // 1 reads as 0.88. Writing a read value back would shrink it again.
            return m_rigScaleModifier * 0.88f;
        }
        set => m_rigScaleModifier = value;
    }

    /// <summary>The head bone's height in skeleton space times the rig's vertical scale; 0 without a head.</summary>
    public float CharacterHeight
    {
        get
        {
            var head = GetSlotByName("bone_head");
            // For example, a head bone at 400 under a vertical scale of 0.2 gives 80. The scene
            // scale is included, because ApplyScale writes it into the same transform.
            return head == null ? 0f : head.Bone.WorldY * transform.LocalScale.Y;
        }
    }

    // ---- events ----

    public void HandleAnimationStateEventFired(string eventName) => OnSkeletonAnimationEvent?.Invoke(eventName, this);

    public void HandleTrainUpIconClicked() => OnTrainUpClicked?.Invoke(this);

    // ---- idle routines ----

    private static float Between(float a, float b) => a + (float)GameRandom.Source.NextDouble() * (b - a);

    private static float Draw() => (float)GameRandom.Source.NextDouble();

    private void Play(string? name, bool loopIt)
    {
        // An empty name leaves the running clip and the queue untouched. Otherwise the queue is
        // cleared below, so a follow-up clip must be queued after Play, not before.
        if (string.IsNullOrEmpty(name)) return;
        loop = loopIt;
        mix = true;
        timeOffset = 0;
        currentAnimation = name;
        enqueuedAnimation = null;
        enqueuedLoop = false;
    }

    private void Queue(string? name, bool loopIt)
    {
        enqueuedAnimation = name;
        enqueuedLoop = loopIt;
    }

    /// <summary>
    /// Ticks run long after they were scheduled, so they check here that neither the rig nor its
    /// entity has been destroyed meanwhile.
    /// </summary>
    private bool RigAndEntity => IsAlive && entity != null && entity.IsAlive;

    public bool DoTownAnimation
    {
        get => m_DoTownAnimation;
        set
        {
            bool was = m_DoTownAnimation;
            m_DoTownAnimation = value;
            // Switching on while already on does not start a second chain. While the object is
            // inactive the flag is stored but no tick is scheduled.
            if (!value || was || !gameObject.ActiveInHierarchy) return;
            int chain = ++m_townChain;
            this.SetTimeout(Between(m_townIdleTickTimeMin, m_townIdleTickTimeMax), () => TownTick(chain));
        }
    }

    /// <summary>One town tick; exposed for tests with a given draw.</summary>
    public void TownTick(int chain, float? r = null)
    {
        // Returning here schedules nothing, so the chain ends.
        if (chain != m_townChain || !RigAndEntity || !m_DoTownAnimation || Owner == null) return;
        float roll = r ?? Draw();
        // A roll of 0.2 plays the idle break, 0.5 the victory clip and 0.7 the ability cast; from
        // 0.8 up no clip is started. Without an idle break, rolls below 0.32 fall through to
        // victory.
        if (roll < 0.32f && !string.IsNullOrEmpty(Owner.IdleBreakState)) Play(Owner.IdleBreakState, false);
        else if (roll < 0.64f) Play(Owner.VictoryState, false);
        else if (roll < 0.8f) Play(Owner.AbilityCastState, false);
        // Queued after Play, which clears the queue, so the character goes back to its looping
        // idle.
        Queue(Owner.IdleState, true);
        this.SetTimeout(Between(m_townIdleTickTimeMin, m_townIdleTickTimeMax), () => TownTick(chain));
    }

    public int TownChain => m_townChain;

    public bool DoCombatIdleAnimation
    {
        get => m_doCombatIdleAnimation;
        set
        {
            bool was = m_doCombatIdleAnimation;
            m_doCombatIdleAnimation = value;
            if (!value || was) return;
            // The unit's own active idle is preferred, with the look's idle as fallback. Without a
            // living unit nothing is queued, though the tick is still scheduled.
            if (Slot is { IsAlive: true } unit) Queue(unit.ActiveIdleAnimation ?? Owner?.IdleState, true);
            int chain = ++m_combatChain;
            this.SetTimeout(Between(m_combatIdleTickTimeMin, m_combatIdleTickTimeMax), () => CombatTick(chain));
        }
    }

    public int CombatChain => m_combatChain;

    public void CombatTick(int chain, float? r = null)
    {
        // A stale tick leaves before the flag is touched, since by then the flag belongs to the
        // newer chain.
        if (chain != m_combatChain) return;
        if (!RigAndEntity || !m_doCombatIdleAnimation || Slot is not { IsAlive: true } unit || Owner == null)
        {
            // Lowering the flag lets a later switch-on pass the "was" check and start a fresh
            // chain.
            m_doCombatIdleAnimation = false;
            return;
        }
        // A character in its hurt idle gets no break and uses up no random draw; otherwise about
        // one tick in four plays one.
        if (currentAnimation != unit.HurtIdleAnimation && (r ?? Draw()) < 0.25f && !string.IsNullOrEmpty(Owner.IdleBreakState))
            Play(Owner.IdleBreakState, false);
        this.SetTimeout(Between(m_combatIdleTickTimeMin, m_combatIdleTickTimeMax), () => CombatTick(chain));
    }

    public bool DoDungeonExplorerIdleAnimation
    {
        get => m_doDungeonExplorerIdleAnimation;
        set
        {
            bool was = m_doDungeonExplorerIdleAnimation;
            m_doDungeonExplorerIdleAnimation = value;
            if (!value || was) return;
            int chain = ++m_dungeonChain;
            this.SetTimeout(Between(m_dungeonExplorerIdleTickTimeMin, m_dungeonExplorerIdleTickTimeMax), () => DungeonTick(chain));
        }
    }

    public int DungeonChain => m_dungeonChain;

    public void DungeonTick(int chain, float? r = null)
    {
        if (chain != m_dungeonChain || !RigAndEntity || !m_doDungeonExplorerIdleAnimation || Owner == null) return;
        // About four ticks in five play the break; the looping idle is queued either way.
        if ((r ?? Draw()) < 0.8f && !string.IsNullOrEmpty(Owner.IdleBreakState)) Play(Owner.IdleBreakState, false);
        Queue(Owner.IdleState, true);
        this.SetTimeout(Between(m_dungeonExplorerIdleTickTimeMin, m_dungeonExplorerIdleTickTimeMax), () => DungeonTick(chain));
    }

    public bool DoHeroRevealIdleAnimation
    {
        get => m_doHeroRevealAnimation;
        set
        {
            bool was = m_doHeroRevealAnimation;
            m_doHeroRevealAnimation = value;
            if (!value || was || Owner == null) return;
            if (HeroRevealAnimations.Count == 0) BuildHeroReveal(Owner);
            // Nothing plays at this point: the first reveal clip starts when the listener is next
            // called. Switching off leaves the listener attached, and the tick then returns on the
            // flag.
            Owner.AnimationCompleteListener = HeroRevealTick;
        }
    }

    private void BuildHeroReveal(ICharacterRigOwner o)
    {
        var list = HeroRevealAnimations;
        void Add(string? name, int times = 1)
        {
            // A missing state is added as an empty name, so the list keeps its length and order.
            for (int i = 0; i < times; i++) list.Add(name ?? "");
        }
        Add(o.RunState, 5);
        Add(o.AttackState); Add(o.IdleState); Add(o.AttackState); Add(o.IdleState);
        Add(o.AbilityCastState2); Add(o.IdleState); Add(o.AbilityCastState2); Add(o.IdleState);
        // Only looks whose defend state begins with lower-case "knight" get the defend steps,
        // making 27 entries instead of 23.
        if (o.DefendState != null && o.DefendState.StartsWith("knight", StringComparison.Ordinal))
        {
            Add(o.DefendState); Add(o.IdleState); Add(o.DefendState); Add(o.IdleState);
        }
        Add(o.RunState, 5);
        Add(o.VictoryState, 2);
        Add(o.IdleState); Add(o.IdleBreakState); Add(o.IdleState);
    }

    private void HeroRevealTick(ICharacterRigOwner look, string finished)
    {
        if (!RigAndEntity || !m_doHeroRevealAnimation || HeroRevealAnimations.Count == 0) return;
        // The counter wraps through the remainder: with 23 entries, counts 0 and 23 both pick the
        // first. It is not reset when the reveal is switched off, so the sequence resumes where it
        // stopped.
        look.PlayAnimation(HeroRevealAnimations[HeroRevealAnimationCounter % HeroRevealAnimations.Count], true);
        HeroRevealAnimationCounter++;
    }

    /// <summary>Destroys the overlays that follow the rig, then the rig; the rest stays under the container.</summary>
    public void Cleanup()
    {
        // Overlays already destroyed are skipped, so calling this twice does no harm.
        foreach (var go in new[] { HealthBar, MoveIndicator, HealthText, SpeechBubbleText, XPBar, SelectionIndicator })
            if (go != null && go.IsAlive) go.Destroy();
        if (IsAlive) gameObject.Destroy();
    }
}
