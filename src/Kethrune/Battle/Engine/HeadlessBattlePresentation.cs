namespace Kethrune.Battle.Engine;

/// <summary>Plays nothing: every sequence applies its results and reports back on the next tick.</summary>
public sealed class HeadlessBattlePresentation : IBattlePresentation
{
    private readonly List<BattleSequence> m_pending = new();

    /// <summary>Report the results when the battle is over, as the outcome sequences do at their end.</summary>
    public bool ReportOnEnd = true;

    public int SequencesPlayed { get; private set; }

    public void PlaySequence(BattleEngine engine, BattleSequence sequence)
    {
        SequencesPlayed++;
        m_pending.Add(sequence);
    }

    public void Update(BattleEngine engine)
    {
        if (m_pending.Count == 0) return;
        var batch = m_pending.ToArray();
        m_pending.Clear();
        foreach (var s in batch)
        {
            if (s.Finished) continue;
            if (s.onAttackBegin != null) engine.OnSequenceEvent(s, s.onAttackBegin);
            engine.ApplySequenceResults(s);
            if (s.onAttackLanded != null) engine.OnSequenceEvent(s, s.onAttackLanded);
            if (s.onMovementDone != null) engine.OnSequenceEvent(s, s.onMovementDone);
        }
    }

    public void ShowDamage(Slot unit, AbilityComponent? ability, AbilityUseDetails details) { }

    public void ShowStatus(Slot unit, string text) { }

    public void UnitFell(Slot unit) { }

    public void BattleOver(BattleEngine engine)
    {
        if (ReportOnEnd) engine.reportResults();
    }
}
