
namespace Kethrune.Rules;

/// <summary>
/// The one seam between the turn engine and what the player sees. The battle scene plays sequences with
/// animations and reports back through <see cref="BattleEngine.OnSequenceEvent"/>; a headless presentation
/// applies every result at once.
/// </summary>
public interface IBattlePresentation
{
    /// <summary>Starts a sequence; it must report its callbacks back to the engine, now or on a later frame.</summary>
    void PlaySequence(BattleEngine engine, BattleSequence sequence);

    /// <summary>Called once per engine tick.</summary>
    void Update(BattleEngine engine);

    void ShowDamage(Slot unit, AbilityComponent? ability, AbilityUseDetails details);

    void ShowStatus(Slot unit, string text);

    void UnitFell(Slot unit);

    /// <summary>The battle has a winner; the outcome sequence ends by reporting the results.</summary>
    void BattleOver(BattleEngine engine);

    // The requests below are optional: a presentation that shows none of them keeps the empty defaults.

    /// <summary>A status text over a unit in a given colour.</summary>
    void ShowStatus(Slot unit, string text, BattleColour colour) => ShowStatus(unit, text);

    /// <summary>An ability's status text (a buff, a stun, a ward...) on a unit, tinted by the ability's effect.</summary>
    void ShowAbilityStatus(Slot unit, AbilityComponent ability, AbilityStatus status) => ShowStatus(unit, status.Text);

    void PlaySound(string clipName) { }

    void OpenPopup(BattlePopupRequest request) { }

    void AddShout(BattleShout shout) { }

    /// <summary>Every banner on screen fades out.</summary>
    void FinishShouts() { }

    /// <summary>Shows the capture-chance text over a foe (its health bar gives way).</summary>
    void ShowCaptureChance(Slot foe, BattleCaptureText text) { }

    /// <summary>Hides the capture-chance text over a foe and shows its health bar again.</summary>
    void HideCaptureChance(Slot foe) { }

    /// <summary>Redraws a unit's health bar, animated or at once.</summary>
    void ShowHealth(Slot unit, bool animate) { }

    /// <summary>The stage goes grey at the end of a battle.</summary>
    void GrayOutStage() { }

    /// <summary>The stage's colours come back after a revive.</summary>
    void RestoreStageColour() { }

    /// <summary>A PvP fight starts from its pre-combat screen: the screen hides, the fight intro follows after 0.25 s, the ability bar shows.</summary>
    void BeginPvpFight(bool mapFight) { }

    /// <summary>A fallen unit rises: its revive effect, the resurrect animation matching its fall, the walk home, victory then idle.</summary>
    void UnitRevived(Slot unit) { }

    /// <summary>A bound foe plays its surrender animation once and its health bar hides.</summary>
    void UnitSurrendered(Slot unit) { }

    /// <summary>A unit plays its victory animation once.</summary>
    void PlayVictory(Slot unit) { }

    /// <summary>A line in the unit's speech bubble.</summary>
    void ShowSpeech(Slot unit, string text, BattleColour colour) { }

    /// <summary>The horde HUD shows the run's figures again (after wave loot was granted).</summary>
    void SyncHordeHud() { }
}
