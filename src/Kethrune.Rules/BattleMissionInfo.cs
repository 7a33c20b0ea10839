namespace Kethrune.Rules;

/// <summary>What the battle reads of the player's current mission: its name, its type and its buff script.</summary>
public sealed class BattleMissionInfo
{
    public const string TYPE_SKIRMISH = "skirmish";

    public string? Name;
    public string? Type;
    public BattleBuffScript? BuffScript;
}
