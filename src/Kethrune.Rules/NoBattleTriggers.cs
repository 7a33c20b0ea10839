namespace Kethrune.Rules;

/// <summary>Runs nothing: the battle's triggers until the tutorial's trigger system is wired in.</summary>
public sealed class NoBattleTriggers : IBattleTriggers
{
    public static readonly NoBattleTriggers Instance = new();

    public bool ProcessActions(string triggerTemplateId, Dictionary<string, object?> info) => false;
}
