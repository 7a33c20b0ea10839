namespace Kethrune.Rules;

/// <summary>The outcome of a battle as the reports send it.</summary>
public sealed class BattleResult
{
    public List<BattleTeam>? Teams;
    public int WinningTeamId;
    public bool CurrentPlayerWon;
    public bool PlayerCapturedEnemy;
    public List<string>? CapturedEnemyIds;
    public List<string>? EmberDestroyedEnemyIds;
    public List<string>? LootedEnemyIds;
    public bool CurrentPlayerFled;
    public int PlayerMana;
    public int ManaInc;
    public int TurnNumber;

    /// <summary>A horde wave's report: the player's inputs of that wave alone, in order.</summary>
    public List<BattleInput>? WaveInputs;

    /// <summary>A horde wave's report: how many waves the battle that fought it has fought, this one counted (1 for a new battle).</summary>
    public int WaveOfBattle;

    /// <summary>Current HP per entity id, every team in order, every slot in slot order; a later duplicate wins.</summary>
    public Dictionary<string, object> HpUpdates => Build(s => s.CurrentHp);

    public Dictionary<string, object> DamageUpdates => Build(s => s.DamageTaken);

    public Dictionary<string, object> KillCounts => Build(s => s.KillCount);

    private Dictionary<string, object> Build(Func<Slot, int> value)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        if (Teams == null) return d;
        foreach (var team in Teams)
            foreach (var slot in team.Slots)
                if (slot.EntityId != null) d[slot.EntityId] = value(slot);
        return d;
    }
}
