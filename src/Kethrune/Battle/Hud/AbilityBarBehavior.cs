/*
 * Draws the ability choices for one unit and turns taps into the engine's selected ability. Create
 * builds the widgets once; SetActiveCharacter then stores a unit and calls DrawAbilities, which
 * refills AbilityData and AbilityUnlocked by slot index. A tap runs from OnAbilityClicked through
 * HandleSlotTap to RefusalFor, and ends either in ShowRefusal or in Choose, which stores the
 * selection, tells the input and redraws. The selection and the current mana are read from the
 * engine, so the bar must be redrawn when they change. Update only switches the buttons off and on
 * around running sequences.
 */
using Kethrune.Heroes;
using System.Globalization;
using System.Numerics;
using Kethrune.Battle.Engine;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Slot = Kethrune.Battle.Engine.Slot;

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
    public const string LOCKED = "battle_flyout_ability_locked", PASSIVE = "battle_flyout_passive", NO_MANA = "battle_flyout_deficient_mana";
    public const float SLOT_SIZE = 96f;
    public static readonly Color ManaColour = new(0.25f, 0.55f, 1f, 1f);

    public BattleScene? SceneController;
    public Slot? ActiveCharacter;
    public GameObject Abilities = null!, ManaBar = null!, HeadShotContainer = null!;
    public readonly List<GameButton> AbilityBackgrounds = new();
    public readonly List<GameTextMesh> AbilityManaCosts = new();
    public readonly List<GameTextMesh> AbilityNames = new();
    public readonly List<GameObject?> AbilityLocks = new();
    /// <summary>
    /// Refilled by DrawAbilities together with AbilityUnlocked, one entry per shown slot, so both
    /// can be shorter than the button lists, which hold SLOTS entries. An entry is null when the
    /// ability's name could not be resolved.
    /// </summary>
    public readonly List<AbilityComponent?> AbilityData = new();
    public readonly List<bool> AbilityUnlocked = new();
    public AbilityComponent? BasicAttackData;
    public GameButton? SkipTurnButton;
    public GameObject? DisabledOverlay;
    public GameTextMesh? ManaBarTextMesh;
    public int MaxMana;
    public bool IsPlayerBar = true;
    public bool CanShowErrorFlyout = true;
    /// <summary>Refusal texts shown so far, for the screen and its tests.</summary>
    public int RefusalsShown;
    /// <summary>
    /// Set on every refusal, even one whose text the cooldown holds back; RefusalsShown counts only
    /// displayed texts.
    /// </summary>
    public string? LastRefusal;

    private SlicedSprite? m_manaFill;
    /// <summary>
    /// m_enabledFlag is what Update last applied to the buttons; m_skipTurnButtonDisabled is the
    /// caller's own wish. They are kept apart so that the end of a sequence does not re-enable a
    /// skip button that was switched off on purpose.
    /// </summary>
    private bool m_enabledFlag = true, m_skipTurnButtonDisabled;
    private float m_flyoutReadyAt;

    public BattleEngine? Engine => SceneController?.Engine;

    public AbilityComponent? SelectedAbility
    {
        get => Engine?.SelectedAbility;
        // The engine owns the selection. Without an engine the assignment is dropped and the
        // getter gives null.
        set { if (Engine != null) Engine.SelectedAbility = value; }
    }

    /// <summary>
    /// Without an engine or a player team this is 0, so abilities that cost something are drawn as
    /// unaffordable.
    /// </summary>
    private int CurrentMana => Engine?.PlayerTeam?.CurrentMana ?? 0;

    public static AbilityBarBehavior Create(GameObject parent, BattleScene scene)
    {
        var go = parent.AddChild("AbilityBarLeft");
        go.Transform.LocalPosition = new Vector3(-250, -318, -1000);
        var bar = go.AddComponent<AbilityBarBehavior>();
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
        for (int i = 0; i < SLOTS; i++)
        {
            // Slots are 108 apart (96 plus a gap of 12), which puts them at x 0, 108 and 216. They
            // share one handler, which finds the slot from the button it is handed.
            var button = UIFactory.Button(Abilities, "Ability" + (i + 1), new Vector3(i * (SLOT_SIZE + 12), 0, 0), SLOT_SIZE, SLOT_SIZE, "button_blue",
                gameObject, nameof(OnAbilityClicked));
            button.PastSelfAsArg = true;
            button.targetScale = 1.05f;
            var label = UIFactory.LabelOf(button.gameObject)!;
            label.FontSize = 15;
            label.maxLines = 3;
            label.BoxSize = new Vector2(SLOT_SIZE - 12, SLOT_SIZE - 30);
            label.transform.LocalPosition = new Vector3(0, 8, -1);
            AbilityNames.Add(label);
            var cost = UIFactory.Text(button.gameObject, "ManaCost", new Vector3(30, -34, -1.2f), 20, bold: true);
            cost.color = ManaColour;
            AbilityManaCosts.Add(cost);
            AbilityBackgrounds.Add(button);
            // Placeholder that keeps this list at SLOTS entries, because DrawAbilities assigns to
            // it by index.
            AbilityLocks.Add(null);
        }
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
        // Leaves when the flag already matches. If a sequence starts while the flag is true,
        // animating is true and !m_enabledFlag is false, so the buttons are switched once and not
        // on every frame.
        if (animating == !m_enabledFlag) return;
        m_enabledFlag = !animating;
        foreach (var b in AbilityBackgrounds) b.enabled = m_enabledFlag;
        if (SkipTurnButton != null) SkipTurnButton.enabled = m_enabledFlag && !m_skipTurnButtonDisabled;
    }

    // ---- mana ----

    public void SetInitialMana(int amount, int capacity)
    {
        // The capacity has to be stored first, because SetCurrentMana uses it for both the text
        // and the fill.
        MaxMana = capacity;
        SetCurrentMana(amount, false);
    }

    public void SetCurrentMana(int amount, bool effect)
    {
        UIFactory.SetText(ManaBarTextMesh, amount.ToString(CultureInfo.InvariantCulture) + "/" + MaxMana.ToString(CultureInfo.InvariantCulture));
        if (m_manaFill != null)
        {
            // 3 of 10 gives 0.3 and a fill 60 wide. An amount above the capacity fills the bar but
            // still reads as, say, 12/10, and a capacity of 0 gives an empty bar instead of a
            // division by zero.
            float f = MaxMana > 0 ? Math.Clamp(amount / (float)MaxMana, 0f, 1f) : 0f;
            m_manaFill.Visible = f > 0.001f;
            m_manaFill.Width = Math.Max(1f, 200 * f);
        }
        if (effect && m_manaFill != null) Tween.PunchScale(ManaBar, new Vector3(0.08f, 0.2f, 0), 0.4f);
    }

    public void SetCurrentMana(int amount)
    {
        SetCurrentMana(amount, true);
        // Affordability may have changed with the mana. DrawAbilities reads the team's mana from
        // the engine rather than this amount, so the engine must be up to date before this call.
        DrawAbilities();
    }

    public bool Disabled
    {
        get => DisabledOverlay?.ActiveSelf ?? false;
        // Only shows or hides the overlay; the enabled state of the buttons is not touched here.
        set => DisabledOverlay?.SetActive(value);
    }

    public bool SkipTurnButtonDisabled
    {
        set
        {
            m_skipTurnButtonDisabled = value;
            if (SkipTurnButton == null) return;
            // While a sequence runs the button stays off even for false, and Update enables it
            // afterwards from the stored flag. The sprite below follows the caller's wish alone,
            // so a sequence does not grey the button.
            SkipTurnButton.enabled = !value && m_enabledFlag;
            if (SkipTurnButton.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, value ? "button_disabled" : "button_red");
        }
    }

    // ---- the unit ----

    public void SetActiveCharacter(Slot? unit)
    {
        // Null keeps the previous unit on the bar. The same unit is not redrawn either, so a
        // change to its abilities needs a direct call to DrawAbilities.
        if (unit == null || unit == ActiveCharacter) return;
        ActiveCharacter = unit;
        // Iterates over a copy, so that destroying a child cannot disturb the enumeration.
        foreach (var child in HeadShotContainer.Children.ToArray()) child.Destroy();
        var head = HeroChiclet.Create(HeadShotContainer, unit.EntityId ?? "Headshot");
        head.Layout(unit.EntityInstance);
        head.transform.LocalPosition = new Vector3(0, 0, -30);
        head.transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        foreach (var c in head.gameObject.GetComponentsInChildren<Collider2D>()) c.enabled = false;
        DrawAbilities();
    }

    /// <summary>Shows the active unit's abilities in their slots: name, cost, and whether they can be chosen now.</summary>
    public void DrawAbilities()
    {
        var unit = ActiveCharacter;
        if (unit == null) return;
        // Locked markers are created anew on each redraw, so the previous ones must go or they
        // would pile up on the buttons.
        foreach (var l in AbilityLocks)
            if (l != null && l.IsAlive) l.Destroy();
        AbilityData.Clear();
        AbilityUnlocked.Clear();
        BasicAttackData = unit.BasicAttack;
        var configs = unit.Abilities;
        bool raid = Engine?.IsRaidBattle ?? false;
        for (int i = 0; i < SLOTS; i++)
        {
            var button = AbilityBackgrounds[i];
            AbilityLocks[i] = null;
            if (i >= configs.Count)
            {
                // Nothing is added to the data lists for a hidden slot. Hidden slots come last, so
                // the indexes of the shown ones still match their buttons.
                button.gameObject.SetActive(false);
                continue;
            }
            var ability = AbilityComponent.Lookup(configs[i].AbilityName);
            // In a raid, stun abilities count as locked even when the unit has unlocked them, and
            // a tap on one is refused with LOCKED.
            bool unlocked = configs[i].Unlocked && !(raid && ability?.Category == AbilityComponent.ABILITY_TYPE_STUN);
            button.gameObject.SetActive(true);
            AbilityData.Add(ability);
            AbilityUnlocked.Add(unlocked);
            UIFactory.SetText(AbilityNames[i], ability == null ? "" : BattleTexts.AbilityName(ability));
            bool passive = ability?.Passive ?? false;
            UIFactory.SetText(AbilityManaCosts[i], passive || ability == null || !unlocked ? "" : ability.Cost.ToString(CultureInfo.InvariantCulture));
            bool usable = ability != null && unlocked && !passive && (CurrentMana >= ability.Cost || CurrentMana < 0);
            // The first match wins: locked or unresolved, then passive, then affordable. An
            // unlocked active ability costing 3 gets button_blue at 3 mana and button_disabled at
            // 2.
            string sprite = !unlocked || ability == null ? "button_disabled" : passive ? "button_up" : usable ? "button_blue" : "button_disabled";
            // Comes last so that the chosen ability stays gold even when its cost is not covered;
            // tapping it then leads back to the basic attack.
            if (IsPlayerBar && ability != null && ability == SelectedAbility) sprite = "button_gold";
            if (button.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, sprite);
            if (!unlocked)
            {
                var marker = UIFactory.Text(button.gameObject, "AbilityLocked", new Vector3(0, -28, -12), 16, bold: true);
                UIFactory.SetText(marker, BattleTexts.Get("battle_ability_locked_marker"));
                AbilityLocks[i] = marker.gameObject;
            }
        }
    }

    // ---- taps ----

    /// <summary>A slot button was tapped.</summary>
    public void OnAbilityClicked(GameButton button)
    {
        var scene = SceneController;
        var engine = Engine;
        if (button == null || scene == null || engine == null) return;
        // The checks use the unit the engine has highlighted, while the slot data belongs to the
        // unit last drawn here.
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
        int index = AbilityBackgrounds.IndexOf(button);
        // The index is -1 for a button that is not one of the slots, and too large when the slot
        // has no data yet.
        if (index < 0 || index >= AbilityData.Count)
        {
            GameLog.warn("Ignoring mana ability tap for an unrecognized ability target: " + button.gameObject.Name, Section);
            return;
        }
        // An exception from choosing an ability ends here as a log entry instead of reaching the
        // code that delivered the tap.
        try { HandleSlotTap(index); }
        catch (Exception ex) { GameLog.error("Mana ability tap was ignored safely: " + ex.Message, Section); }
    }

    /// <summary>The refusal key of choosing the slot's ability now, or null when it can be chosen.</summary>
    public string? RefusalFor(int index, out AbilityComponent? candidate)
    {
        candidate = null;
        // The index is not checked here; callers must pass one within AbilityData.
        var ability = AbilityData[index];
        // A null result with a null candidate means there is nothing to choose, so callers must
        // test the candidate as well as the refusal.
        if (ability == null) return null;
        if (!AbilityUnlocked[index]) return LOCKED;
        if (ability.Passive) return PASSIVE;
        // This is the toggle: tapping the chosen ability offers the basic attack instead, and the
        // mana check below then uses the basic attack's cost.
        candidate = ability == SelectedAbility ? BasicAttackData : ability;
        if (candidate == null) return null;
        // Spending down to exactly 0 is allowed: cost 4 passes with 4 mana and gives NO_MANA with
        // 3. The candidate stays set in that case, so the refusal has to be looked at first.
        return CurrentMana - candidate.Cost >= 0 ? null : NO_MANA;
    }

    public void HandleSlotTap(int index)
    {
        // Runs before any check, so even a tap that is refused or ignored closes the spotlight and
        // is counted.
        if (SpotlightMaskPopup.ActiveInstance is { } spotlight)
        {
            SpotlightMaskPopup.HideActiveInstances(true);
            GameServices.Get<IAnalytics>().Count("FTUE.Battle.AbilityTap");
            _ = spotlight;
        }
        if (index < 0 || index >= AbilityData.Count)
        {
            GameLog.warn("Ignoring mana ability tap with incomplete indexed ability data: " + index, Section);
            return;
        }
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
        // Falls back to the highlighted unit's basic attack while the bar has none of its own.
        var basic = BasicAttackData ?? Engine?.CurrentPlayerUnitHighlighted?.BasicAttack;
        // The && binds tighter than the ||, so the horde end state blocks the change only in a
        // horde battle.
        if (basic == null || SelectedAbility == basic || Engine is not { } engine || engine.IsHordeBattle && SceneController?.HordeEndState == true) return;
        // Too little mana leaves the selection as it is, without a refusal text.
        if (CurrentMana - basic.Cost >= 0) Choose(basic);
    }

    private void Choose(AbilityComponent ability)
    {
        // Must precede DrawAbilities, which compares each slot with the engine's selection to pick
        // the gold one.
        SelectedAbility = ability;
        SceneController?.Input?.OnAbilityChanged(ability);
        DrawAbilities();
    }

    public void OnSkipClicked()
    {
        // Asks again although Update disables the button, since that happens only on the next
        // frame and a tap may come before it.
        if (SceneController?.IsSequenceActive == true || m_skipTurnButtonDisabled) return;
        SceneController?.Input?.HideAbilityPrompt();
        Engine?.OnSkipClicked();
    }

    private void ShowRefusal(string key, GameObject at)
    {
        LastRefusal = key;
        float now = Host.Time.Time;
        // Blocks only while the flag is down and the time is not yet reached, so either the timer
        // or the clock can end the wait. After a text at second 10, the next can appear at 12.
        if (!CanShowErrorFlyout && now < m_flyoutReadyAt) return;
        CanShowErrorFlyout = false;
        m_flyoutReadyAt = now + FlyoutTextCooldown;
        this.SetTimeout(FlyoutTextCooldown, resetFlyoutCooldown);
        RefusalsShown++;
        var p = at.Transform.Position;
        // The text is a child of the bar, so the button's world position, raised by 70 and shifted
        // by -50 in z, is converted into the bar's local space.
        BattleStatusText.Show(gameObject, gameObject.Transform.InverseTransformPoint(new Vector3(p.X, p.Y + 70, p.Z - 50)), BattleTexts.Get(key), Color.White);
    }

    public void resetFlyoutCooldown() => CanShowErrorFlyout = true;
}
