namespace Kethrune.Rules;

/// <summary>The player's record of an event, whose extra data keeps a run's totals.</summary>
public interface IBattleEventRecord
{
    Dictionary<string, object?>? ExtraData { get; set; }
}
