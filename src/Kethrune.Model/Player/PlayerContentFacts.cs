using Kethrune.Shell;
using Kethrune.Content;

namespace Kethrune.Player;

/// <summary>What the templates read of the signed-in player, read from it each time.</summary>
public sealed class PlayerContentFacts : IPlayerFacts
{
    public string? ActiveGenericEvent() => GameState.Player?.GetActiveGenericEvent();

    public double CounterValue(string counterName) => GameState.Player?.GetCounterValue(counterName) ?? 0;
}
