namespace Kethrune.Rules;

/// <summary>
/// One scripted buff of a mission, raid or event for a hero: an ability to cast, or else an amount on a stat
/// ("All" for every stat, "EventCommanderLevel" to raise the hero to the commander's level).
/// </summary>
public sealed class ScriptBuffConfiguration
{
    public const string TARGET_ALL = "All";
    public const string TARGET_EVENT_COMMANDER_LEVEL = "EventCommanderLevel";
    public const string MOD_PERCENT = "percent";
    public const string MOD_FLAT = "flat";

    public string? Name;
    public string? Type;
    public string? ModType;
    public double Amount;
    public string? TargetStat;
    public bool CanStack;
    public string? AbilityToUse;
}
