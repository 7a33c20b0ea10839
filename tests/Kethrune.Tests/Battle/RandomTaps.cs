using Kethrune.Rules;

namespace Kethrune.Tests.Battle;

/// <summary>A player's taps at random: moves of any unit on any standing unit, skips, capture items, the auto switch and revives.</summary>
public static class RandomTaps
{
    private static readonly string[] CaptureItems = ["e_consumable_capture_snare", "e_consumable_capture_net"];

    /// <summary>
    /// A fight played as players play it, frames of a sixtieth of a second: random taps, the auto switch turned at
    /// random moves (sometimes before the opening), and a lost fight sometimes revived once.
    /// </summary>
    public static void Play(BattleEngine engine, Random r, bool revive = false)
    {
        if (r.Next(4) == 0) engine.SetAutoBattle(true);
        engine.Open();
        for (int frame = 0; frame < 60 * 3600; frame++)
        {
            if (engine.hasEnded)
            {
                if (!revive || engine.PlayerWon || engine.RevivesUsed > 0 || !engine.CanRevive || r.Next(3) == 0) break;
                // The defeat takes the switch off, as the battle scene does, then the scroll raises the squad.
                engine.SetAutoBattle(false);
                Assert.True(engine.reviveBattle());
            }
            if (engine.hasBegun && r.Next(400) == 0) engine.SetAutoBattle(!engine.AutoBattle);
            if (engine.AwaitingPlayerInput && !engine.AutoBattle && r.Next(4) == 0) Move(engine, r);
            engine.Tick(engine.Time + 1.0 / 60);
        }
        Assert.True(engine.hasEnded, "the device's fight did not end");
    }

    /// <summary>A player's move: any unit that may still move, any of its abilities it can pay for, on any standing unit.</summary>
    public static void Move(BattleEngine engine, Random r)
    {
        if (r.Next(12) == 0)
        {
            engine.OnSkipClicked();
            return;
        }
        var movers = engine.PlayerTeam!.Slots.Where(s => s.Alive && !s.hasTakenTurn && s.CanTakeTurn).ToList();
        if (movers.Count == 0) return;
        var unit = r.Next(2) == 0 ? engine.CurrentPlayerUnitHighlighted ?? movers[0] : movers[r.Next(movers.Count)];
        engine.SetActivePlayerSlot(unit);
        var abilities = new List<AbilityComponent?> { unit.BasicAttack };
        foreach (var a in unit.UnlockedAbilities)
            if (AbilityComponent.Lookup(engine.Host, a.AbilityName) is { Passive: false } c && engine.PlayerTeam.CurrentMana >= c.Cost) abilities.Add(c);
        var ability = abilities[r.Next(abilities.Count)] ?? unit.BasicAttack;
        var targets = engine.m_allActors.Where(s => s.Alive).ToList();
        engine.SelectedAbility = ability;
        // A capture item now and then, which only a binding blow spends.
        engine.QueuedBuffItems = r.Next(5) == 0 ? [CaptureItems[r.Next(CaptureItems.Length)]] : new List<string>();
        if (engine.DoSelectedAbility(targets[r.Next(targets.Count)]) || engine.LastInputWasLocked) return;
        engine.SelectedAbility = unit.BasicAttack;
        engine.DoSelectedAbility(engine.FoeTeam!.Slots.First(s => s.Alive));
    }
}
