namespace Kethrune.Rules;

/// <summary>
/// Plays a set-up battle headless from its seed and the player's recorded inputs, each one given where the player
/// gave it: a use or a skip when the battle waits for the player, a switch of auto-battle once as many moves have
/// been made as when it was turned (before the opening when it was turned before the fight opened), a revive once
/// the battle is lost. The replay fails when an input does not fit
/// the battle it meets.
/// </summary>
public static class BattleReplay
{
    public const double Step = 0.1;

    /// <summary>
    /// Null when the battle ran to its end with every input used; else why it did not. At most
    /// <paramref name="revivesAllowed"/> revives are taken (those the player paid for); <paramref name="onRevive"/> is
    /// told each one (counted from 0) just before it is taken.
    /// </summary>
    public static string? Play(BattleEngine engine, IReadOnlyList<BattleInput> inputs, double maxSeconds = 36000, int revivesAllowed = 0,
        Action<int>? onRevive = null)
    {
        engine.RecordInputs = false;
        // A replay reports nothing itself, and a lost battle must stay open to the revive that may follow.
        if (engine.Presentation is HeadlessBattlePresentation headless) headless.ReportOnEnd = false;
        int next = 0;
        if (engine.OpeningDue)
        {
            // A switch turned before the fight opened (over a story, while a wave walks in) took effect before the
            // opening's own moves: it is turned here, or the opening's casts leave it behind.
            while (next < inputs.Count && inputs[next] is { Kind: BattleInput.Auto } early && early.Move == engine.MoveCount)
            {
                engine.SetAutoBattle(early.On);
                next++;
            }
            engine.Open();
        }
        double end = engine.Time + maxSeconds;
        while (engine.Time < end)
        {
            if (engine.hasEnded)
            {
                // A lost battle goes on where the player revived it.
                if (next >= inputs.Count || inputs[next].Kind != BattleInput.Revive) break;
                if (engine.RevivesUsed >= revivesAllowed) return "input " + next + " (" + inputs[next] + "): a revive that was not paid for";
                if (!engine.CanRevive) return "input " + next + " (" + inputs[next] + "): the battle cannot be revived";
                if (engine.MoveCount != inputs[next].Move) return "input " + next + " (" + inputs[next] + ") met the battle at move " + engine.MoveCount;
                next++;
                onRevive?.Invoke(engine.RevivesUsed);
                engine.reviveBattle();
                continue;
            }
            while (next < inputs.Count && !engine.hasEnded)
            {
                var input = inputs[next];
                if (input.Kind == BattleInput.Revive)
                {
                    if (engine.AwaitingPlayerInput) return "input " + next + " (" + input + "): a revive while the battle goes on";
                    break;
                }
                if (input.Kind == BattleInput.Auto)
                {
                    if (engine.MoveCount < input.Move) break;
                    if (engine.MoveCount > input.Move) return "the auto-battle switch at move " + input.Move + " came too late";
                    next++;
                    engine.SetAutoBattle(input.On);
                    continue;
                }
                if (!engine.AwaitingPlayerInput) break;
                if (engine.MoveCount != input.Move) return "input " + next + " (" + input + ") met the battle at move " + engine.MoveCount;
                next++;
                if (Apply(engine, input) is { } error) return "input " + next + " (" + input + "): " + error;
            }
            if (engine.hasEnded) break;
            if (engine.AwaitingPlayerInput && next >= inputs.Count) return "the battle waits for an input that was never given";
            // At the rules' own pace: straight to the next thing the battle has scheduled, no frames between.
            engine.Tick(engine.NextDue() ?? engine.Time + Step);
        }
        if (!engine.hasEnded) return "the battle did not end";
        return next < inputs.Count ? (inputs.Count - next) + " inputs were left over, the first " + inputs[next] + " at move " + engine.MoveCount : null;
    }

    private static string? Apply(BattleEngine engine, BattleInput input)
    {
        var actor = engine.m_allActors.FirstOrDefault(s => s.ActorId == input.Actor);
        if (actor == null || actor.Team != engine.PlayerTeam || !actor.Alive || actor.hasTakenTurn) return "no such unit may move";
        engine.SetActivePlayerSlot(actor);
        if (input.Kind == BattleInput.Skip)
        {
            engine.OnSkipClicked();
            return null;
        }
        var target = engine.m_allActors.FirstOrDefault(s => s.ActorId == input.Target);
        if (target == null) return "no such target";
        var ability = input.Ability == actor.BasicAttack?.TemplateId ? actor.BasicAttack : AbilityComponent.Lookup(engine.Host, input.Ability);
        if (ability == null) return "no such ability";
        if (ability != actor.BasicAttack && actor.UnlockedAbilities.All(c => c.AbilityName != input.Ability)) return "the unit has no such ability";
        engine.SelectedAbility = ability;
        if (input.Items is { Count: > 0 } items)
        {
            if (ability.Type != AbilityComponent.ABILITY_TYPE_BIND) return "capture items spent on an ability that captures nothing";
            if (items.Count > BattleInput.MaxItems) return "more than " + BattleInput.MaxItems + " capture items in one capture";
            engine.QueuedBuffItems = items.ToList();
        }
        else engine.QueuedBuffItems = new List<string>();
        return engine.DoSelectedAbility(target) || engine.LastInputWasLocked ? null : "the ability cannot be used on that target";
    }
}
