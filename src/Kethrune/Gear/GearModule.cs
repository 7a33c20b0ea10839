using Kethrune.Content;
using Kethrune.Shell;

namespace Kethrune.Gear;

/// <summary>Gear and inventories: the gear, pack, artifact, container and consumable component kinds.</summary>
public sealed class GearModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(GearComponent.Kind);
        context.ComponentKind(ProceduralGearComponent.Kind);
        context.ComponentKind(GearPackComponent.Kind);
        context.ComponentKind(ArtifactComponent.Kind);
        context.ComponentKind(GearContainerComponent.Kind);
        context.ComponentKind(ConsumableResourceComponent.Kind);
    }
}
