using Kethrune.Shell;
using Kethrune.Content;

namespace Kethrune.Player;

/// <summary>What the templates read of the signed-in player, read from it each time.</summary>
public sealed class PlayerContentFacts(ModelServices model) : IPlayerFacts
{
    public string? ActiveGenericEvent() => model.Player?.GetActiveGenericEvent();

    public double CounterValue(string counterName) => model.Player?.GetCounterValue(counterName) ?? 0;
}
