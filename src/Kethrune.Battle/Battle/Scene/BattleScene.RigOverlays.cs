using Kethrune.Engine;
using Kethrune.Core;
using ShadowXYBehavior = Kethrune.Rigs.ShadowXYBehavior;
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
            if (arrow) KeepArrowUnderTheBar(rig);
            if (rig.AbilityPrepareVisible != preparing) rig.AbilityPrepareVisible = preparing;
        }
    }

    // A gap left between the arrow's tip and a bar over the field.
    private const float ArrowClearance = 6;

    /// <summary>
    /// The horde's bar over the field leaves a unit of the back row no room for its arrow above its head: the arrow
    /// comes down under the bar, towards the head, as far as it must.
    /// </summary>
    private void KeepArrowUnderTheBar(Kethrune.Rigs.SkeletonRigController rig)
    {
        if (rig.MoveIndicator is not { } indicator || indicator.GetComponent<ShadowXYBehavior>() is not { } follower) return;
        follower.YOffset = Kethrune.Rigs.SkeletonRigController.MoveIndicatorLift;
        follower.Sync(false);
        float ceiling = IsHordeBattle && Kethrune.Events.HordeScreens.HordeHUDBehaviorScript.Of(Game) is { } hud ? hud.ScreenBottom() : 0;
        if (ceiling <= 0 || indicator.GetComponentInChildren<SpriteDrawable>() is not { } arrow) return;
        var cam = GameConstants.GetCameraForLayer(arrow.gameObject.Layer) ?? Host.Renderer.CameraFor(arrow.gameObject.Layer);
        if (cam == null) return;
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        float ppu = cam.PixelsPerUnit(h);
        float height = arrow.Collection is { } c && arrow.SpriteName is { } n && Host.Sprites.Get(c)?.Sprites.TryGetValue(n, out var def) == true ? def.Height : SpriteDrawable.MissingSize;
        // The bounce only lowers the arrow, so its highest is where it rests: the indicator's own place.
        float top = cam.WorldToScreen(indicator.Transform.Position, w, h).Y - height / 2 * Math.Abs(arrow.transform.LossyScale.Y) * ppu;
        float over = ceiling + ArrowClearance - top;
        if (over <= 0) return;
        float parentScale = Math.Abs(indicator.Parent?.Transform.LossyScale.Y ?? 1);
        follower.YOffset -= over / ppu / (parentScale > 0 ? parentScale : 1);
        follower.Sync(false);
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
