using Kethrune.Rules;

namespace Kethrune.Battle.Scene;

// What the units' rigs show around them as the turns go: the arrow over the unit the player moves next, the flame
// over one preparing a special ability, the reticle on the foes a move strikes, and the idle breaks of the living.
public sealed partial class BattleScene
{
    private int m_rigTurnSeen = -1;
    private bool m_rigOverlaysCleared;

    /// <summary>Brings every unit's rig overlays in line with the engine; called each frame of the fight.</summary>
    private void SyncRigOverlays()
    {
        var engine = Engine;
        if (engine == null) return;
        if (EndStateStarted || engine.hasEnded)
        {
            ClearRigOverlays();
            return;
        }
        // A new turn: every live unit stands idle again, with its occasional idle breaks.
        bool newTurn = engine.m_turnNumber != m_rigTurnSeen;
        m_rigTurnSeen = engine.m_turnNumber;
        var next = engine.CurrentTeam == engine.PlayerTeam ? engine.CurrentPlayerUnitHighlighted : null;
        foreach (var view in m_views.Values)
        {
            if (view.Rig is not { IsAlive: true } rig) continue;
            var unit = view.Unit;
            if (newTurn && unit.Alive) rig.DoCombatIdleAnimation = true;
            bool proposed = unit == next && unit.Alive && !unit.hasTakenTurn;
            bool preparing = proposed && engine.SelectedAbility is { isBasic: false };
            // The flame takes the arrow's place over a unit preparing its ability.
            bool arrow = proposed && !preparing;
            if (rig.moveIndicatorVisible != arrow) rig.moveIndicatorVisible = arrow;
            if (rig.AbilityPrepareVisible != preparing) rig.AbilityPrepareVisible = preparing;
        }
    }

    /// <summary>The foes a move strikes show their reticle, unless the move is sped up.</summary>
    private void ShowRigTargets(BattleSequence sequence)
    {
        if (sequence.speedUp) return;
        var victims = sequence.victims is { Count: > 0 } list ? list : sequence.victim != null ? new List<Slot> { sequence.victim } : new List<Slot>();
        foreach (var victim in victims)
            if (!victim.IsPlayerOwned && ViewOf(victim)?.Rig is { IsAlive: true } rig) rig.selectionIndicatorVisible = true;
    }

    private void ClearRigOverlays()
    {
        if (m_rigOverlaysCleared) return;
        m_rigOverlaysCleared = true;
        foreach (var view in m_views.Values)
        {
            if (view.Rig is not { IsAlive: true } rig) continue;
            rig.moveIndicatorVisible = false;
            rig.AbilityPrepareVisible = false;
            rig.selectionIndicatorVisible = false;
            rig.DoCombatIdleAnimation = false;
        }
    }
}
