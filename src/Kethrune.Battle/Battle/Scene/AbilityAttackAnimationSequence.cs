using Kethrune.Heroes;
using Kethrune.Shell;
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Plays an ability other than the basic attack: after a short pause the attacker casts in place, runs out to strike, or runs to stand
/// before an ally; at the impact every result of the action lands in one pass with an effect on each victim; the
/// sequence ends once the attacker is home and the results have shown. Two watchdogs keep it from hanging: one from
/// the start, one from the result pass.
/// </summary>
public sealed class SpecialAttackAnimationSequence : EventedAttackAnimationSequence
{
    public const double SPECIAL_STALL_SECONDS = 12.0, SPECIAL_EFFECTS_STALL_SECONDS = 8.0;
    public const float ROUTE_DELAY = 0.4f;
    public const string DESTINATION_DEFEND = "Defend";

    public bool damageRendered, resultsApplied;
    public bool actorHome = true;
    /// <summary>Victim effects the result pass started, and those that have played out.</summary>
    public int numQueuedVFX, numPlayedVFX;
    /// <summary>The attack effects made at the impact.</summary>
    public readonly List<GameObject> AttackFX = new();
    private double m_routeAt, m_finishAt;
    private bool m_cast;

    public override void play()
    {
        if (!Arm(SPECIAL_STALL_SECONDS)) return;
        var a = AttackerView!;
        FxSplash.Create(a.gameObject, FxSplash.BUFF_GLOW, new Vector3(0, 20, -2), onComplete: null);
        // The pause before the route is the same with the battle sped up: only the run and the cast go faster.
        m_routeAt = Now + ROUTE_DELAY;
    }

    private void Route()
    {
        var a = AttackerView!;
        duration = Sequence.speedUp ? RUN_SECONDS / 2 : RUN_SECONDS;
        if (Destination == DESTINATION_DEFEND && target != home)
        {
            actorHome = false;
            RunAudio = Scene.PlayVoice(attacker, voice => voice.Run);
            Scene.PlayVoice(attacker, voice => voice.Block);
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
        actorHome = false;
        RunAudio = Scene.PlayVoice(attacker, voice => voice.Run);
        Tween.MoveLocalTo(a.gameObject, target, duration).OnComplete(onAbilitySkidComplete);
        Cast();
    }

    private void ReportBegin()
    {
        if (TriggeredAttackBegin || Sequence.onAttackBegin == null) return;
        TriggeredAttackBegin = true;
        Scene.Report(Sequence, Sequence.onAttackBegin);
    }

    private void Cast()
    {
        var a = AttackerView!;
        m_cast = true;
        Scene.PlayVoice(attacker, voice => voice.Attack);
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

    private void onAbilitySkidComplete()
    {
        StopRunAudio();
        var a = AttackerView;
        if (a == null || !IsAlive) return;
        Tween.StopAll(a.gameObject);
        a.X = target.X;
        ReportBegin();
    }

    private void onDefendSkidComplete()
    {
        StopRunAudio();
        var a = AttackerView;
        if (a == null || !IsAlive) return;
        Tween.StopAll(a.gameObject);
        a.X = target.X;
        if (attacker != null) attacker.AnimAttacking = false;
        foreach (var v in Victims) v.AnimDefending = false;
        a.Play(a.IdleState, true);
        ReportBegin();
        damageRendered = true;
        actorHome = true;
        finish();
    }

    private IEnumerable<Slot> Victims => Sequence.victims ?? (IEnumerable<Slot>)(victim != null ? new[] { victim } : Array.Empty<Slot>());

    public override void onCharacterContact()
    {
        if (characterContactHandled) return;
        characterContactHandled = true;
        bloodIn = Now;
        if (Ability?.AttackEffect is { PrimaryEffect: not null } attack)
        {
            // The attack effects carry the blow: the last one to land starts the result pass.
            bloodIn = 0;
            playAttackEffect(attack);
            return;
        }
        var hit = Ability?.HitEffect;
        if (hit?.PrimaryEffect is { Delay: > 0 } p) bloodIn += p.Delay;
    }

    /// <summary>
    /// Where an attack effect plays, by its kind ("Static" aside): on every victim ("All"), once at the centre of the
    /// victims' side ("Center"), six times around it jittered by up to half a tile ("Storm"), or on the victim aimed at.
    /// </summary>
    public static List<Vector3> AttackEffectPoints(string? subType, IReadOnlyList<Vector3> victims, Vector3 aimed, bool aimedAtPlayerSide, Random jitter)
    {
        string kind = (subType ?? "").Replace("Static", "", StringComparison.Ordinal);
        var centre = new Vector3(aimedAtPlayerSide ? SquadLayoutEngine.LeftGroupCenter : SquadLayoutEngine.RightGroupCenter, SquadLayoutEngine.VerticalCenter, aimed.Z);
        switch (kind)
        {
            case "All":
                return victims.Count > 0 ? victims.ToList() : new List<Vector3> { aimed };
            case "Center":
                return new List<Vector3> { centre };
            case FxComponent.FX_TYPE_STORM:
                var points = new List<Vector3>(6);
                int halfX = SquadLayoutEngine.TILE_SIZE_X / 2, halfY = SquadLayoutEngine.TILE_SIZE_Y / 2;
                foreach (int c in new[] { -1, 1 })
                    foreach (int r in new[] { -2, 0, 2 })
                        points.Add(new Vector3(centre.X + c * SquadLayoutEngine.TILE_SIZE_X + jitter.Next(-halfX, halfX),
                            centre.Y + r * SquadLayoutEngine.TILE_SIZE_Y + jitter.Next(-halfY, halfY), centre.Z));
                return points;
            default:
                return new List<Vector3> { aimed };
        }
    }

    /// <summary>The attack effects of the impact: placed at their points, or sent flying there from the attacker.</summary>
    public void playAttackEffect(FxComponent fx)
    {
        var config = fx.PrimaryEffect!;
        var aimedView = Scene.ViewOf(victim) ?? Victims.Select(Scene.ViewOf).FirstOrDefault(v => v != null);
        var attackerView = AttackerView;
        if (aimedView == null || attackerView == null)
        {
            bloodIn = Now;
            return;
        }
        var victimPoints = new List<Vector3>();
        foreach (var v in Victims)
            if (Scene.ViewOf(v) is { } view) victimPoints.Add(new Vector3(v.HomeX, v.HomeY, view.Z));
        var aimed = new Vector3(aimedView.Unit.HomeX, aimedView.Unit.HomeY, aimedView.Z);
        // The jitter is the picture's own: the battle's random numbers decide only the battle.
        var jitter = new Random(attackerView.Unit.ActorId * 7919 + (Scene.Engine?.m_turnNumber ?? 0));
        var points = AttackEffectPoints(fx.SubType, victimPoints, aimed, aimedView.Unit.TeamId == BattleTeam.PLAYER_TEAM_ID, jitter);
        bool still = (fx.SubType ?? "").Contains("Static", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(fx.PrimarySound)) Scene.PlaySound(fx.PrimarySound);
        for (int k = 0; k < points.Count; k++)
        {
            var point = points[k];
            bool last = k == points.Count - 1;
            float z = config.OffsetZ >= 1 ? -config.OffsetZ : point.Z - 1;
            var at = still ? new Vector3(point.X + config.OffsetX, point.Y + config.OffsetY, z) : new Vector3(attackerView.X + config.OffsetX, config.OffsetY, z);
            var splash = FxSplash.Create(Scene.Stage, config.Effect, at, loop: !still);
            if (splash == null)
            {
                // Without its last effect nothing would land the blow until the watchdog: it lands now instead.
                GameLog.warn("[Battle] " + AbilityLabel + " has no attack effect '" + config.Effect + "'; the blow lands without the remaining ones", Section);
                bloodIn = Now;
                break;
            }
            float facing = aimedView.Unit.Direction < 0 ? -1 : 1;
            float scale = config.Scale > 0 ? (float)config.Scale : 1f;
            splash.transform.LocalScale = new Vector3(scale * facing, scale, 1);
            AttackFX.Add(splash.gameObject);
            if (still)
            {
                if (last) bloodIn = Now + Math.Max(0.001, fx.DamageDelay);
                continue;
            }
            var flying = splash;
            Tween.MoveLocalTo(splash.gameObject, new Vector3(point.X, point.Y, z), Math.Max(0.01f, (float)config.Duration)).OnComplete(() =>
            {
                if (flying.IsAlive) flying.Stop();
                if (last && !isDone) triggerBloodAnim();
            });
        }
    }

    /// <summary>A victim's effect has played out: another chance for the sequence to end.</summary>
    public void vfxCompleted()
    {
        numPlayedVFX++;
        finish();
    }

    protected override bool HitSoundInResultPass => true;

    // Swing starts are not counted here: the end waits for the way home and the results instead.
    protected override void checkIfDone() { }

    /// <summary>
    /// The result pass: every result of the action lands, and each victim shows the acting ability's own hit effect
    /// (a capture that failed, its miss effect), the first of them with its sound. A capture's effects report as
    /// "bindCompleted" from that result on. A pass that starts no effect ends the sequence at once.
    /// </summary>
    public new void triggerBloodAnim()
    {
        if (resultsApplied) return;
        resultsApplied = true;
        bloodIn = 0;
        stallCheckAt = Now + SPECIAL_EFFECTS_STALL_SECONDS;
        numQueuedVFX = numPlayedVFX = 0;
        triggerCharacterHit();
        string callback = nameof(vfxCompleted);
        bool first = true;
        foreach (var r in Sequence.battleAction.Results)
        {
            var victimUnit = r.Victim ?? victim;
            var acting = r.Ability ?? Ability;
            var view = Scene.ViewOf(victimUnit);
            if (victimUnit == null || acting == null || view == null) continue;
            victimUnit.AnimDefending = true;
            var fx = acting.HitEffect;
            if (acting.Type == AbilityComponent.ABILITY_TYPE_BIND)
            {
                callback = nameof(bindCompleted);
                if (!victimUnit.Captured) fx = acting.MissEffect;
            }
            string done = callback;
            var sequence = this;
            var attackerUnit = r.Attacker ?? attacker;
            if (PlayVFX(Scene, fx, view, attackerUnit?.Affinity, acting.TargetAttribute, first, _ => Messages.Send(sequence.gameObject, done)) != null)
            {
                numQueuedVFX++;
                first = false;
                FlashVictim(view, fx!);
            }
        }
        damageRendered = true;
        finish();
    }

    /// <summary>A capture's effect has played out: the sequence may end.</summary>
    public void bindCompleted()
    {
        damageRendered = true;
        numPlayedVFX++;
        finish();
    }

    /// <summary>
    /// Plays an effect on a unit: its primary effect at the unit, offset and scaled by the configuration and facing the
    /// unit's way, tinted by the configuration's tint read with the affinity and statistic given; its sound when asked.
    /// Null when the effect has nothing to show.
    /// </summary>
    public static FxSplash? PlayVFX(BattleScene scene, FxComponent? fx, BattleUnitView unit, string? affinity, string? targetAttribute, bool playSound, Action<FxSplash>? completed)
    {
        var config = fx?.PrimaryEffect;
        if (config == null || string.IsNullOrEmpty(config.Effect)) return null;
        if (playSound && !string.IsNullOrEmpty(fx!.PrimarySound)) scene.PlaySound(fx.PrimarySound!);
        float z = config.OffsetZ >= 1 ? -config.OffsetZ : unit.Z - 1;
        int facing = unit.Unit.Direction < 0 ? -1 : 1;
        var splash = FxSplash.Create(scene.Stage, config.Effect, new Vector3(unit.X + config.OffsetX * facing, unit.Y + config.OffsetY, Math.Min(z, -1500)), onComplete: completed);
        if (splash == null) return null;
        float scale = config.Scale > 0 ? (float)config.Scale : 1f;
        // A configuration facing the other way turns the effect round.
        float turn = config.Direction is 0 or 1 ? 1 : -1;
        splash.transform.LocalScale = new Vector3(scale * facing * turn, scale, 1);
        if (!string.IsNullOrEmpty(config.Tint))
            splash.Tint((scene.Game.Color ?? new Kethrune.UI.ColorManager()).HexToRGB(config.Tint!, affinity, targetAttribute));
        return splash;
    }

    // The effect's colour flash on the victim's rig: to its colour and back, once, unless a flash already runs there.
    private void FlashVictim(BattleUnitView view, FxComponent fx)
    {
        if (string.IsNullOrEmpty(fx.ColorFlash) || fx.ColorFlashDuration <= 0 || view.Rig is not { } rig) return;
        if (!m_flashing.Add(view)) return;
        var from = rig.Color;
        var back = rig.DefaultColor;
        var to = (Scene.Game.Color ?? new Kethrune.UI.ColorManager()).HexToRGB(fx.ColorFlash!, null, null);
        float each = (float)fx.ColorFlashDuration;
        Tween.Value(view.ColourTweens, 0f, 2f, each * 2, t =>
        {
            Color a = t < 1 ? from : to, b = t < 1 ? to : back;
            float k = t < 1 ? t : t - 1;
            rig.Color = new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
        }).SetEase(Ease.Linear).OnComplete(() => m_flashing.Remove(view));
    }

    private readonly HashSet<BattleUnitView> m_flashing = new();

    private void OnCastComplete(string animationName)
    {
        if (isDone) return;
        var a = AttackerView;
        if (a?.Rig != null) a.Rig.animationSpeed = 1f;
        if (a != null && a.AnimationFinished == OnCastComplete) a.AnimationFinished = null;
        if (!characterContactHandled)
        {
            GameLog.warn("Ability animation completed without Character:Contact; starting the hit now.", Section);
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
        if (bloodIn > 0 && Now >= bloodIn) triggerBloodAnim();
        if (m_finishAt > 0 && Now >= m_finishAt)
        {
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
                     + ", effects " + numPlayedVFX + "/" + numQueuedVFX + "); applying the results and ending the turn.", Section);
        try
        {
            characterContactHandled = true;
            if (!damageRendered)
                foreach (var fx in AttackFX)
                    if (fx.IsAlive) fx.SetActive(false);
            triggerBloodAnim();
        }
        catch (Exception ex)
        {
            GameLog.error("[Battle] Applying the stalled results of " + AbilityLabel + " failed: " + ex.Message, Section);
        }
        if (AttackerView != null)
        {
            if (AttackerView.AnimationFinished == OnCastComplete) AttackerView.AnimationFinished = null;
            Tween.StopAll(AttackerView.gameObject);
            AttackerView.transform.LocalPosition = home;
        }
        if (attacker != null) attacker.AnimAttacking = false;
        End();
    }
}
