/*
 * Drives one special ability from play to End. After a short delay Step calls Route, which picks
 * one of three paths: defend, cast in place, or run and strike. On the cast paths, contact leads
 * through bloodIn to triggerBloodAnimPass, while the end of the clip leads through OnCastComplete
 * to the way home. Both meet in finish, which waits for damageRendered and actorHome;
 * RecoverFromStall steps in when they take too long.
 */
using System.Numerics;
using Kethrune.Battle.Engine;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Plays a special ability: after a short pause the attacker casts in place, runs out to strike, or runs to stand
/// before an ally; at the impact every result of the action lands in one pass with an effect on each victim; the
/// sequence ends once the attacker is home and the results have shown. Two watchdogs keep it from hanging: one from
/// the start, one from the result pass.
/// </summary>
public sealed class SpecialAttackAnimationSequence : EventedAttackAnimationSequence
{
    public const double SPECIAL_STALL_SECONDS = 12.0, SPECIAL_EFFECTS_STALL_SECONDS = 8.0;
    public const float ROUTE_DELAY = 0.4f;
    public const string DESTINATION_DEFEND = "Defend";

    /// <summary>
    /// finish waits for damageRendered; resultsApplied keeps the result pass from running twice.
    /// </summary>
    public bool damageRendered, resultsApplied;
    /// <summary>
    /// Starts true because a cast in place never leaves home; Route clears it before either run.
    /// </summary>
    public bool actorHome = true;
    /// <summary>
    /// Points on the Now clock, with 0 for not scheduled.
    /// </summary>
    private double m_routeAt, m_finishAt;
    private bool m_cast;

    public override void play()
    {
        if (!Arm(SPECIAL_STALL_SECONDS)) return;
        var a = AttackerView!;
        FxSplash.Create(a.gameObject, FxSplash.BUFF_GLOW, new Vector3(0, 20, -2), onComplete: null);
        m_routeAt = Now + (Sequence.speedUp ? ROUTE_DELAY / 2 : ROUTE_DELAY);
    }

    private void Route()
    {
        var a = AttackerView!;
        duration = Sequence.speedUp ? RUN_SECONDS / 2 : RUN_SECONDS;
        // The defend path plays no cast: the attacker runs to the target spot and
        // onDefendSkidComplete ends the sequence there.
        if (Destination == DESTINATION_DEFEND && target != home)
        {
            actorHome = false;
            a.Play(a.RunState, true);
            Tween.MoveLocalTo(a.gameObject, target, duration).OnComplete(onDefendSkidComplete);
            return;
        }
        if (Destination == DESTINATION_HOME || target == home)
        {
            if (a.Rig != null) a.Rig.animationSpeed = Sequence.speedUp ? 2f : 1f;
            Cast();
            if (Sequence.onAttackBegin != null) ReportBegin();
            return;
        }
        // The run and the cast start together, so the clip plays while the attacker moves; the
        // begin event waits for arrival.
        actorHome = false;
        Tween.MoveLocalTo(a.gameObject, target, duration).OnComplete(onSpecialSkidComplete);
        Cast();
    }

    private void ReportBegin()
    {
        if (TriggeredAttackBegin || Sequence.onAttackBegin == null) return;
        TriggeredAttackBegin = true;
        Scene.Report(Sequence, Sequence.onAttackBegin);
    }

    /// <summary>
    /// Tries the look's state for this ability's expression, or AbilityCastState when the look
    /// gives none, then AttackState. With no playable clip it calls OnCastComplete directly, so the
    /// hit and the way home still follow.
    /// </summary>
    private void Cast()
    {
        var a = AttackerView!;
        m_cast = true;
        string anim = a.Look?.GetAbilityCastState(Ability?.AttackerExpression) ?? a.AbilityCastState;
        if (!a.HasAnimation(anim)) anim = a.AttackState;
        a.AnimationFinished = OnCastComplete;
        if (!a.HasAnimation(anim))
        {
            GameLog.warn("[Battle] " + a.Unit + " has no cast animation; the ability lands without it", Section);
            OnCastComplete(anim);
            return;
        }
        a.Play(anim, false);
    }

    private void onSpecialSkidComplete()
    {
        var a = AttackerView;
        if (a == null || !IsAlive) return;
        Tween.StopAll(a.gameObject);
        a.X = target.X;
        ReportBegin();
    }

    private void onDefendSkidComplete()
    {
        var a = AttackerView;
        if (a == null || !IsAlive) return;
        Tween.StopAll(a.gameObject);
        a.X = target.X;
        if (attacker != null) attacker.AnimAttacking = false;
        foreach (var v in Victims) v.AnimDefending = false;
        a.Play(a.IdleState, true);
        ReportBegin();
        // This path goes through neither the result pass nor the run home, so it sets both flags
        // itself; finish would otherwise keep rescheduling.
        damageRendered = true;
        actorHome = true;
        finish();
    }

    /// <summary>
    /// Falls back to the single victim, then to an empty array, so the loops over it need no null
    /// check.
    /// </summary>
    private IEnumerable<Slot> Victims => Sequence.victims ?? (IEnumerable<Slot>)(victim != null ? new[] { victim } : Array.Empty<Slot>());

    /// <summary>
    /// Schedules the result pass rather than running it: Step starts it once Now reaches bloodIn.
    /// Contact at 20.0 with an effect delay of 0.3 gives 20.3; without a positive delay it is due
    /// at once.
    /// </summary>
    public override void onCharacterContact()
    {
        if (characterContactHandled) return;
        characterContactHandled = true;
        bloodIn = Now;
        var hit = Ability?.HitEffect;
        if (hit?.PrimaryEffect is { Delay: > 0 } p) bloodIn += p.Delay;
    }

    // Swing starts are not counted here: the end waits for the way home and the results instead.
    protected override void checkIfDone() { }

    /// <summary>The result pass: every result of the action lands, with an effect on each victim.</summary>
    public void triggerBloodAnimPass()
    {
        if (resultsApplied) return;
        // Set before the work, so that if a result throws, RecoverFromStall does not apply the
        // results a second time.
        resultsApplied = true;
        bloodIn = 0;
        // Replaces the deadline counted from the start: a pass 5 seconds in allows until 13
        // seconds instead of 12.
        stallCheckAt = Now + SPECIAL_EFFECTS_STALL_SECONDS;
        bool heal = Ability?.Type is AbilityComponent.ABILITY_TYPE_HEAL or AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME;
        bool harmful = Sequence.battleAction.Results.Any(r => r.Ability != null && Scene.IsHarmful(r.Ability));
        triggerCharacterHit();
        foreach (var v in Victims)
        {
            var view = Scene.ViewOf(v);
            if (view == null) continue;
            // Healing is tested first, so a heal whose results include a harmful ability still
            // shows the sparkle.
            string fx = heal ? FxSplash.HEAL_SPARKLE : harmful ? FxSplash.BLOOD_HIT : FxSplash.BUFF_GLOW;
            FxSplash.Create(Scene.Stage, fx, new Vector3(view.X, view.Y + 80, -1500));
        }
        damageRendered = true;
        finish();
    }

    private void OnCastComplete(string animationName)
    {
        if (isDone) return;
        var a = AttackerView;
        if (a?.Rig != null) a.Rig.animationSpeed = 1f;
        if (a != null && a.AnimationFinished == OnCastComplete) a.AnimationFinished = null;
        // Without a contact event nothing has scheduled the result pass, and the sequence would
        // wait for the watchdog.
        if (!characterContactHandled)
        {
            GameLog.warn("Special attack animation completed without Character:Contact; starting the hit now.", Section);
            onCharacterContact();
        }
        if (Sequence.onAttackLanded != null) Scene.Report(Sequence, Sequence.onAttackLanded);
        moveAttackerHome();
    }

    private void moveAttackerHome()
    {
        var a = AttackerView;
        if (a == null || target == home)
        {
            onActorReturnedHome();
            return;
        }
        a.Play(a.RunState, true);
        Tween.MoveLocalTo(a.gameObject, home, duration).OnComplete(onActorReturnedHome);
    }

    protected override void onActorReturnedHome()
    {
        if (isDone || !IsAlive) return;
        if (attacker != null) attacker.AnimAttacking = false;
        foreach (var v in Victims) v.AnimDefending = false;
        AttackerView?.Idle();
        actorHome = true;
        finish();
    }

    /// <summary>Ends the sequence once the attacker is home and the results have shown; otherwise looks again shortly.</summary>
    public void finish()
    {
        if (isDone || !IsAlive) return;
        // Either side may come last. An attacker home at 4.0 with results due at 4.6 is checked
        // again at about 4.25 and 4.5, then the result pass itself calls finish.
        if (!damageRendered || !actorHome)
        {
            m_finishAt = Now + 0.25;
            return;
        }
        m_finishAt = 0;
        End();
    }

    protected override void onAttackAnimationComplete(string animationName) => OnCastComplete(animationName);

    protected override void Step()
    {
        if (isDone) return;
        if (m_routeAt > 0 && Now >= m_routeAt)
        {
            m_routeAt = 0;
            if (AttackerView != null) Route();
        }
        if (bloodIn > 0 && Now >= bloodIn) triggerBloodAnimPass();
        if (m_finishAt > 0 && Now >= m_finishAt)
        {
            // Cleared before the call because finish may set a new time, which clearing afterwards
            // would erase.
            m_finishAt = 0;
            finish();
        }
        if (stallCheckAt > 0 && Now >= stallCheckAt)
        {
            stallCheckAt = 0;
            RecoverFromStall();
        }
    }

    public override void RecoverFromStall()
    {
        if (isDone || !IsAlive) return;
        GameLog.warn("[Battle] " + AbilityLabel + " stalled (contact " + characterContactHandled + ", results " + resultsApplied + ", cast " + m_cast
                     + "); applying the results and ending the turn.", Section);
        // An exception from a result is logged and goes no further, so the turn still ends.
        try
        {
            characterContactHandled = true;
            triggerBloodAnimPass();
        }
        catch (Exception ex)
        {
            GameLog.error("[Battle] Applying the stalled results of " + AbilityLabel + " failed: " + ex.Message, Section);
        }
        if (AttackerView != null)
        {
            if (AttackerView.AnimationFinished == OnCastComplete) AttackerView.AnimationFinished = null;
            // The tween is stopped before the position is set, or it could carry the attacker away
            // from home again.
            Tween.StopAll(AttackerView.gameObject);
            AttackerView.transform.LocalPosition = home;
        }
        if (attacker != null) attacker.AnimAttacking = false;
        End();
    }
}
