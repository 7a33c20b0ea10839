/*
 * Loads, shows, animates and clears a character's rig. createCharacterWithSize fetches the skin
 * package, OnRigArrived reads which rig it names, BuildRig puts it in a container, and
 * OnSkeletonLoaded fills the controller and calls back. A failed step switches to the fallback
 * skin and starts again; if that fails too, FailHard ends it. These steps share the load number
 * m_load, which marks older loads as stale, and CharacterLoaded, which says that a package
 * reference is held and ClearCharacterRig must return it. Animation, pulse and effect calls act on
 * the current rig, so they belong after the callback.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Heroes;

/// <summary>
/// A character's look ("Animation" in a template): the skin it is drawn with, the rig that shows it, the animation
/// name of each state of play, and its portrait. The skin's package names the rig and the rig's skin; the rig and
/// its compiled skeleton come through the resource cache. A skin that cannot be shown is replaced by the fixed
/// fallback skin and reported once, so a broken package never leaves a character invisible.
/// </summary>
public sealed partial class AnimationComponent : BaseComponent, ICharacterLook, ICharacterRigOwner
{
    // The shell of the host the entity lives in, read when used.
    private GameContext Game => GameContext.Of(Host);

    private const string Section = "Animation";
    public const string FALLBACK_SKIN = "skin_3010_runewoodhuman_arc_e1_1";
    public const string FALLBACK_TEMPLATE = "e_3010_runewoodhuman_arc_e1_1";
    public const string EXPRESSION_IDLE = "idle", EXPRESSION_RUN = "run", EXPRESSION_WALK = "walk", EXPRESSION_DEAD = "dead",
        EXPRESSION_ATTACK = "attack", EXPRESSION_ABILITY_READY = "abilready", EXPRESSION_ABILITY_CAST = "abilcast",
        EXPRESSION_ABILITY_CAST2 = "abilcast2", EXPRESSION_ABILITY_CAST3 = "abilcast3", EXPRESSION_IDLE_VICTORY = "idlevictory",
        EXPRESSION_IDLE_BREAK = "idlebreak";

    public string? AnimatedPrefabName;
    public string? Tint;
    public int RigPivotY { get; set; }
    public double RigScaleX = 1;
    public double ChargeDistX;
    public int ReticleOffsetX { get; set; }
    public int ReticleOffsetY { get; set; }
    public string? IdleState { get; set; }
    public string? HurtState, JumpState, ChargeState, CritAttackState, AbilityReadyState;
    public string? RunState { get; set; }
    public string? DefendState { get; set; }
    public string? AbilityCastState { get; set; }
    public string? AbilityCastState2 { get; set; }
    public string? AbilityCastState3, WalkState, IdleVictoryState, ResurrectState, SurrenderState, DeadState;
    public string? VictoryState { get; set; }
    public string? IdleBreakState { get; set; }
    public string? AttackState { get; set; }
    public string? HurtIdleState { get; set; }

    /// <summary>
    /// Replaced by the parsed Tint when a rig is built, unless Tint is empty; then the value set or
    /// copied earlier stays.
    /// </summary>
    public Color TintColor = Color.White;
    /// <summary>
    /// The skin that failed, kept by SwitchToFallback when AnimatedPrefabName is overwritten.
    /// </summary>
    public string? OriginalAnimatedPrefabName;
    /// <summary>
    /// Set when a load has finished and its package reference is held, even if no rig was kept.
    /// LoadedCharacterSize goes with it, because the reference is returned under the size it was
    /// taken with.
    /// </summary>
    public bool CharacterLoaded;
    public int LoadedCharacterSize = 1;
    /// <summary>
    /// Set by DestroyCharacterRig when the load is still under way: the arriving copy is then
    /// destroyed, but the load counts as finished and its callback runs.
    /// </summary>
    public bool destroyCharacterRigOnLoad;
    /// <summary>The battle unit the character stands for, set by the battle code.</summary>
    public ICharacterRigUnit? slot;
    /// <summary>The container's name when the unit is a commander ("CommanderHero") or another card (its name).</summary>
    public string? SlotName;
    public ActorAnimationCompleteHandler? animationComplete;
    public object? lastSDE;
    public GameObject? m_animatedPrefab;
    public GameObject? m_animatedPrefabContainer;
    public RigScaleFlasher? m_Pulser;

    // What the last request asked for, to retry it on the fallback skin.
    private float m_scale = 1f;
    private int m_direction = 1;
    private int m_size = 1;
    private ActorPrefabCreatedCallback? m_callback;
    private bool m_skipClear;
    // Each load of the rig; one that arrives after a newer load began is not shown (it would be left unplaced).
    private int m_load;
    /// <summary>
    /// Skins this component has already reported, as a bare name for a missing package or as
    /// name@platform for a failed skeleton.
    /// </summary>
    private readonly HashSet<string> m_reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Drives the template fields, the debug listing and the copy of the fallback's states. A name
    /// added here also needs its case in GetState and SetState: without them the first returns null
    /// and the second ignores the value.
    /// </summary>
    private static readonly string[] StateNames =
    [
        "IdleState", "HurtState", "AttackState", "RunState", "JumpState", "ChargeState", "CritAttackState", "DefendState",
        "HurtIdleState", "AbilityReadyState", "AbilityCastState", "AbilityCastState2", "AbilityCastState3", "WalkState",
        "VictoryState", "IdleVictoryState", "IdleBreakState", "ResurrectState", "SurrenderState", "DeadState",
    ];

    /// <summary>
    /// Must stay below StateNames: static initializers run in textual order, and BuildKind would
    /// otherwise loop over a null array.
    /// </summary>
    public static readonly ComponentKind Kind = BuildKind();

    private static ComponentKind BuildKind()
    {
        var b = ComponentKind.For("Animation", static () => new AnimationComponent())
            .Text("AnimatedPrefabName", c => c.AnimatedPrefabName, (c, v) => c.AnimatedPrefabName = v)
            .Text("Tint", c => c.Tint, (c, v) => c.Tint = v)
            .Int("RigPivotY", c => c.RigPivotY, (c, v) => c.RigPivotY = v)
            .Double("RigScaleX", c => c.RigScaleX, (c, v) => c.RigScaleX = v)
            .Double("ChargeDistX", c => c.ChargeDistX, (c, v) => c.ChargeDistX = v)
            .Int("ReticleOffsetX", c => c.ReticleOffsetX, (c, v) => c.ReticleOffsetX = v)
            .Int("ReticleOffsetY", c => c.ReticleOffsetY, (c, v) => c.ReticleOffsetY = v);
        foreach (var name in StateNames)
        {
            string n = name;
            // Both lambdas capture this turn's n, so one pair of accessors serves all twenty state
            // fields.
            b = b.Text(n, c => c.GetState(n), (c, v) => c.SetState(n, v));
        }
        return b.Build();
    }

    /// <summary>A state field by its template name.</summary>
    public string? GetState(string name) => name switch
    {
        "IdleState" => IdleState, "HurtState" => HurtState, "AttackState" => AttackState, "RunState" => RunState,
        "JumpState" => JumpState, "ChargeState" => ChargeState, "CritAttackState" => CritAttackState, "DefendState" => DefendState,
        "HurtIdleState" => HurtIdleState, "AbilityReadyState" => AbilityReadyState, "AbilityCastState" => AbilityCastState,
        "AbilityCastState2" => AbilityCastState2, "AbilityCastState3" => AbilityCastState3, "WalkState" => WalkState,
        "VictoryState" => VictoryState, "IdleVictoryState" => IdleVictoryState, "IdleBreakState" => IdleBreakState,
        "ResurrectState" => ResurrectState, "SurrenderState" => SurrenderState, "DeadState" => DeadState,
        _ => null,
    };

    /// <summary>
    /// The counterpart of GetState; an unknown name changes nothing.
    /// </summary>
    public void SetState(string name, string? value)
    {
        switch (name)
        {
            case "IdleState": IdleState = value; break;
            case "HurtState": HurtState = value; break;
            case "AttackState": AttackState = value; break;
            case "RunState": RunState = value; break;
            case "JumpState": JumpState = value; break;
            case "ChargeState": ChargeState = value; break;
            case "CritAttackState": CritAttackState = value; break;
            case "DefendState": DefendState = value; break;
            case "HurtIdleState": HurtIdleState = value; break;
            case "AbilityReadyState": AbilityReadyState = value; break;
            case "AbilityCastState": AbilityCastState = value; break;
            case "AbilityCastState2": AbilityCastState2 = value; break;
            case "AbilityCastState3": AbilityCastState3 = value; break;
            case "WalkState": WalkState = value; break;
            case "VictoryState": VictoryState = value; break;
            case "IdleVictoryState": IdleVictoryState = value; break;
            case "IdleBreakState": IdleBreakState = value; break;
            case "ResurrectState": ResurrectState = value; break;
            case "SurrenderState": SurrenderState = value; break;
            case "DeadState": DeadState = value; break;
        }
    }

    protected override void CopyFrom(BaseComponent source)
    {
        // TintColor is not among the fields BuildKind declares, so it is carried over by hand. The
        // rig and the load state are not taken along: a copied component loads its own.
        if (source is AnimationComponent a) TintColor = a.TintColor;
    }

    public override void Describe()
    {
        GameLog.debug("-------------------", Section);
        GameLog.debug("Animation", Section);
        GameLog.debug("-------------------", Section);
        GameLog.debug("AnimatedPrefabName: " + AnimatedPrefabName + ", Tint: " + Tint + ", RigScaleX: " + RigScaleX + ", RigPivotY: " + RigPivotY, Section);
        foreach (var n in StateNames) GameLog.debug(n + ": " + GetState(n), Section);
    }

    // ---- size classes ----

    private static bool Small => GameConstants.IS_LOW_MEM_DEVICE || GameConstants.ASSET_PLATFORM == "Hx";

    /// <summary>
    /// The ordinary size, 0 on small devices and 1 elsewhere; BigCharacterSize is one step above it
    /// in both cases.
    /// </summary>
    public static int CharacterSize => Small ? 0 : 1;

    public static int BigCharacterSize => Small ? 1 : 2;

    /// <summary>The resolution of the rig pictures at a requested size: the size class, "4x" drawn from the "2x" art.</summary>
    public static string PlatformFor(int size)
    {
        string c = ResourceCache.SizeClassFor(size);
        return c == "4x" ? "2x" : c;
    }

    // ---- rig ----

    public SkeletonRigController? Character => m_animatedPrefab != null && m_animatedPrefab.IsAlive ? m_animatedPrefab.GetComponent<SkeletonRigController>() : null;

    public GameObject? AnimationPrefab { get => m_animatedPrefab; set => m_animatedPrefab = value; }

    public GameObject? AnimationContainer { get => m_animatedPrefabContainer; set => m_animatedPrefabContainer = value; }

    /// <summary>
    /// The indicator belongs to the rig's controller: reading asks the current one and gives null
    /// without a rig, and assigning has no effect.
    /// </summary>
    public GameObject? MoveIndicator
    {
        get => m_animatedPrefab != null && Character?.MoveIndicator is { } m ? m : null;
        set { }
    }

    public float X
    {
        // Reads the rig but writes the container. BuildRig places the rig at local x 0, so the two
        // agree for as long as it stays there.
        get => m_animatedPrefab?.Transform.Position.X ?? 0f;
        set
        {
            if (m_animatedPrefabContainer == null) return;
            var p = m_animatedPrefabContainer.Transform.Position;
            m_animatedPrefabContainer.Transform.Position = new Vector3(value, p.Y, p.Z);
        }
    }

    public float Y
    {
        // Reads the container, not the rig, because the rig hangs RigPivotY lower: with a pivot of
        // 20 and an unscaled container at y 100, the rig is at 80. Without a container this reads
        // 0 and a write is dropped.
        get => m_animatedPrefabContainer?.Transform.Position.Y ?? 0f;
        set
        {
            if (m_animatedPrefabContainer == null) return;
            var p = m_animatedPrefabContainer.Transform.Position;
            m_animatedPrefabContainer.Transform.Position = new Vector3(p.X, value, p.Z);
        }
    }

    public string CharacterPrefabName => "character_" + AnimatedPrefabName;

    public void createCharacter(float scale, int direction, ActorPrefabCreatedCallback? callback, bool skipClear = false) =>
        createCharacterWithSize(scale, direction, CharacterSize, callback, skipClear);

    /// <summary>Loads and builds the rig; the callback follows when it is ready (never for a missing fallback).</summary>
    public void createCharacterWithSize(float scale, int direction, int size, ActorPrefabCreatedCallback? callback, bool skipClear = false)
    {
        m_scale = scale;
        m_direction = direction;
        m_size = size;
        m_callback = callback;
        m_skipClear = skipClear;
        // With skipClear the old rig stays visible during the load, and BuildRig removes it when
        // the new one is ready.
        if (!skipClear) ClearCharacterRig();
        // Makes unfinished loads stale: if load 3 arrives when m_load is already 4, the checks
        // along the way drop it. The number is passed through each step for that comparison.
        int load = ++m_load;
        string skin = AnimatedPrefabName ?? "";
        var cache = Game.ResourceCache;
        // A name that cannot be a package is treated like a missing package, so it reaches the
        // fallback without a fetch.
        if (!PackageNames.IsValidName(skin))
        {
            OnRigArrived(null, skin, size, callback, load);
            return;
        }
        if (cache == null)
        {
            // Where no start-up made a cache (the showcase), the host's package service has the shipped skins.
            Game.Get<IPackageSource>().Fetch(skin, package =>
                OnRigArrived(ResourceCache.ResolveBundledGameObject(package, skin)?.Instantiate(), skin, size, callback, load));
            return;
        }
        cache.FetchBundledAsset(skin, skin, size, copy => OnRigArrived(copy, skin, size, callback, load));
    }

    /// <summary>
    /// Takes over the copy: each way out either destroys it or hands it to BuildRig. The parameters
    /// are those of the load that arrived, while the m_ fields hold the latest request.
    /// </summary>
    private void OnRigArrived(GameObject? copy, string skin, int size, ActorPrefabCreatedCallback? callback, int load)
    {
        if (!IsAlive || load != m_load)
        {
            if (!IsAlive) GameLog.warn("[Rig] " + skin + " finished loading after its entity was destroyed; discarded.", Section);
            copy?.Destroy();
            // The copy took a reference that nobody will give back otherwise.
            if (copy != null) Game.ResourceCache?.EjectBundle(skin, size);
            return;
        }
        if (copy == null)
        {
            // The fallback has no fallback of its own; stopping here keeps the retry below from
            // running in circles.
            if (skin == FALLBACK_SKIN)
            {
                FailHard();
                return;
            }
            GameLog.warn("Missing character:" + skin, Section);
            // Has to come before the retry, which reads AnimatedPrefabName again. The m_ fields
            // still describe this request, because the load number was found current above.
            SwitchToFallback(skin, skin);
            GameLog.error("Missing Character Skin " + skin, Section);
            createCharacterWithSize(m_scale, m_direction, m_size, m_callback, m_skipClear);
            return;
        }
        if (destroyCharacterRigOnLoad)
        {
            copy.Destroy();
            // The package reference stays held although no rig is built, so the flag and size are
            // set for ClearCharacterRig to return it later.
            CharacterLoaded = true;
            LoadedCharacterSize = size;
            if (callback != null && !IsGone(callback)) callback(this);
            return;
        }
        var look = ReadLook(copy);
        if (look == null)
        {
            copy.Destroy();
            SkeletonFailed(skin, size, null);
            return;
        }
        RigLibrary.Fetch(look.Value.Rig, template =>
        {
            // The template can arrive much later than the copy, so the entity, the copy and the
            // load number are checked again before anything is built.
            if (!IsAlive || !copy.IsAlive || load != m_load)
            {
                if (copy.IsAlive) copy.Destroy();
                if (!IsAlive || load != m_load) Game.ResourceCache?.EjectBundle(skin, size);
                return;
            }
            if (template == null)
            {
                copy.Destroy();
                SkeletonFailed(skin, size, null);
                return;
            }
            BuildRig(copy, template, look.Value.Skin, skin, size, callback, load);
        });
    }

    /// <summary>The rig and rig skin a skin package names, or null (logged) when it names none.</summary>
    private static (string Rig, string Skin)? ReadLook(GameObject copy)
    {
        // Both names must be non-empty strings: a package text with rig "a" and skin "b" gives (a,
        // b), while an empty or absent skin gives null.
        var text = copy.GetComponent<BundledAsset>()?.Text;
        var root = text == null ? null : Json.ParseObject(text);
        if (root?.GetValueOrDefault("rig") is string rig && root.GetValueOrDefault("skin") is string skin && rig.Length > 0 && skin.Length > 0)
            return (rig, skin);
        GameLog.error("Skin package " + copy.Name + " names no rig and skin", Section);
        return null;
    }

    private void BuildRig(GameObject rigObject, RigTemplate template, string rigSkin, string skin, int size, ActorPrefabCreatedCallback? callback, int load)
    {
        // One rig an entity: a kept one (a load that did not clear first) goes as its successor comes.
        if (m_animatedPrefab != null) ClearCharacterRig();
        m_animatedPrefab = rigObject;
        // The container is a separate object that carries the character's position, while the rig
        // inside it keeps its pivot offset.
        var container = new GameObject(Host, SlotName ?? skin);
        m_animatedPrefabContainer = container;
        rigObject.SetParent(container);
        if (!string.IsNullOrEmpty(Tint)) TintColor = ParseTint(Tint);
        rigObject.Name = skin == "biped_heavy_missing_no" ? skin + " (" + OriginalAnimatedPrefabName + ") Rig" : skin + " Rig";
        rigObject.Transform.LocalPosition = new Vector3(0, -RigPivotY, 0);
        var controller = CharacterRig.Attach(rigObject, template, rigSkin, PlatformFor(size));
        // Set before Initialize, so that the callback can find and destroy this load's own
        // container if the load has become stale.
        controller.Container = container;
        controller.Initialize((sk, st) => OnSkeletonLoaded(controller, sk, st, skin, size, callback, load));
    }

    private void OnSkeletonLoaded(SkeletonRigController controller, Skeleton? sk, Rigs.AnimationState? st, string skin, int size, ActorPrefabCreatedCallback? callback, int load)
    {
        // With the entity gone nobody will clear this rig, so its objects are destroyed and the
        // package reference returned here.
        if (!IsAlive)
        {
            GameLog.warn("[Rig] " + skin + " finished loading after its entity was destroyed; discarded.", Section);
            controller.gameObject.Destroy();
            m_animatedPrefabContainer?.Destroy();
            Game.ResourceCache?.EjectBundle(skin, size);
            return;
        }
        // A controller that was destroyed meanwhile has nothing left to set up, and the callback
        // is not run.
        if (!controller.IsAlive) return;
        if (load != m_load)
        {
            var container = controller.Container;
            controller.gameObject.Destroy();
            container?.Destroy();
            // The fields are emptied only if they still point at this load's container; a newer
            // load may have put its own rig there, which must stay.
            if (m_animatedPrefabContainer == container) (m_animatedPrefab, m_animatedPrefabContainer) = (null, null);
            Game.ResourceCache?.EjectBundle(skin, size);
            return;
        }
        // A skeleton without a skin counts as failed, just like a missing skeleton or state.
        if (sk == null || st == null || sk.Skin == null)
        {
            SkeletonFailed(skin, size, controller);
            return;
        }
        controller.skeleton = sk;
        controller.state = st;
        controller.TintColor = TintColor;
        // A requested scale of 0.5, a modifier of 1 and a RigScaleX of 1.2 give 0.6.
        // originalRigScale keeps this base, so that pulses start from it and not from a scale in
        // mid-pulse.
        float rigScale = m_scale * controller.rigScaleModifier * (float)RigScaleX;
        controller.originalRigScale = rigScale;
        controller.rigScale = rigScale;
        controller.rigDirection = m_direction;
        controller.entity = gameObject;
        controller.Owner = this;
        controller.animationComplete = onAnimationComplete;
        controller.Slot = slot;
        // Runs after the fields above are assigned, so that it finds the skeleton, scale, owner
        // and slot in place.
        controller.SetupController();
        // Set before the callback check, because ClearCharacterRig returns the package only when
        // this flag is true; the callback, too, may already clear or animate the rig.
        CharacterLoaded = true;
        LoadedCharacterSize = size;
        if (callback == null) return;
        // The screen that asked is gone, so nobody would place or clear the rig.
        if (IsGone(callback))
        {
            GameLog.warn("[Rig] " + skin + " finished loading after its screen closed; discarded.", Section);
            ClearCharacterRig();
            return;
        }
        callback(this);
    }

    /// <summary>The skeleton, its state or its skin failed: report the skin with its resolution and show the fallback.</summary>
    private void SkeletonFailed(string skin, int size, SkeletonRigController? controller)
    {
        // Read before the controller is destroyed below; without a controller or its data the
        // general asset platform is reported.
        string platform = controller?.skeletonDataAsset?.Platform ?? GameConstants.ASSET_PLATFORM;
        if (controller != null)
        {
            controller.gameObject.Destroy();
            m_animatedPrefabContainer?.Destroy();
        }
        m_animatedPrefab = null;
        m_animatedPrefabContainer = null;
        // The failed skin's package is not shown, so its reference goes back before the retry.
        Game.ResourceCache?.EjectBundle(skin, size);
        CharacterLoaded = false;
        if (skin == FALLBACK_SKIN)
        {
            // The fallback itself cannot be shown: stop rather than retry it for ever.
            FailHard();
            return;
        }
        // The report carries the platform, as in name@2x, so the same skin failing at two
        // resolutions is recorded twice.
        SwitchToFallback(skin, skin + "@" + platform);
        createCharacterWithSize(m_scale, m_direction, m_size, m_callback, m_skipClear);
    }

    // Told when not even the fallback can be shown, so a caller that waits (the start-up's prefetch) stops waiting.
    private Action? m_onHardFailure;

    private void FailHard()
    {
        GameLog.error("Failed to get missing prefab", Section);
        // Cleared before the call, so a handler is told once even if it starts another load. The
        // ordinary rig callback is not run on this path.
        var told = m_onHardFailure;
        m_onHardFailure = null;
        told?.Invoke();
    }

    private void SwitchToFallback(string skin, string reported)
    {
        // Stored before the next line overwrites the name. The fallback skin itself never gets
        // here, as both callers stop at FailHard first, so the failed name is not lost.
        OriginalAnimatedPrefabName = skin;
        AnimatedPrefabName = FALLBACK_SKIN;
        // The states name animations of a particular rig, so they change together with the skin,
        // unset ones included. If the fallback template is not found, the old names stay.
        var fallback = Game.EntityTemplates?.getEntityTemplateByName(FALLBACK_TEMPLATE, true)?.GetComponent<AnimationComponent>();
        if (fallback != null)
            foreach (var n in StateNames) SetState(n, fallback.GetState(n));
        // Add returns false for a skin already in the set, which keeps repeated failures from
        // being recorded again.
        if (m_reported.Add(reported)) Game.Player?.RecordBrokenSkin(reported);
    }

    /// <summary>A callback bound to a scene object, or a behaviour on one, that has been destroyed.</summary>
    internal static bool IsGone(Delegate callback) => callback.Target switch
    {
        GameObject go => !go.IsAlive,
        Component c => !c.IsAlive,
        _ => false,
    };

    /// <summary>
    /// Reads the first six hex digits as red, green and blue and ignores the rest: #FF8000 and
    /// FF800080 both give 255, 128, 0 at full opacity. Anything else is tried as a colour name, and
    /// an unknown one gives white.
    /// </summary>
    private static Color ParseTint(string tint)
    {
        string t = tint.TrimStart('#');
        if (t.Length >= 6 && uint.TryParse(t[..6], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint rgb))
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return t.ToLowerInvariant() switch
        {
            "red" => new Color(1, 0, 0, 1), "green" => new Color(0, 1, 0, 1), "blue" => new Color(0, 0, 1, 1),
            "black" => new Color(0, 0, 0, 1), "gray" or "grey" => new Color(0.5f, 0.5f, 0.5f, 1),
            _ => Color.White,
        };
    }

    /// <summary>Clears any rig, then makes one at <see cref="RigScaleX"/>, placed under the parent and idling.</summary>
    public void CreateAnimatedRig(Vector3 localPosition, int direction, ActorPrefabCreatedCallback? callback, GameObject? parent)
    {
        ClearCharacterRig();
        createCharacter((float)RigScaleX, direction, c =>
        {
            // The callback also comes when the rig was destroyed on arrival; then there is no
            // container to place, but the caller is still told.
            if (IsAlive && m_animatedPrefabContainer != null)
            {
                if (parent != null)
                {
                    m_animatedPrefabContainer.SetParent(parent);
                    // The container was made outside the parent, so its whole tree takes the
                    // parent's layer here.
                    m_animatedPrefabContainer.SetLayerRecursively(parent.Layer);
                }
                m_animatedPrefabContainer.Transform.LocalPosition = localPosition;
                playAnimation(IdleState, true);
            }
            callback?.Invoke(this);
        });
    }

    /// <summary>
    /// Removes the objects and returns the package, each only if present, so a second call does
    /// nothing. It also finishes the job after DestroyCharacterRig, which leaves the package held.
    /// </summary>
    public void ClearCharacterRig()
    {
        if (m_animatedPrefab != null)
        {
            DestroyOverlays();
            if (m_animatedPrefab.IsAlive) m_animatedPrefab.Destroy();
            if (m_animatedPrefabContainer != null && m_animatedPrefabContainer.IsAlive) m_animatedPrefabContainer.Destroy();
            m_animatedPrefab = null;
            m_animatedPrefabContainer = null;
        }
        if (CharacterLoaded)
        {
            // Returns the reference under the current name, so AnimatedPrefabName must still be
            // the loaded skin: clear first, then change the skin.
            Game.ResourceCache?.EjectBundle(AnimatedPrefabName ?? "", LoadedCharacterSize);
            destroyCharacterRigOnLoad = false;
        }
        CharacterLoaded = false;
    }

    /// <summary>
    /// Removes the visible rig but keeps CharacterLoaded and the package reference, which
    /// ClearCharacterRig returns later. Before the load has finished it only leaves a note for
    /// OnRigArrived.
    /// </summary>
    public void DestroyCharacterRig()
    {
        if (!CharacterLoaded)
        {
            destroyCharacterRigOnLoad = true;
            return;
        }
        if (m_animatedPrefab == null) return;
        DestroyOverlays();
        if (m_animatedPrefab.IsAlive) m_animatedPrefab.Destroy();
        if (m_animatedPrefabContainer != null && m_animatedPrefabContainer.IsAlive) m_animatedPrefabContainer.Destroy();
        m_animatedPrefab = null;
        m_animatedPrefabContainer = null;
    }

    private void DestroyOverlays()
    {
        // Must run while the rig is alive, because Character is null once the rig object has been
        // destroyed and the overlays could not be found.
        var c = Character;
        if (c == null) return;
        foreach (var go in new[] { c.XPBar, c.MoveIndicator, c.HealthBar })
            if (go != null && go.IsAlive) go.Destroy();
    }

    protected override void OnDestroy()
    {
        // A character's rig lives in its own container, outside the entity; it goes with the entity.
        UnloadAssets();
    }

    // ---- animations ----

    public void playAnimation(string? name) => playAnimation(name, false, true, 0f);

    public void playAnimation(string? name, bool loop) => playAnimation(name, loop, true, 0f);

    /// <summary>
    /// Writes the request into the controller's fields. Without a rig the call is lost, not stored,
    /// which is why CreateAnimatedRig starts the idle animation from its load callback.
    /// </summary>
    public void playAnimation(string? name, bool loop, bool mix, float timeOffset)
    {
        var c = Character;
        if (c != null && m_animatedPrefabContainer != null && c.MoveIndicator != null) c.MoveIndicator.SetParent(m_animatedPrefabContainer);
        if (c == null) return;
        c.loop = loop;
        c.timeOffset = timeOffset;
        c.mix = mix;
        c.initialAnimation = name;
        c.currentAnimation = name;
        // Drops what was queued for the previous animation, so a follow-up must be queued after
        // this call.
        c.enqueuedAnimation = null;
        c.enqueuedLoop = false;
    }

    void ICharacterRigOwner.PlayAnimation(string name, bool loop) => playAnimation(name, loop);

    /// <summary>
    /// There is one place in the queue: a second call replaces the first, and playAnimation empties
    /// it.
    /// </summary>
    public void enqueueAnimation(string? name, bool loop, float timeOffset = 0f)
    {
        var c = Character;
        if (c == null) return;
        c.enqueuedAnimation = name;
        c.enqueuedLoop = loop;
    }

    /// <summary>
    /// Turns an expression into this character's own animation name, so abilcast2 gives
    /// AbilityCastState2. An unknown expression and an unset state both give null.
    /// </summary>
    public string? GetAnimationForExpression(string? expression) => expression switch
    {
        EXPRESSION_IDLE => IdleState,
        EXPRESSION_RUN => RunState,
        EXPRESSION_WALK => WalkState,
        EXPRESSION_DEAD => DeadState,
        EXPRESSION_ATTACK => AttackState,
        EXPRESSION_ABILITY_READY => AbilityReadyState,
        EXPRESSION_ABILITY_CAST => AbilityCastState,
        EXPRESSION_ABILITY_CAST2 => AbilityCastState2,
        EXPRESSION_ABILITY_CAST3 => AbilityCastState3,
        EXPRESSION_IDLE_VICTORY => IdleVictoryState,
        EXPRESSION_IDLE_BREAK => IdleBreakState,
        _ => null,
    };

    /// <summary><see cref="AttackState"/> for an ability without an attacker expression, else that expression's animation.</summary>
    public string? GetAbilityCastState(string? attackerExpression) =>
        string.IsNullOrEmpty(attackerExpression) ? AttackState : GetAnimationForExpression(attackerExpression);

    public void PlayExpression(string? expression, bool loop)
    {
        var name = GetAnimationForExpression(expression);
        // Without an animation for the expression, the current one keeps playing.
        if (name == null) return;
        GameLog.info("Playing " + name, Section);
        playAnimation(name, loop);
    }

    /// <summary>
    /// OnSkeletonLoaded hooks this to the controller. It passes the event on to the
    /// animationComplete handlers first, then to the listener set through ICharacterRigOwner.
    /// </summary>
    public void onAnimationComplete(string animationName)
    {
        animationComplete?.Invoke(this, animationName);
        m_rigCompleteListener?.Invoke(this, animationName);
    }

    private Action<ICharacterRigOwner, string>? m_rigCompleteListener;

    Action<ICharacterRigOwner, string>? ICharacterRigOwner.AnimationCompleteListener
    {
        get => m_rigCompleteListener;
        set => m_rigCompleteListener = value;
    }

    public float getAnimationDuration(string animationName) => 0f;

    public void disableAnimations()
    {
        // The container is hidden even when no controller is found; the overlays' own flags are
        // switched off below.
        m_animatedPrefabContainer?.SetActive(false);
        var c = Character;
        if (c == null) return;
        c.TintColor = TintColor;
        c.healthBarVisible = false;
        c.healthTextVisible = false;
        c.moveIndicatorVisible = false;
        c.speechTextVisible = false;
        c.AbilityPrepareVisible = false;
    }

    // ---- scale pulses ----

    public void Nudge() => AddFlasher(1.15f, 0.1, 1, Ease.Linear, Ease.Linear);

    public void SoftNudge() => AddFlasher(1.08f, 0.12, 1, Ease.InOutCubic, Ease.InOutCubic);

    public void BeginPulsing()
    {
        // A live pulser is kept, so repeated calls do not stack flashers on the rig. Without a rig
        // AddFlasher returns null, and a later call tries again.
        if (m_Pulser != null && m_Pulser.IsAlive) return;
        m_Pulser = AddFlasher(1.05f, 0.5, -1, Ease.Linear, Ease.Linear);
    }

    public void StopPulsing()
    {
        if (m_Pulser == null) return;
        if (m_Pulser.IsAlive) m_Pulser.Stop();
        m_Pulser = null;
    }

    /// <summary>
    /// Targets a multiple of the base scale: Nudge on a rig of 0.6 aims at 1.15 * 0.6 = 0.69. The
    /// fields are filled before Begin starts the flasher, and null comes back when there is no rig.
    /// </summary>
    private RigScaleFlasher? AddFlasher(float factor, double duration, int times, Ease forward, Ease backward)
    {
        var c = Character;
        if (c == null || m_animatedPrefab == null) return null;
        var f = m_animatedPrefab.AddComponent<RigScaleFlasher>();
        f.Target = c;
        f.TargetScale = factor * c.originalRigScale;
        f.Duration = duration;
        f.NumTimes = times;
        f.easeForward = forward;
        f.easeBackward = backward;
        f.Begin();
        return f;
    }

    // ---- effects ----

    /// <summary>The effect of an effects template, built on the rig; null when there is no such template.</summary>
    public GameObject? attachPFX(string effectTemplateId)
    {
        var fx = Game.EntityTemplates?.getEntityTemplateByName(effectTemplateId, true)?.GetComponent<FxComponent>();
        return fx?.PrimaryEffect == null ? null : createPFX(fx.PrimaryEffect);
    }

    /// <summary>A looping effect on the rig's shadow bone, or at the container's depth when the rig has no such bone.</summary>
    public GameObject? createPFX(EffectConfiguration config)
    {
        if (string.IsNullOrEmpty(config.Effect) || !ObjectTemplates.Has(config.Effect)) return null;
        var effect = ObjectTemplates.Instantiate(config.Effect, m_animatedPrefabContainer);
        if (effect == null) return null;
        // An OffsetZ below 1 puts the effect one unit under the container's z, so 5 gives 4; from
        // 1 up the value is negated and used as the z itself, so 3 gives -3.
        float z = config.OffsetZ < 1 ? (m_animatedPrefabContainer?.Transform.Position.Z ?? 0f) - 1f : -config.OffsetZ;
        effect.Transform.Position = new Vector3(0, 0, z);
        var rig = Character;
        var shadow = rig?.GetSlotByName("bone_shadow");
        var root = rig?.GetSlotByName("bone_root");
        // Without a rig or either bone the effect is still returned, left where it was placed
        // under the container.
        if (rig == null || shadow == null || root == null)
        {
            if (shadow == null) GameLog.error("bone_shadow not found for " + GetEntityTemplateId(), Section);
            if (root == null) GameLog.error("bone_root not found for " + GetEntityTemplateId(), Section);
            return effect;
        }
        var holder = ObjectTemplates.Has("Fx/SkeletonChild") ? ObjectTemplates.Instantiate("Fx/SkeletonChild", rig.gameObject) : new GameObject(Host, "SkeletonChild", rig.gameObject);
        if (holder == null) return effect;
        var follower = holder.GetComponent<SkeletonRigChild>() ?? holder.AddComponent<SkeletonRigChild>();
        follower.BoneID = "bone_shadow";
        follower.OnlyTrackPosition = true;
        // Follows the shadow bone but shifts sideways to the root bone. With root x 10, shadow x
        // 4, scale 0.5 and OffsetX 2, the shift is 6 * 0.5 + 2 = 5.
        follower.Offset = new Vector3((root.Bone.WorldX - shadow.Bone.WorldX) * rig.transform.LocalScale.X + config.OffsetX, config.OffsetY, -1);
        effect.SetParent(holder);
        // Tinting depends on an emitter on the effect's own object; the emitters found among its
        // children are coloured along with it.
        if (!string.IsNullOrEmpty(config.Tint) && effect.GetComponent<ParticleEmitter>() is { } particles)
        {
            var tint = ParseTint(config.Tint);
            foreach (var p in effect.GetComponentsInChildren<ParticleEmitter>()) p.StartColor = tint;
            particles.StartColor = tint;
        }
        return effect;
    }

    // ---- ICharacterLook: the start-up's prefetch ----

    void ICharacterLook.createCharacter(float scale, int direction, Action<GameObject?, ICharacterLook> onReady)
    {
        // Set before the load begins, so that a failure during the call itself is also reported;
        // the waiting caller then gets null in place of a container.
        m_onHardFailure = () => onReady(null, this);
        createCharacter(scale, direction, c =>
        {
            // The load succeeded, so a later failure of another load must not call this caller
            // again.
            m_onHardFailure = null;
            onReady(c.m_animatedPrefabContainer, this);
        });
    }

    void ICharacterLook.createChiclet(Action<GameObject?, ICharacterLook> onReady) =>
        createChiclet((portrait, _) => onReady(portrait, this));
}
