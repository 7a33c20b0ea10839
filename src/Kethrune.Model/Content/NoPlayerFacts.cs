namespace Kethrune.Content;

/// <summary>No signed-in player: no event, every counter 0.</summary>
public class NoPlayerFacts : IPlayerFacts
{
    public virtual string? ActiveGenericEvent() => null;
    public virtual double CounterValue(string counterName) => 0;
}
