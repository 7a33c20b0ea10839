
namespace Kethrune.Rules;

/// <summary>Plays nothing: every sequence applies its results and reports back on the next tick.</summary>
public sealed class HeadlessBattlePresentation : IBattlePresentation
{
    private List<BattleSequence> m_pending = new(), m_playing = new();

    /// <summary>Report the results when the battle is over, as the outcome sequences do at their end.</summary>
    public bool ReportOnEnd = true;

    public int SequencesPlayed { get; private set; }

    public void PlaySequence(BattleEngine engine, BattleSequence sequence)
    {
        SequencesPlayed++;
        m_pending.Add(sequence);
    }

    /// <summary>True while sequences wait for the next tick to report back.</summary>
    public bool HasPending => m_pending.Count > 0;

    public void Update(BattleEngine engine)
    {
        if (m_pending.Count == 0 || m_playing.Count > 0) return;
        // The two lists trade places: what is played now takes no copy, and what it starts waits for the next tick.
        (m_pending, m_playing) = (m_playing, m_pending);
        try
        {
            for (int i = 0; i < m_playing.Count; i++)
            {
                var s = m_playing[i];
                if (s.Finished) continue;
                if (s.onAttackBegin != null) engine.OnSequenceEvent(s, s.onAttackBegin);
                engine.ApplySequenceResults(s);
                if (s.onAttackLanded != null) engine.OnSequenceEvent(s, s.onAttackLanded);
                if (s.onMovementDone != null) engine.OnSequenceEvent(s, s.onMovementDone);
            }
        }
        finally
        {
            m_playing.Clear();
        }
    }

    public void ShowDamage(Slot unit, AbilityComponent? ability, AbilityUseDetails details) { }

    public void ShowStatus(Slot unit, string text) => Statuses.Add((unit, text, new BattleColour(1, 1, 1)));

    public void UnitFell(Slot unit) { }

    public void BattleOver(BattleEngine engine)
    {
        // The horde victory sequence grants the wave's loot when the first wisp reaches the counter.
        if (engine.IsHordeBattle && engine.PlayerWon) engine.GrantHordeWaveLoot();
        if (ReportOnEnd) engine.reportResults();
    }

    // What the battle asked to show, kept so that tests can look at it.

    public readonly List<(Slot Unit, string Text, BattleColour Colour)> Statuses = new();
    public readonly List<string> Sounds = new();
    public readonly List<BattlePopupRequest> Popups = new();
    public readonly List<BattleShout> Shouts = new();
    public int ShoutsFinished { get; private set; }

    /// <summary>The capture-chance texts showing now, by foe.</summary>
    public readonly Dictionary<Slot, BattleCaptureText> CaptureTexts = new();

    public bool StageGrey { get; private set; }
    public readonly List<bool> PvpFightsBegun = new();

    public void ShowStatus(Slot unit, string text, BattleColour colour) => Statuses.Add((unit, text, colour));

    public readonly List<(Slot Unit, AbilityStatus Status)> AbilityStatuses = new();

    public void ShowAbilityStatus(Slot unit, AbilityComponent ability, AbilityStatus status)
    {
        AbilityStatuses.Add((unit, status));
        ShowStatus(unit, status.Text);
    }

    public void PlaySound(string clipName) => Sounds.Add(clipName);

    public void OpenPopup(BattlePopupRequest request) => Popups.Add(request);

    public void AddShout(BattleShout shout) => Shouts.Add(shout);

    public void FinishShouts() => ShoutsFinished++;

    public void ShowCaptureChance(Slot foe, BattleCaptureText text) => CaptureTexts[foe] = text;

    public void HideCaptureChance(Slot foe) => CaptureTexts.Remove(foe);

    public void GrayOutStage() => StageGrey = true;

    public void RestoreStageColour() => StageGrey = false;

    public void BeginPvpFight(bool mapFight) => PvpFightsBegun.Add(mapFight);

    public readonly List<Slot> Revived = new();
    public readonly List<Slot> Surrendered = new();
    public readonly List<Slot> Victories = new();
    public readonly List<(Slot Unit, string Text, BattleColour Colour)> Speeches = new();
    public int HordeHudSyncs { get; private set; }

    public void UnitRevived(Slot unit) => Revived.Add(unit);

    public void UnitSurrendered(Slot unit) => Surrendered.Add(unit);

    public void PlayVictory(Slot unit) => Victories.Add(unit);

    public void ShowSpeech(Slot unit, string text, BattleColour colour) => Speeches.Add((unit, text, colour));

    public void SyncHordeHud() => HordeHudSyncs++;
}
