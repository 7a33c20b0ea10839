namespace Kethrune.Rules;

/// <summary>Which report a finished battle sends.</summary>
public enum BattleReportKind
{
    None,
    MapPve,
    Raid,
    MapEventPvp,
    MapPvp,
    Sparring,
    Pvp,
}
