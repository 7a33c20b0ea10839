/*
 * Builds the player's ability bar and turns taps on it into choices on the battle engine. Create
 * attaches the component and runs Build once; after that SetActiveCharacter and the one-argument
 * SetCurrentMana lead to DrawAbilities, which rebuilds the slots from the unit's configured
 * abilities. A slot tap runs from OnAbilityClicked through HandleSlotTap and RefusalFor to either
 * Choose or ShowRefusal. The chosen ability and the mana that decides affordability belong to the
 * engine, while the bar keeps lists matched by slot index, which taps rely on. Update switches the
 * buttons off while a scene sequence plays.
 */
using Kethrune.Heroes;
using System.Globalization;
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Heroes.Widgets;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Hud;

/// <summary>
/// The bar from which the player picks what the highlighted unit does: the team's mana, the unit's headshot, its
/// three mana abilities with their cost, frame and locked or passive state, the basic attack (a second tap on the
/// chosen ability), and skipping the turn. A choice that cannot be made is refused with a short text, at most one
/// every two seconds.
/// </summary>
public sealed class AbilityBarBehavior : Behaviour
{
    private const string Section = "Battle";
    public const int SLOTS = 3;
    public const float FlyoutTextCooldown = 2f;
    /// <summary>
    /// Text keys, not texts: RefusalFor returns one of them and ShowRefusal looks it up.
    /// </summary>
    public const string LOCKED = "battle_flyout_ability_locked", PASSIVE = "battle_flyout_passive", NO_MANA = "battle_flyout_deficient_mana";
    public const float SLOT_SIZE = 96f, ICON_SIZE = 80f;
    public static readonly Color PassiveTint = new(0.25f, 0.25f, 0.25f, 1f), UnaffordableTint = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Passives of these types are still darkened, but get no band with a buff icon.
    /// </summary>
    private static readonly HashSet<string> NoOverlayTypes = [AbilityComponent.ABILITY_TYPE_MANA_DORK, AbilityComponent.ABILITY_TYPE_WARD];
    public static readonly Color ManaColour = new(0.25f, 0.55f, 1f, 1f);

    public BattleScene? SceneController;
    public Slot? ActiveCharacter;
    public GameObject Abilities = null!, ManaBar = null!, HeadShotContainer = null!;
    /// <summary>
    /// Filled once in Build with one entry per slot. A tapped button's index here is its slot
    /// number, so the order must match AbilityData.
    /// </summary>
    public readonly List<GameButton> AbilityBackgrounds = new();
    public readonly List<GameTextMesh> AbilityManaCosts = new();
    public readonly List<GameTextMesh> AbilityNames = new();
    public readonly List<GameObject?> AbilityLocks = new();
    /// <summary>
    /// Not indexed by slot: an unresolved ability adds no icon, so the second slot's icon may stand
    /// first. Use it only to clean up before a redraw.
    /// </summary>
    public readonly List<SpriteRenderer> AbilityIcons = new();
    public readonly List<GameObject> AbilityBuffIcons = new();
    /// <summary>
    /// One frame per slot, kept between redraws and hidden or re-skinned; null until a slot first
    /// needs one.
    /// </summary>
    public readonly List<SpriteRenderer?> AbilityDamageType = new();
    /// <summary>The hero details opened from the headshot, while it is open.</summary>
    public GameObject? hdp;
    /// <summary>
    /// Rebuilt on each draw with one entry per shown slot, at most three. An ability that cannot be
    /// looked up stays as null so that later indexes still match their buttons. A unit with two
    /// abilities leaves two entries, and index 2 is then out of range.
    /// </summary>
    public readonly List<AbilityComponent?> AbilityData = new();
    public readonly List<bool> AbilityUnlocked = new();
    public AbilityComponent? BasicAttackData;
    public GameButton? SkipTurnButton;
    public GameObject? DisabledOverlay;
    public GameTextMesh? ManaBarTextMesh;
    public int MaxMana;
    /// <summary>
    /// Decides only whether the selected ability's slot turns gold; taps do not look at it.
    /// </summary>
    public bool IsPlayerBar = true;
    public bool CanShowErrorFlyout = true;
    /// <summary>Refusal texts shown so far, for the screen and its tests.</summary>
    public int RefusalsShown;
    public string? LastRefusal;

    private SlicedSprite? m_manaFill;
    /// <summary>
    /// Two separate locks on the skip button: the first follows the scene's sequences and covers
    /// the ability buttons too, the second is set through SkipTurnButtonDisabled. Either one keeps
    /// the skip button off.
    /// </summary>
    private bool m_enabledFlag = true, m_skipTurnButtonDisabled;
    private float m_flyoutReadyAt;

    public BattleEngine? Engine => SceneController?.Engine;

    /// <summary>
    /// The selection lives in the engine, so the bar cannot drift from it. Without an engine it
    /// reads as null and a write is dropped.
    /// </summary>
    public AbilityComponent? SelectedAbility
    {
        get => Engine?.SelectedAbility;
        set { if (Engine != null) Engine.SelectedAbility = value; }
    }

    /// <summary>
    /// Read from the team on each use, not from the amount last shown. Without an engine or team it
    /// is 0, so only abilities that cost nothing can be paid for.
    /// </summary>
    private int CurrentMana => Engine?.PlayerTeam?.CurrentMana ?? 0;

    private readonly Kethrune.Shell.GameContext m_game;

    public AbilityBarBehavior(Kethrune.Shell.GameContext game) => m_game = game;

    /// <summary>
    /// The component has to be attached before Build, which hangs its children from gameObject.
    /// Constructing it directly leaves the bar without buttons or lists.
    /// </summary>
    public static AbilityBarBehavior Create(GameObject parent, BattleScene scene)
    {
        var go = parent.AddChild("AbilityBarLeft");
        go.Transform.LocalPosition = new Vector3(-250, -318, -1000);
        var bar = go.AddComponent(new AbilityBarBehavior(scene.Game));
        bar.SceneController = scene;
        bar.Build();
        return bar;
    }

    private void Build()
    {
        UIFactory.Panel(gameObject, "Backing", 700, 124, new Vector3(0, 0, 5), "panel");
        HeadShotContainer = gameObject.AddChild("HeadShotContainer");
        HeadShotContainer.Transform.LocalPosition = new Vector3(-280, 8, -1);
        ManaBar = gameObject.AddChild("ManaBar");
        ManaBar.Transform.LocalPosition = new Vector3(-200, -44, -1);
        UIFactory.Panel(ManaBar, "ManaBack", 204, 22, new Vector3(-2, 0, 0.1f), "bar_bg");
        m_manaFill = UIFactory.Panel(ManaBar, "ManaFill", 200, 18, Vector3.Zero, "bar_fill");
        m_manaFill.Color = ManaColour;
        ManaBarTextMesh = UIFactory.Text(ManaBar, "ManaText", new Vector3(100, 0, -0.2f), 18, bold: true);
        Abilities = gameObject.AddChild("Abilities");
        Abilities.Transform.LocalPosition = new Vector3(-120, 10, -2);
        // Slots stand 96 + 12 = 108 units apart, at x 0, 108 and 216. Each pass adds to the
        // per-slot lists together, and the null locks and frames are placeholders so DrawAbilities
        // can assign by index.
        for (int i = 0; i < SLOTS; i++)
        {
            var button = UIFactory.Button(Abilities, "Ability" + (i + 1), new Vector3(i * (SLOT_SIZE + 12), 0, 0), SLOT_SIZE, SLOT_SIZE, "button_blue",
                gameObject, nameof(OnAbilityClicked));
            // The button passes itself along, which is how OnAbilityClicked finds the slot.
            button.PastSelfAsArg = true;
            button.targetScale = 1.05f;
            // The slot is its ability's painted icon: the name shows on the prompt's banner instead.
            var label = UIFactory.LabelOf(button.gameObject)!;
            label.gameObject.SetActive(false);
            AbilityNames.Add(label);
            var cost = UIFactory.Text(button.gameObject, "ManaCost", new Vector3(30, -34, -20), 20, bold: true);
            cost.color = ManaColour;
            cost.Outline = true;
            cost.effectStrength = 2;
            cost.effectColor = new Color(0, 0, 0.15f, 1f);
            AbilityManaCosts.Add(cost);
            AbilityBackgrounds.Add(button);
            AbilityLocks.Add(null);
            AbilityDamageType.Add(null);
        }
        HeroCardArt.Ensure(Host);
        // The headshot's own tap area: the chiclet inside it has its button removed.
        var hit = HeadShotContainer.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(90, 90);
        var head = HeadShotContainer.AddComponent<GameButton>();
        // The tap is delivered by method name to this object, so the handler has to stay on a
        // component here.
        head.targetObject = gameObject;
        head.messageName = nameof(CharacterTapEventCallback);
        head.targetScale = 1f;
        SkipTurnButton = UIFactory.Button(gameObject, "SkipTurnButton", new Vector3(290, 10, -2), 120, 56, "button_red", gameObject, nameof(OnSkipClicked),
            "battle_skip_turn", 20);
        UIFactory.SetText(UIFactory.LabelOf(SkipTurnButton.gameObject), BattleTexts.Get("battle_skip_turn"));
        var overlay = UIFactory.Panel(gameObject, "DisabledOverlay", 700, 124, new Vector3(-350, 0, -20), "bar_bg");
        overlay.Color = new Color(0, 0, 0, 0.45f);
        DisabledOverlay = overlay.gameObject;
        DisabledOverlay.SetActive(false);
    }

    protected override void Update()
    {
        bool animating = SceneController?.IsSequenceActive ?? false;
        // The flag is the opposite of animating while the two agree, so this returns on frames
        // without a change and the buttons are touched only when a sequence starts or ends.
        if (animating == !m_enabledFlag) return;
        m_enabledFlag = !animating;
        foreach (var b in AbilityBackgrounds) b.enabled = m_enabledFlag;
        // A sequence's end must not re-enable a skip button that was disabled on purpose.
        if (SkipTurnButton != null) SkipTurnButton.enabled = m_enabledFlag && !m_skipTurnButtonDisabled;
    }

    // ---- mana ----

    public void SetInitialMana(int amount, int capacity)
    {
        // The capacity has to be stored first, because the text and the fill's width are both
        // worked out from it.
        MaxMana = capacity;
        SetCurrentMana(amount, false);
    }

    /// <summary>
    /// Updates the display only and leaves the ability slots alone; the one-argument overload
    /// redraws them as well.
    /// </summary>
    public void SetCurrentMana(int amount, bool effect)
    {
        UIFactory.SetText(ManaBarTextMesh, amount.ToString(CultureInfo.InvariantCulture) + "/" + MaxMana.ToString(CultureInfo.InvariantCulture));
        if (m_manaFill != null)
        {
            // At 50 of 200 the share is 0.25 and the fill 50 wide. An amount above capacity stops
            // at the full 200 though the text shows the real number, and a zero capacity gives an
            // empty bar instead of a division by zero.
            float f = MaxMana > 0 ? Math.Clamp(amount / (float)MaxMana, 0f, 1f) : 0f;
            m_manaFill.Visible = f > 0.001f;
            // An empty fill is hidden but keeps a width of at least 1, so the sprite is never
            // given a zero size.
            m_manaFill.Width = Math.Max(1f, 200 * f);
        }
        if (effect && m_manaFill != null) Tween.PunchScale(ManaBar, new Vector3(0.08f, 0.2f, 0), 0.4f);
    }

    /// <summary>
    /// The slots are redrawn from the engine's mana, not from this amount, so the team's mana must
    /// already be changed when this is called.
    /// </summary>
    public void SetCurrentMana(int amount)
    {
        SetCurrentMana(amount, true);
        DrawAbilities();
    }

    /// <summary>
    /// The overlay's active state is the only record of this. The buttons' enabled flags are not
    /// changed.
    /// </summary>
    public bool Disabled
    {
        get => DisabledOverlay?.ActiveSelf ?? false;
        set => DisabledOverlay?.SetActive(value);
    }

    public bool SkipTurnButtonDisabled
    {
        set
        {
            // Stored before the button is checked, so Update and OnSkipClicked respect it in any
            // case.
            m_skipTurnButtonDisabled = value;
            if (SkipTurnButton == null) return;
            SkipTurnButton.enabled = !value && m_enabledFlag;
            if (SkipTurnButton.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, value ? "button_disabled" : "button_red");
        }
    }

    // ---- the unit ----

    public void SetActiveCharacter(Slot? unit)
    {
        // The same unit again is ignored, so a change in its abilities needs a call to
        // DrawAbilities. Null keeps the previous unit on show.
        if (unit == null || unit == ActiveCharacter) return;
        ActiveCharacter = unit;
        // Copied to an array so that destroying children cannot disturb the loop over them.
        foreach (var child in HeadShotContainer.Children.ToArray()) child.Destroy();
        var head = HeroChiclet.Create(HeadShotContainer, unit.EntityId ?? "Headshot");
        head.Layout(unit.EntityInstance);
        head.transform.LocalPosition = new Vector3(0, 0, -30);
        head.transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        // With the chiclet's own colliders off, a tap lands on the container's collider and
        // reaches CharacterTapEventCallback.
        foreach (var c in head.gameObject.GetComponentsInChildren<Collider2D>()) c.enabled = false;
        DrawAbilities();
    }

    /// <summary>
    /// Shows the active unit's abilities in their slots: the painted icon, the damage type's frame, the cost, a lock
    /// or a passive overlay, greyed when the ability cannot be chosen now.
    /// </summary>
    public void DrawAbilities()
    {
        var unit = ActiveCharacter;
        if (unit == null) return;
        // Locks, icons and overlays are destroyed and made again on each draw, so the old ones
        // must go before the lists are cleared, or they would be left on the buttons with nothing
        // referring to them.
        foreach (var l in AbilityLocks)
            if (l != null && l.IsAlive) l.Destroy();
        foreach (var icon in AbilityIcons)
            if (icon.IsAlive) icon.gameObject.Destroy();
        foreach (var o in AbilityBuffIcons)
            if (o.IsAlive) o.Destroy();
        AbilityIcons.Clear();
        AbilityBuffIcons.Clear();
        AbilityData.Clear();
        AbilityUnlocked.Clear();
        BasicAttackData = unit.BasicAttack;
        var configs = unit.Abilities;
        bool raid = Engine?.IsRaidBattle ?? false;
        for (int i = 0; i < SLOTS; i++)
        {
            var button = AbilityBackgrounds[i];
            AbilityLocks[i] = null;
            // Hidden first, since DamageTypeFrame shows it again only if the new ability has a
            // frame. Without this a slot could keep the last unit's frame.
            if (AbilityDamageType[i] is { } oldFrame && oldFrame.IsAlive) oldFrame.gameObject.SetActive(false);
            if (i >= configs.Count)
            {
                button.gameObject.SetActive(false);
                continue;
            }
            var ability = AbilityComponent.Lookup(configs[i].AbilityName);
            // In a raid an ability of the stun category counts as locked even when the unit has it
            // unlocked, so it shows a lock and its tap is refused as locked.
            bool unlocked = configs[i].Unlocked && !(raid && ability?.Category == AbilityComponent.ABILITY_TYPE_STUN);
            button.gameObject.SetActive(true);
            AbilityData.Add(ability);
            AbilityUnlocked.Add(unlocked);
            bool passive = ability?.Passive ?? false;
            UIFactory.SetText(AbilityManaCosts[i], passive || ability == null || !unlocked ? "" : ability.Cost.ToString(CultureInfo.InvariantCulture));
            bool usable = ability != null && unlocked && (CurrentMana >= ability.Cost || CurrentMana < 0);
            string sprite = IsPlayerBar && ability != null && ability == SelectedAbility ? "button_gold" : "button_blue";
            if (button.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, sprite);
            // The null entry is already recorded above, so the slot keeps its index and shows an
            // empty button with no cost.
            if (ability == null) continue;
            var icon = HeroCardArt.Sprite(button.gameObject, "AbilityIcon", AbilitiesUI.IconOf(Host, ability), new Vector3(0, 0, -5), ICON_SIZE, ICON_SIZE);
            AbilityIcons.Add(icon);
            var frame = DamageTypeFrame(i, ability);
            // The order matters: an unlocked passive takes the dark tint whatever the mana, and a
            // locked one falls through to grey because usable requires the unlock.
            if (passive && unlocked) Paint(PassiveTint, ShaderMode.Normal, icon, frame);
            else if (usable) Paint(Color.White, ShaderMode.Normal, icon, frame);
            else Paint(UnaffordableTint, ShaderMode.Greyscale, icon, frame);
            if (!unlocked)
            {
                AbilityLocks[i] = HeroCardArt.Sprite(button.gameObject, "AbilityLocked", "ability_lock", new Vector3(0, -28, -12), 34, 34).gameObject;
                UIFactory.SetText(AbilityManaCosts[i], "");
            }
            else if (passive && !NoOverlayTypes.Contains(ability.Type ?? "")) AbilityBuffIcons.Add(PassiveOverlay(button.gameObject, ability.BuffIcon));
            // Done last so that the icon, frame, lock and overlay just added take the bar's layer
            // too.
            button.gameObject.SetLayerRecursively(gameObject.Layer);
        }
    }

    private static void Paint(Color tint, ShaderMode shader, SpriteRenderer icon, SpriteRenderer? frame)
    {
        icon.Color = tint;
        icon.Shader = shader;
        if (frame == null) return;
        frame.Color = tint;
        frame.Shader = shader;
    }

    /// <summary>The slot's frame in its ability's damage type; none for an ability without one or without art for it.</summary>
    private SpriteRenderer? DamageTypeFrame(int slot, AbilityComponent ability)
    {
        // A damage type "X" looks for the sprite "ResistanceXAbilityFrame". Returning null leaves
        // the slot's old frame hidden, as DrawAbilities set it.
        string name = "Resistance" + ability.DamageType + "AbilityFrame";
        if (string.IsNullOrEmpty(ability.DamageType) || !HeroCardArt.Has(Host, name)) return null;
        var frame = AbilityDamageType[slot];
        if (frame == null || !frame.IsAlive)
            AbilityDamageType[slot] = frame = HeroCardArt.Sprite(AbilityBackgrounds[slot].gameObject, "AbilityDamageType", name,
                new Vector3(0, 0, -6), SLOT_SIZE + 4, SLOT_SIZE + 4);
        // A reused frame may still carry another ability's type, so the sprite is set each time.
        frame.SetSprite(HeroCardArt.Collection, name);
        frame.gameObject.SetActive(true);
        return frame;
    }

    /// <summary>A passive ability's overlay: a dark band along the slot's foot with the buff it grants, greyed.</summary>
    public GameObject PassiveOverlay(GameObject background, string? iconName)
    {
        var overlay = background.AddChild("AbilityBuffOverlay");
        // An empty overlay is still returned, so the caller can list it and destroy it like the
        // others.
        if (string.IsNullOrEmpty(iconName)) return overlay;
        overlay.Transform.LocalPosition = new Vector3(2, -34.26695f, -15);
        HeroCardArt.Sprite(overlay, "Backing", "status_backing", Vector3.Zero, SLOT_SIZE * 0.82f, 26);
        SpriteRenderer? buff = null;
        // The hero card art is tried first, then the name is split into collection and sprite. The
        // collection has to be ensured before it is asked for the sprite. If both fail, the band
        // stays without an icon and a warning is logged.
        if (HeroCardArt.Has(Host, iconName)) buff = HeroCardArt.Sprite(overlay, "AbilityBarBuffIcon", iconName, new Vector3(1, 0, -2), 22, 22);
        else if (BattleScene.TrySplitAssetName(iconName, out var collection, out var sprite)
                 && WidgetArt.Ensure(Host, collection) && Host.Sprites.ContainsSprite(collection, sprite))
            buff = WidgetArt.Sprite(overlay, "AbilityBarBuffIcon", sprite, new Vector3(1, 0, -2), 22, 22, collection);
        else GameLog.warn("A passive ability's buff icon has no art: " + iconName, Section);
        if (buff != null) buff.Color = PassiveTint;
        return overlay;
    }

    /// <summary>A tap on the headshot: the shown hero's details, once at a time.</summary>
    public void CharacterTapEventCallback()
    {
        // The reference is not cleared on closing; a destroyed popup is recognised by IsAlive.
        if (hdp != null && hdp.IsAlive) return;
        if (ActiveCharacter is not { EntityInstance: not null } unit)
        {
            GameLog.warn("Ignoring headshot tap without a hero", Section);
            return;
        }
        // The live unit, so its details show its state in this fight.
        if (!m_game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, unit)) return;
        var open = PopupManager.Instance.OpenPopups;
        if (open.Count == 0) return;
        // The popup just opened is taken to be the last in the list.
        hdp = open[^1].gameObject;
        // In front of the stage: the highlighted unit and its bar stand far forward.
        UIFactory.MoveTo(open[^1], hdp.Layer, PopupManager.DeepestPopupDepth);
    }

    // ---- taps ----

    /// <summary>A slot button was tapped.</summary>
    public void OnAbilityClicked(GameButton button)
    {
        var scene = SceneController;
        var engine = Engine;
        if (button == null || scene == null || engine == null) return;
        var unit = engine.CurrentPlayerUnitHighlighted;
        if (unit?.EntityInstance == null)
        {
            GameLog.warn("Ignoring mana ability tap without a complete battle selection", Section);
            return;
        }
        if (unit.Abilities.Count == 0)
        {
            GameLog.warn("Ignoring mana ability tap without configured abilities", Section);
            return;
        }
        // The button list has three entries whatever the unit, so the index is also checked
        // against AbilityData, which may be shorter.
        int index = AbilityBackgrounds.IndexOf(button);
        if (index < 0 || index >= AbilityData.Count)
        {
            GameLog.warn("Ignoring mana ability tap for an unrecognized ability target: " + button.gameObject.Name, Section);
            return;
        }
        // An exception while choosing is logged and goes no further, so a failed tap does not
        // break the input handling around it.
        try { HandleSlotTap(index); }
        catch (Exception ex) { GameLog.error("Mana ability tap was ignored safely: " + ex.Message, Section); }
    }

    /// <summary>The refusal key of choosing the slot's ability now, or null when it can be chosen.</summary>
    public string? RefusalFor(int index, out AbilityComponent? candidate)
    {
        candidate = null;
        var ability = AbilityData[index];
        if (ability == null) return null;
        if (!AbilityUnlocked[index]) return LOCKED;
        if (ability.Passive) return PASSIVE;
        // Tapping the selected ability switches back to the basic attack, and it is then the basic
        // attack's cost that must be met.
        candidate = ability == SelectedAbility ? BasicAttackData : ability;
        if (candidate == null) return null;
        // Exact mana is enough: 40 mana against a cost of 40 leaves 0 and passes, while 30 leaves
        // -10 and is refused.
        return CurrentMana - candidate.Cost >= 0 ? null : NO_MANA;
    }

    public void HandleSlotTap(int index)
    {
        // The spotlight is dismissed and the tap counted before any check, so a tap that is then
        // refused counts as well.
        if (SpotlightMaskPopup.ActiveInstance is { } spotlight)
        {
            SpotlightMaskPopup.HideActiveInstances(true);
            m_game.Get<IAnalytics>().Count("FTUE.Battle.AbilityTap");
            _ = spotlight;
        }
        if (index < 0 || index >= AbilityData.Count)
        {
            GameLog.warn("Ignoring mana ability tap with incomplete indexed ability data: " + index, Section);
            return;
        }
        // Checked ahead of RefusalFor, so that a null candidate further down can only mean a
        // missing basic attack.
        if (AbilityData[index] == null)
        {
            GameLog.warn("Ignoring mana ability tap for an unresolved ability: " + index, Section);
            return;
        }
        string? refusal = RefusalFor(index, out var candidate);
        if (refusal != null)
        {
            ShowRefusal(refusal, AbilityBackgrounds[index].gameObject);
            return;
        }
        if (candidate == null)
        {
            GameLog.warn("Ignoring mana ability toggle without a basic attack", Section);
            return;
        }
        Choose(candidate);
    }

    /// <summary>Back to the basic attack, when it can be paid for.</summary>
    public void OnAbility1Clicked()
    {
        var basic = BasicAttackData ?? Engine?.CurrentPlayerUnitHighlighted?.BasicAttack;
        // The end state blocks the choice only in a horde battle, since the and binds tighter than
        // the or. Too little mana also ends in silence here, with no refusal text.
        if (basic == null || SelectedAbility == basic || Engine is not { } engine || engine.IsHordeBattle && SceneController?.HordeEndState == true) return;
        if (CurrentMana - basic.Cost >= 0) Choose(basic);
    }

    private void Choose(AbilityComponent ability)
    {
        // The selection must be set before the redraw, which compares each ability with it to pick
        // the gold button.
        SelectedAbility = ability;
        SceneController?.Input?.OnAbilityChanged(ability);
        DrawAbilities();
    }

    public void OnSkipClicked()
    {
        // Tested here as well as through the button's enabled flag, so a direct call is held to
        // the same rules.
        if (SceneController?.IsSequenceActive == true || m_skipTurnButtonDisabled) return;
        SceneController?.Input?.HideAbilityPrompt();
        Engine?.OnSkipClicked();
    }

    private void ShowRefusal(string key, GameObject at)
    {
        // Recorded even when the text is held back, whereas RefusalsShown counts only texts that
        // appear.
        LastRefusal = key;
        float now = Host.Time.Time;
        // Either the timer's reset or the clock lets the next text through. After one shown at
        // 10.0 a tap at 11.5 is silent, and at 12.0 the clock allows it even if the timer has not
        // fired yet.
        if (!CanShowErrorFlyout && now < m_flyoutReadyAt) return;
        CanShowErrorFlyout = false;
        m_flyoutReadyAt = now + FlyoutTextCooldown;
        this.SetTimeout(FlyoutTextCooldown, resetFlyoutCooldown);
        RefusalsShown++;
        var p = at.Transform.Position;
        // The text is a child of the bar, so the point 70 above the slot is converted from world
        // to the bar's local coordinates.
        BattleStatusText.Show(gameObject, gameObject.Transform.InverseTransformPoint(new Vector3(p.X, p.Y + 70, p.Z - 50)), BattleTexts.Get(key), Color.White);
    }

    public void resetFlyoutCooldown() => CanShowErrorFlyout = true;
}
