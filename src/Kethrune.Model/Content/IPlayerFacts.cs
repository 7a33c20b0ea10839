namespace Kethrune.Content;

/// <summary>What the templates read of the signed-in player.</summary>
public interface IPlayerFacts
{
    /// <summary>The generic event running now, or null.</summary>
    string? ActiveGenericEvent();
    /// <summary>A counter of the player; 0 when it has none.</summary>
    double CounterValue(string counterName);
}
