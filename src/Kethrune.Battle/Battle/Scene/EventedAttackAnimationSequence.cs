/*
 * Drives one attack from run-out to return as a chain of callbacks. Start fills the sequence and
 * calls play, which arms the watchdog, sends the attacker off and starts the swing in the same
 * call. The rig's events then lead to the contact and the hit, the end of the animation starts the
 * run home, and End closes the move. The flags isDone, characterContactHandled and
 * characterHitApplied are shared by these paths, and the first to arrive sets them for the others.
 * Step, run from Update, applies a delayed hit when its time has come and fires the watchdog.
 */
using Kethrune.Heroes;
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rigs;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Plays one attack: the attacker runs out and swings, the blow lands on its rig's contact event, the results are
/// applied at that moment, and the attacker walks home. Contact, hit and the attack-begin report each happen once,
/// whichever path comes first (rig event, animation end, delayed hit, watchdog); a sequence always ends, at the
/// latest <see cref="ATTACK_STALL_SECONDS"/> after it started.
/// </summary>
public class EventedAttackAnimationSequence : Behaviour
{
    protected const string Section = "Battle";
    public const double ATTACK_STALL_SECONDS = 8.0;
    public const string DESTINATION_HOME = "Home", DESTINATION_MIDFIELD = "Midfield";
    public const string TRIGGER_SKID_COMPLETE = "SkidComplete", TRIGGER_BLOOD = "Blood";
    public const float RUN_SECONDS = 0.25f, STRIKE_DISTANCE = 150f;

    public BattleScene Scene = null!;
    public BattleSequence Sequence = null!;
    public BattleUnitView? AttackerView, VictimView;

    public bool isDone, TriggeredAttackBegin, characterContactHandled, characterHitApplied;
    /// <summary>
    /// Both are points on the scene's clock, not durations, and 0 means nothing is waiting: a
    /// DamageDelay of 0.5 met at Now 12 gives bloodIn 12.5.
    /// </summary>
    public double bloodIn, stallCheckAt;
    /// <summary>
    /// The first goes up for a swing-started event and for an applied hit; the second is the event
    /// count of the attack animation. A Home attack ends by comparing the two.
    /// </summary>
    public int animationsCompleted, animationsInSequence;
    public Vector3 home, target;
    public float duration = RUN_SECONDS;

    private SkeletonAnimationEventHandler? m_onEvent;
    private SkeletonRigController? m_subscribed;
    private Action<string>? m_onComplete;
    private bool m_movedOut;

    /// <summary>The attacker's run sound while it runs out; stopped on arrival.</summary>
    public AudioSource? RunAudio;

    public Slot? attacker => Sequence.attacker;
    public Slot? victim => Sequence.victim;
    public AbilityComponent? Ability => Sequence.Ability;
    public string AbilityLabel => Ability?.TemplateId ?? "attack";
    /// <summary>
    /// Without an ability this is empty, which matches neither named place, so a plain attack runs
    /// up to its victim.
    /// </summary>
    protected string Destination => Ability?.AttackerDestination ?? "";
    protected double Now => Scene.Now;

    /// <summary>A sequence object under the scene, filled and started.</summary>
    public static T Start<T>(BattleScene scene, BattleSequence sequence) where T : EventedAttackAnimationSequence, new()
    {
        var go = scene.SequencesRoot.AddChild(typeof(T).Name);
        var s = go.AddComponent<T>();
        s.Scene = scene;
        s.Sequence = sequence;
        s.AttackerView = scene.ViewOf(sequence.attacker);
        s.VictimView = scene.ViewOf(sequence.victim);
        // Last, because play reads the scene, the sequence and both views set above.
        s.play();
        return s;
    }

    public virtual void play()
    {
        if (victim != null) victim.AnimDefending = true;
        if (!Arm(ATTACK_STALL_SECONDS)) return;
        var a = AttackerView!;
        var v = VictimView;
        // && binds tighter than ||: with no victim on the stage the attacker strikes where it
        // stands, unless it goes to midfield, which needs no victim.
        if (Destination == DESTINATION_HOME || v == null && Destination != DESTINATION_MIDFIELD)
        {
            onHomeAttack();
            return;
        }
        duration = Scene.AutoBattle ? RUN_SECONDS / 2 : RUN_SECONDS;
        // Set before onMixStart, which calls onAttackAnimationComplete at once when the rig lacks
        // the animation; that method must already know there is a way home to run. The swing
        // starts together with the run, not on arrival.
        m_movedOut = true;
        RunAudio = Scene.PlayVoice(attacker, voice => voice.Run);
        Tween.MoveLocalTo(a.gameObject, target, duration).OnComplete(onSkidComplete);
        onMixStart();
    }

    /// <summary>
    /// Arms the watchdog, marks the attacker and listens to its rig, then takes its home and the place it strikes
    /// from: its own for "Home", 150 ahead for "Midfield", else 150 in front of the victim plus its charge distance.
    /// False when the attacker has no view: the watchdog then ends the move.
    /// </summary>
    protected bool Arm(double stallSeconds)
    {
        stallCheckAt = Now + stallSeconds;
        if (attacker != null) attacker.AnimAttacking = true;
        Subscribe();
        var a = AttackerView;
        if (a == null)
        {
            GameLog.warn("[Battle] " + AbilityLabel + " has no unit on the stage to play it; the watchdog ends it", Section);
            return false;
        }
        home = new Vector3(a.X, a.Y, a.Z);
        var v = VictimView;
        // The arms are tried in order, and a unit acting on itself keeps its own place. For a
        // victim at X 800 facing -1 and an attacker with ChargeDistX 20 the target is 800 - 150 -
        // 20 = 630: the charge distance is the attacker's, laid along the victim's facing.
        target = Destination switch
        {
            DESTINATION_HOME => home,
            DESTINATION_MIDFIELD => new Vector3(a.X + a.Unit.Direction * STRIKE_DISTANCE, a.Y, a.Z),
            _ when v != null && v != a => new Vector3(v.X + v.Unit.Direction * STRIKE_DISTANCE + a.ChargeDistX * v.Unit.Direction, v.Y, v.Z),
            _ => home,
        };
        return true;
    }

    protected void Subscribe()
    {
        var rig = AttackerView?.Rig;
        if (rig == null) return;
        m_onEvent ??= HandleAttackerEvent;
        rig.OnSkeletonAnimationEvent += m_onEvent;
        m_subscribed = rig;
    }

    protected void Unsubscribe()
    {
        if (m_subscribed != null && m_onEvent != null) m_subscribed.OnSkeletonAnimationEvent -= m_onEvent;
        m_subscribed = null;
        // Cleared only while it still holds this sequence's own callback, so one that somebody
        // else has set since then stays.
        if (AttackerView != null && AttackerView.AnimationFinished == m_onComplete) AttackerView.AnimationFinished = null;
    }

    protected void onHomeAttack()
    {
        StopRunAudio();
        var a = AttackerView!;
        Tween.StopAll(a.gameObject);
        a.X = target.X;
        onMixStart();
    }

    /// <summary>The attack animation once, its end heard; the number of its events is what a strike in place waits for.</summary>
    protected void onMixStart()
    {
        var a = AttackerView!;
        string anim = a.AttackState;
        animationsInSequence = a.EventCount(anim);
        m_onComplete ??= onAttackAnimationComplete;
        a.AnimationFinished = m_onComplete;
        if (!a.HasAnimation(anim))
        {
            // A rig without the animation sends neither its events nor its end: the blow lands at once.
            GameLog.warn("[Battle] " + a.Unit + " has no animation '" + anim + "'; the blow lands without it", Section);
            onAttackAnimationComplete(anim);
            return;
        }
        a.Play(anim, false);
    }

    protected void StopRunAudio()
    {
        Scene.StopSound(RunAudio);
        RunAudio = null;
    }

    protected void onSkidComplete()
    {
        StopRunAudio();
        var a = AttackerView;
        if (a == null || !IsAlive) return;
        // Once the counted events are all in, the position is left alone: the run home may already
        // be under way, and StopAll would cut it off.
        if (animationsCompleted < animationsInSequence)
        {
            Tween.StopAll(a.gameObject);
            a.X = target.X;
            a.Y = target.Y;
        }
    }

    protected void HandleAttackerEvent(string eventName, SpriteSkeletonRig rig)
    {
        if (isDone) return;
        switch (eventName)
        {
            // A swing is counted here, but a contact only in triggerCharacterHit, so a delayed hit
            // keeps a Home attack open until it has landed.
            case SkeletonRigController.ANIMATION_EVENT_SWING_STARTED:
                checkIfDone();
                onSwingStarted();
                break;
            case SkeletonRigController.ANIMATION_EVENT_CHARACTER_CONTACT:
                onCharacterContact();
                break;
        }
    }

    protected void onSwingStarted()
    {
        Scene.PlayVoice(attacker, voice => voice.Attack);
        var discharge = Ability?.DischargeEffect;
        if (discharge != null && discharge.HasPrimaryEffect)
        {
            if (!string.IsNullOrEmpty(discharge.PrimarySound)) Scene.PlaySound(discharge.PrimarySound!);
            triggerDischargeEffect();
        }
        // Despite the trigger's name the report goes out on the swing; onSkidComplete, at the end
        // of the run, sends none.
        if (Ability?.NextTurnTrigger == TRIGGER_SKID_COMPLETE) TriggerAttackBeginCallback();
    }

    protected void triggerDischargeEffect()
    {
        var a = AttackerView;
        var config = Ability?.DischargeEffect?.PrimaryEffect;
        if (a == null || config == null) return;
        FxSplash.Create(Scene.Stage, config.Effect, new Vector3(a.X + config.OffsetX * a.Unit.Direction, a.Y + config.OffsetY, -1500));
    }

    protected void TriggerAttackBeginCallback()
    {
        if (Sequence.onAttackBegin == null || TriggeredAttackBegin) return;
        TriggeredAttackBegin = true;
        Scene.Report(Sequence, Sequence.onAttackBegin);
    }

    public virtual void onCharacterContact()
    {
        if (characterContactHandled) return;
        characterContactHandled = true;
        triggerBloodAnim();
    }

    protected void triggerBloodAnim()
    {
        var v = VictimView;
        var hit = Ability?.HitEffect;
        if (v != null)
        {
            // The ability's own effect comes first, and its secondary one shows only along with a
            // primary; otherwise the first result decides between the critical and the plain
            // splash. A victim without a view gets no splash, but the hit below goes on.
            if (hit != null && hit.HasPrimaryEffect)
            {
                var p = hit.PrimaryEffect!;
                FxSplash.Create(Scene.Stage, p.Effect, new Vector3(v.X + p.OffsetX * v.Unit.Direction, v.Y + p.OffsetY, -1500));
                if (hit.HasSecondaryEffect)
                {
                    var q = hit.SecondaryEffect!;
                    FxSplash.Create(Scene.Stage, q.Effect, new Vector3(v.X + q.OffsetX * v.Unit.Direction, v.Y + q.OffsetY, -1600));
                }
            }
            else if (FirstResult?.DamageDetails?.WasCritical == true)
                FxSplash.Create(Scene.Stage, FxSplash.CRITICAL_HIT, new Vector3(v.X, v.Y + 100, -1500));
            else
                FxSplash.Create(Scene.Stage, FxSplash.BLOOD_HIT, new Vector3(v.X, v.Y + 80, -1500));
        }
        // No hit effect counts as no delay, and the hit then lands within this call; a positive
        // delay leaves it to Step, on the first frame at or after bloodIn.
        double delay = hit?.DamageDelay ?? 0;
        if (delay > 0) bloodIn = Now + delay;
        else triggerCharacterHit();
    }

    protected BattleActionResult? FirstResult => Sequence.battleAction.Results.Count > 0 ? Sequence.battleAction.Results[0] : null;

    /// <summary>The results land: every victim's damage, falls and kill credit, through the engine, once.</summary>
    public void triggerCharacterHit()
    {
        if (characterHitApplied) return;
        // Set before anything is applied: should ApplyResults throw, the watchdog's later call
        // returns at once and does not apply the results a second time.
        characterHitApplied = true;
        bloodIn = 0;
        if (Ability?.NextTurnTrigger == TRIGGER_BLOOD) TriggerAttackBeginCallback();
        var hit = Ability?.HitEffect;
        bool sounded = hit != null && hit.HasPrimaryEffect && !string.IsNullOrEmpty(hit.PrimarySound);
        if (sounded && !HitSoundInResultPass) Scene.PlaySound(hit!.PrimarySound!);
        // Has to come before the loop, which reads the health the results leave: a unit at 0 is
        // flashed but plays no hurt animation.
        Scene.ApplyResults(Sequence);
        foreach (var r in Sequence.battleAction.Results)
        {
            // Heals and buffs land without a flinch; only a harmful result flashes and hurts.
            var victimUnit = r.Victim ?? victim;
            if (victimUnit == null || r.Ability == null || !Scene.IsHarmful(r.Ability)) continue;
            // A capture is heard as the foe gives itself up, not as a blow.
            if (r.Ability.Type != AbilityComponent.ABILITY_TYPE_BIND) Scene.HearBlow(victimUnit, r.Ability, r.DamageDetails, sounded);
            var view = Scene.ViewOf(victimUnit);
            if (view == null) continue;
            Scene.Flash(view);
            if (victimUnit.CurrentHp >= 1 && !victimUnit.SortAsDead)
            {
                view.Play(view.HurtState, false);
                if (view.Rig != null)
                {
                    view.Rig.enqueuedAnimation = victimUnit.IsCapturable && !victimUnit.IsPlayerOwned ? view.HurtIdleState : view.IdleState;
                    view.Rig.enqueuedLoop = true;
                }
            }
        }
        checkIfDone();
    }


    /// <summary>Whether the ability's hit sound is played by a later pass over the results rather than as the blow lands.</summary>
    protected virtual bool HitSoundInResultPass => false;

    /// <summary>
    /// With 2 events in the animation the swing makes 1 and the hit 2, which ends a Home attack.
    /// For other destinations this only counts, and the end comes with onActorReturnedHome.
    /// </summary>
    protected virtual void checkIfDone()
    {
        animationsCompleted++;
        if (animationsCompleted >= animationsInSequence && Destination == DESTINATION_HOME) onActorReturnedHome();
    }

    protected virtual void onAttackAnimationComplete(string animationName)
    {
        if (isDone) return;
        var a = AttackerView;
        if (a != null && a.AnimationFinished == m_onComplete) a.AnimationFinished = null;
        if (!characterContactHandled)
        {
            GameLog.warn("Attack animation completed without Character:Contact; applying the pending hit once.", Section);
            onCharacterContact();
            // With the animation over, a delay set by the contact just made is skipped. Raising
            // the count then lets a Home attack through the check in onActorReturnedHome: if only
            // the hit was counted, 1 of 2 becomes 2 of 2.
            if (bloodIn > 0) triggerCharacterHit();
            if (characterHitApplied) animationsCompleted = Math.Max(animationsCompleted, animationsInSequence);
        }
        if (Destination == DESTINATION_HOME || !m_movedOut || a == null) onActorReturnedHome();
        else
        {
            a.Play(a.RunState, true);
            Tween.MoveLocalTo(a.gameObject, home, duration).OnComplete(onActorReturnedHome);
        }
        // Sent after the way home is settled, so for an attack in place it can follow End's
        // movement-done report.
        if (Sequence.onAttackLanded != null) Scene.Report(Sequence, Sequence.onAttackLanded);
    }

    protected virtual void onActorReturnedHome()
    {
        if (isDone || !IsAlive) return;
        // A Home attack whose animation ended with its delayed hit still pending, say at 1 of 2,
        // waits here; the hit's own checkIfDone comes back and ends it.
        if (Destination == DESTINATION_HOME && animationsCompleted < animationsInSequence) return;
        End();
    }

    /// <summary>The attacker idles again, the scene hears the move is done, and the sequence goes.</summary>
    protected void End()
    {
        if (isDone) return;
        isDone = true;
        StopRunAudio();
        if (attacker != null) attacker.AnimAttacking = false;
        if (victim != null) victim.AnimDefending = false;
        AttackerView?.Idle();
        Unsubscribe();
        Scene.SequenceEnded(this);
        Scene.Report(Sequence, Sequence.onMovementDone ?? BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        gameObject.Destroy();
    }

    protected override void Update() => Step();

    protected virtual void Step()
    {
        if (isDone) return;
        if (bloodIn > 0 && Now >= bloodIn) triggerCharacterHit();
        if (stallCheckAt > 0 && Now >= stallCheckAt)
        {
            stallCheckAt = 0;
            RecoverFromStall();
        }
    }

    public virtual void RecoverFromStall()
    {
        if (isDone || !IsAlive) return;
        GameLog.warn("[Battle] " + AbilityLabel + " stalled (contact " + characterContactHandled + ", hit " + characterHitApplied + ", events "
                     + animationsCompleted + "/" + animationsInSequence + "); applying the hit and ending the turn.", Section);
        if (AttackerView != null && AttackerView.AnimationFinished == m_onComplete) AttackerView.AnimationFinished = null;
        // A failure is logged and passed over so that End is still reached. Step has already set
        // stallCheckAt to 0, so the watchdog would not come a second time and the move would stay
        // open.
        try
        {
            onCharacterContact();
            triggerCharacterHit();
        }
        catch (Exception ex)
        {
            GameLog.error("[Battle] Applying the stalled hit of " + AbilityLabel + " failed: " + ex.Message, Section);
        }
        animationsCompleted = Math.Max(animationsCompleted, animationsInSequence);
        if (Destination != DESTINATION_HOME && AttackerView != null)
        {
            // Running tweens are stopped first, or they would carry the attacker away again from
            // the home place set next.
            Tween.StopAll(AttackerView.gameObject);
            AttackerView.transform.LocalPosition = home;
        }
        End();
    }

    /// <summary>
    /// Covers a sequence destroyed without End, whose handler would otherwise stay on the rig;
    /// after End nothing is left to remove.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();
}
