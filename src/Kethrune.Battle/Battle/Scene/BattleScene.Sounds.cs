using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Scene;

/// <summary>
/// What a fight sounds like: the units' own voices (run, swing, hurt, fall, select) from their character audio, the
/// blow of a strike whose ability names no sound of its own, the critical's heavier impact, the fall, the capture and
/// the shouts. Every blow, critical, fall and capture is written to the battle's log (<see cref="Beats"/>).
/// </summary>
public sealed partial class BattleScene
{
    public const string BLOW_CLIP = "sfx_attack_success_01";
    public const string CRITICAL_CLIP = "sfx_deep_impact";
    public const string DEATH_CLIP = "sfx_death_01";
    public const string CAPTURE_CLIP = "sfx_capture_01";
    public const string SHOUT_CLIP = "sfx_battle_shout_01";
    // A long fight keeps its first moments; the log is for looking back at a battle, not an archive.
    private const int MaxBeats = 2000;

    private readonly List<BattleBeat> m_beats = new();

    /// <summary>The battle's log of what was heard, in order.</summary>
    public IReadOnlyList<BattleBeat> Beats => m_beats;

    public static CharacterAudioComponent? VoiceOf(Slot? unit) =>
        (unit?.Unit as EntityBattleUnit)?.Entity.GetComponent<CharacterAudioComponent>();

    /// <summary>One of the unit's own clips, through its character audio: nothing for a muted unit or an empty name.</summary>
    public AudioSource? PlayVoice(Slot? unit, Func<CharacterAudioComponent, string?> pick) =>
        VoiceOf(unit) is { } voice && voice.ClipToPlay(pick(voice) ?? "") is { Length: > 0 } clip ? PlaySoundClip(clip) : null;

    /// <summary>A clip played through the unit's character audio: silent when the unit is muted.</summary>
    public AudioSource? PlayThroughVoice(Slot? unit, string clip) =>
        VoiceOf(unit) is { Muted: true } ? null : PlaySoundClip(clip);

    public void StopSound(AudioSource? source)
    {
        if (source != null) m_game.SoundManager?.Stop(source);
    }

    private AudioSource? PlaySoundClip(string clip)
    {
        if (m_game.SoundManager is { } sounds && HasClip(clip)) return sounds.PlayClip(clip);
        GameLog.debug("No battle sound " + clip, Section);
        return null;
    }

    /// <summary>
    /// A harmful result lands on <paramref name="victim"/>: the ability's own hit sound when it has one, else the plain
    /// blow; a critical adds the heavy impact; the victim cries out unless the blow felled it.
    /// </summary>
    public void HearBlow(Slot victim, AbilityComponent? ability, AbilityUseDetails? details, bool abilitySounded)
    {
        string clip = abilitySounded ? ability?.HitEffect?.PrimarySound ?? BLOW_CLIP : BLOW_CLIP;
        if (!abilitySounded) PlaySoundClip(BLOW_CLIP);
        Heard(BattleBeat.Blow, victim, clip);
        if (details?.WasCritical == true)
        {
            PlaySoundClip(CRITICAL_CLIP);
            Heard(BattleBeat.Critical, victim, CRITICAL_CLIP);
        }
        if (victim.CurrentHp >= 1 && !victim.SortAsDead) PlayVoice(victim, v => v.Damage);
    }

    private void HearFall(Slot unit)
    {
        PlayThroughVoice(unit, DEATH_CLIP);
        PlayVoice(unit, v => v.Death);
        Heard(BattleBeat.Death, unit, DEATH_CLIP);
    }

    private void HearCapture(Slot unit)
    {
        PlaySoundClip(CAPTURE_CLIP);
        Heard(BattleBeat.Capture, unit, CAPTURE_CLIP);
    }

    private void Heard(string kind, Slot unit, string clip)
    {
        double at = Host.Backend.NowSeconds();
        if (m_beats.Count < MaxBeats) m_beats.Add(new BattleBeat(at, kind, unit.TemplateId ?? "?", clip));
        GameLog.debug($"Battle log: {kind} on {unit.TemplateId} ({clip})", Section);
    }
}
