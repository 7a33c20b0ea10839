using Kethrune.Content;

namespace Kethrune.Gear;

/// <summary>A potion or scroll: the resource rules plus how much it heals or revives ("HealingValue", "HealingPercentage").</summary>
public sealed class ConsumableResourceComponent : ResourceComponent
{
    public static new readonly ComponentKind Kind = Members(ComponentKind.For("ConsumableResource", static () => new ConsumableResourceComponent())).Build();
}
