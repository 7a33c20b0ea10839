namespace Kethrune.Battle.Engine;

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
}
