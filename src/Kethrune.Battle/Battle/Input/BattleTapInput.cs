using Kethrune.Heroes;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Input;

/// <summary>
/// Turns the player's taps into battle decisions. A tap on a unit makes it the active one, aims the chosen ability at
/// it, or is dropped; a tap beside the units cancels a targeted ability; Escape cancels the target prompt or asks
/// whether to quit. While a targeted ability is chosen the prompt greys what cannot be targeted and makes every valid
/// target pulse. Under a tutorial spotlight only the named unit takes a tap, and one that comes before the player
/// can act is kept and played as soon as the turn allows.
/// </summary>
public sealed class BattleTapInput
{
    private const string Section = "Battle";
    public const string INTERCEPTOR_MESSAGE = "BattleInterceptorTapEventCallback";
    public const float PULSE_SCALE = 1.05f, PULSE_SECONDS = 0.5f;

    private readonly BattleScene m_scene;
    public Slot? m_PendingTutorialTap;
    public bool m_UseAbilityShown;
    public GameObject? ClickInterceptor;
    /// <summary>The quit question asked by Escape, while it is open.</summary>
    public YesNoPopup? QuitQuestion;
    private readonly HashSet<BattleUnitView> m_pulsing = new();

    public BattleTapInput(BattleScene scene) => m_scene = scene;

    private BattleEngine? Engine => m_scene.Engine;

    private bool HordeEndState => m_scene.HordeEndState;

    // ---- unit taps ----

    /// <summary>A unit's button: a failure inside is logged and the tap dropped, the battle goes on.</summary>
    public void BattleCharacterTapEventCallback(object? arg)
    {
        try { HandleBattleCharacterTap(arg); }
        catch (Exception ex) { GameLog.error("Battle character tap was ignored safely: " + ex.Message, Section); }
    }

    public void HandleBattleCharacterTap(object? arg)
    {
        if (arg is not Slot unit || unit.EntityInstance == null || m_scene.ViewOf(unit) == null)
        {
            GameLog.warn("Ignoring battle character tap without a live slot", Section);
            return;
        }
        var spotlight = SpotlightMaskPopup.ActiveInstance;
        if (spotlight != null)
        {
            var target = spotlight.SpotlightTarget;
            string? id = unit.TemplateId;
            if (target == null || string.IsNullOrEmpty(id) || target.Name != id)
            {
                GameLog.warn("Ignoring battle character tap outside the active spotlight target", Section);
                return;
            }
        }
        if (CanProcessBattleCharacterTap())
        {
            if (EnsureSelectedAbilityForTap()) ExecuteReadyBattleCharacterTap(unit, spotlight);
            return;
        }
        if (spotlight != null && Engine is { hasEnded: false })
        {
            m_PendingTutorialTap = unit;
            GameLog.warn("Queued tutorial battle tap until the player turn is actionable", Section);
        }
    }

    public bool CanProcessBattleCharacterTap()
    {
        var engine = Engine;
        if (engine == null || m_scene.IsSequenceActive || !engine.hasBegun || engine.hasEnded || HordeEndState) return false;
        var active = engine.CurrentPlayerUnitHighlighted;
        if (active?.EntityInstance == null) return false;
        if (engine.CurrentTeam != null && engine.CurrentTeam.TeamId == engine.PlayerTeam?.TeamId) return true;
        return engine.DualBattle;
    }

    public bool EnsureSelectedAbilityForTap()
    {
        var engine = Engine!;
        if (engine.SelectedAbility != null) return true;
        var active = engine.CurrentPlayerUnitHighlighted;
        if (active?.EntityInstance == null)
        {
            GameLog.warn("Ignoring battle character tap without an active player unit", Section);
            return false;
        }
        if (active.BasicAttackAbility == null)
        {
            GameLog.warn("Ignoring battle character tap without a basic attack configuration", Section);
            return false;
        }
        engine.SelectedAbility = active.BasicAttack;
        if (engine.SelectedAbility == null)
        {
            GameLog.warn("Ignoring battle character tap because its basic attack is unavailable", Section);
            return false;
        }
        return true;
    }

    public void ExecuteReadyBattleCharacterTap(Slot unit, SpotlightMaskPopup? spotlight)
    {
        m_PendingTutorialTap = null;
        if (spotlight != null)
        {
            var target = spotlight.SpotlightTarget;
            SpotlightMaskPopup.HideActiveInstances(true);
            if (target != null) m_scene.Game.Get<IAnalytics>().Count("FTUE.Battle.Tapped", target.Name);
        }
        var active = Engine!.CurrentPlayerUnitHighlighted!;
        if (unit.TeamId != active.TeamId)
        {
            handleFoeClick(unit);
            return;
        }
        PlaySelectVoice(unit);
        handleFriendlyClick(unit);
    }

    /// <summary>A hero of the player's side answers when tapped, with its own select clip when it has one.</summary>
    public void PlaySelectVoice(Slot unit)
    {
        m_scene.PlayVoice(unit, voice => voice.Select);
    }

    public void handleFriendlyClick(Slot unit)
    {
        var engine = Engine!;
        var ability = engine.SelectedAbility;
        if (ability == null || unit.Alive != ability.TargetsAlive || HordeEndState) return;
        HideAbilityPrompt();
        if (engine.DoSelectedAbility(unit)) return;
        if (unit == engine.CurrentPlayerUnitHighlighted)
        {
            if (m_scene.AbilityBar != null) m_scene.AbilityBar.OnAbility1Clicked();
            else engine.SelectedAbility = unit.BasicAttack;
            return;
        }
        if (unit.hasTakenTurn) return;
        engine.SelectedAbility = null;
        var view = m_scene.ViewOf(unit);
        view?.Nudge();
        engine.SetActivePlayerSlot(unit);
        m_scene.AbilityBar?.SetActiveCharacter(unit);
    }

    public void handleFoeClick(Slot? unit)
    {
        var engine = Engine;
        var active = engine?.CurrentPlayerUnitHighlighted;
        var ability = engine?.SelectedAbility;
        if (unit == null || engine == null || ability == null || active?.EntityInstance == null)
        {
            GameLog.warn("Ignoring foe tap with incomplete battle state", Section);
            return;
        }
        if (unit.Alive != ability.TargetsAlive || HordeEndState) return;
        if (ability.Type == AbilityComponent.ABILITY_TYPE_BIND && !engine.IsLocked())
        {
            double chance = engine.CaptureChanceShown(unit);
            if (unit.IsUncapturable) return;
            // A queued battle item can raise a chance that reads 0.
            if ((!unit.IsCapturable || chance == 0) && engine.QueuedBuffItems.Count == 0) return;
        }
        if (engine.DoSelectedAbility(unit)) HideAbilityPrompt();
    }

    /// <summary>Every frame, first: a tap kept under the spotlight is played once the player's turn can act.</summary>
    public void TryDispatchPendingTutorialTap()
    {
        var unit = m_PendingTutorialTap;
        if (unit == null) return;
        if (Engine is not { } engine || engine.hasEnded || unit.EntityInstance == null || !unit.Alive)
        {
            m_PendingTutorialTap = null;
            return;
        }
        if (!CanProcessBattleCharacterTap()) return;
        m_PendingTutorialTap = null;
        GameLog.warn("Dispatching queued tutorial battle tap", Section);
        if (EnsureSelectedAbilityForTap()) ExecuteReadyBattleCharacterTap(unit, null);
    }

    // ---- the chosen ability and its prompt ----

    public void OnAbilityChanged(AbilityComponent ability)
    {
        var engine = Engine;
        if (engine == null) return;
        engine.SelectedAbility = ability;
        if (ClickInterceptor != null && ClickInterceptor.IsAlive) ClickInterceptor.Destroy();
        ClickInterceptor = null;
        if (ability.Type != AbilityComponent.ABILITY_TYPE_BASIC)
        {
            m_scene.PlaySound("UI_select_ability_01");
            if ((ability.TargetSelection ?? "").Contains("enemy", StringComparison.Ordinal) || ability.TargetsFriendly)
            {
                RenderAbilityPrompt(ability);
                ClickInterceptor = CreateInterceptor();
                // The chosen ability's banner stays up until the prompt closes.
                m_scene.setupAbilityShoutText(Hud.BattleTexts.AbilityName(ability), ability.TemplateId, ability.Icon, null);
            }
            else if (engine.CurrentPlayerUnitHighlighted is { } active) engine.DoSelectedAbility(active);
        }
        else if (m_UseAbilityShown) HideAbilityPrompt();
        if (ability.Type != AbilityComponent.ABILITY_TYPE_BIND || engine.IsLocked()) engine.RenderFoeCaptureChance(false, false);
        else
        {
            engine.RenderFoeCaptureChance(true, false);
            if (m_UseAbilityShown && (m_scene.Game.Deck?.CommanderLevel ?? 0) >= Hud.BattleHud.INVENTORY_COMMANDER_LEVEL) m_scene.Hud?.showBattleInventoryPanel();
        }
    }

    // A full-screen catcher behind the units: a tap beside them cancels the targeted ability.
    private GameObject CreateInterceptor()
    {
        var go = m_scene.gameObject.AddChild("ClickInterceptor");
        go.Transform.LocalPosition = new Vector3(0, 0, 10);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(GameConstants.SCREEN_WIDTH, GameConstants.SCREEN_HEIGHT);
        var button = go.AddComponent<GameButton>();
        button.targetObject = m_scene.gameObject;
        button.messageName = INTERCEPTOR_MESSAGE;
        button.targetScale = 1f;
        button.playClickSound = false;
        return go;
    }

    private global::Kethrune.Rigs.SkeletonRigController? m_idleStopped;

    public void RenderAbilityPrompt(AbilityComponent ability)
    {
        var engine = Engine!;
        if (m_scene.Game.SoundManager is { } sound) sound.LowPass = true;
        m_UseAbilityShown = true;
        var active = engine.CurrentPlayerUnitHighlighted;
        // The active unit holds still while its target is chosen.
        if (m_scene.ViewOf(active)?.Rig is { DoCombatIdleAnimation: true } activeRig)
        {
            activeRig.DoCombatIdleAnimation = false;
            m_idleStopped = activeRig;
        }
        bool activeIsFoe = active != null && engine.FoeTeam?.Slots.Contains(active) == true;
        var own = (activeIsFoe ? engine.FoeTeam : engine.PlayerTeam)?.Slots ?? new List<Slot>();
        var other = (activeIsFoe ? engine.PlayerTeam : engine.FoeTeam)?.Slots ?? new List<Slot>();
        m_scene.GreyBackdrop(true);
        if (ability.Type == AbilityComponent.ABILITY_TYPE_DEFEND)
        {
            foreach (var s in other) Grey(s);
            foreach (var s in own) Mark(s, engine.IsValidAbilityTarget(s));
            return;
        }
        if ((ability.TargetSelection ?? "").Contains("enemy", StringComparison.Ordinal))
        {
            foreach (var s in own)
                if (s != active) Grey(s);
            foreach (var s in other) Mark(s, s.Alive && engine.IsValidAbilityTarget(s));
        }
        if (ability.TargetsFriendly)
        {
            foreach (var s in other) Grey(s);
            foreach (var s in own) Mark(s, engine.IsValidAbilityTarget(s));
        }
    }

    private void Mark(Slot unit, bool valid)
    {
        if (valid) Pulse(unit);
        else Grey(unit);
    }

    private void Grey(Slot unit)
    {
        var view = m_scene.ViewOf(unit);
        StopPulse(view);
        view?.Rig?.GrayOut();
    }

    private void Pulse(Slot unit)
    {
        var view = m_scene.ViewOf(unit);
        if (view == null) return;
        view.Rig?.ResetGray();
        if (!m_pulsing.Add(view)) return;
        view.BeginPulsing();
    }

    private void StopPulse(BattleUnitView? view)
    {
        if (view == null || !m_pulsing.Remove(view)) return;
        view.StopPulsing();
    }

    /// <summary>Whether a unit pulses as a valid target of the prompt.</summary>
    public bool IsPulsing(Slot unit) => m_scene.ViewOf(unit) is { } v && m_pulsing.Contains(v);

    public void HideAbilityPrompt()
    {
        if (m_scene.Game.SoundManager is { } sound) sound.LowPass = false;
        // Only the idle the prompt stopped comes back, and only for a unit that has not moved yet.
        if (m_idleStopped is { IsAlive: true } stopped && Engine?.m_allActors.FirstOrDefault(s => m_scene.ViewOf(s)?.Rig == stopped) is { hasTakenTurn: false })
            stopped.DoCombatIdleAnimation = true;
        m_idleStopped = null;
        m_UseAbilityShown = false;
        foreach (var view in m_pulsing.ToList()) StopPulse(view);
        var engine = Engine;
        if (engine != null)
            foreach (var s in engine.m_allActors)
                if (!engine.hasEnded) m_scene.ViewOf(s)?.Rig?.ResetGray();
        m_scene.GreyBackdrop(false);
        m_scene.FinishShouts();
        m_scene.Hud?.hideBattleInventoryPanel();
    }

    /// <summary>A tap beside the units while a targeted ability is chosen goes back to the basic attack.</summary>
    public void BattleInterceptorTapEventCallback()
    {
        if (SpotlightMaskPopup.ActiveInstance != null || !m_UseAbilityShown) return;
        HideAbilityPrompt();
        m_scene.AbilityBar?.OnAbility1Clicked();
    }

    /// <summary>Escape: cancels the prompt (back to the basic attack), or asks whether to quit the game.</summary>
    public void HandleEscapeIntent()
    {
        if (!m_UseAbilityShown)
        {
            if (QuitQuestion is { IsAlive: true }) return;
            QuitQuestion = YesNoPopup.Open(QZ.Loc("close_app_prompt_title"), QZ.Loc("close_app_prompt_body"), onQuitAppConfirmed, () => QuitQuestion = null);
            return;
        }
        HideAbilityPrompt();
        var engine = Engine;
        if (engine?.CurrentPlayerUnitHighlighted is { } active) engine.SelectedAbility = active.BasicAttack;
    }

    public void onQuitAppConfirmed() => m_scene.Game.MainGame?.Quit();
}
