/*
 * Hooks gear into the game: component kinds and popup builders go straight to the module context,
 * while the two navigation routes are added inside root-scene callbacks. Each route turns a
 * request object into a popup's Open call and answers true only when a popup comes back.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Gear;

/// <summary>Gear and inventories: the gear, pack, artifact, container and consumable component kinds; the inventory and gear screens.</summary>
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
        context.Template(InventoryPopupBehavior.TEMPLATE_NAME, InventoryPopupBehavior.Build);
        context.Template(GearDetailsPopupBehavior.TEMPLATE_NAME, GearDetailsPopupBehavior.Build);
        context.Template(ConfirmConsumableUsePopup.TEMPLATE_NAME, ConfirmConsumableUsePopup.Build);
        context.Template(ItemDetailsPopupBehavior.TEMPLATE_NAME, ItemDetailsPopupBehavior.Build);
        context.Template(EquipGearPopup.TEMPLATE_NAME, EquipGearPopup.Build);
        // GearRevealPopup.Open instantiates by this same name; without a popup from it, Open
        // returns null and the route below answers false.
        context.Template(GearRevealPopup.TEMPLATE_NAME, GearRevealPopup.Build);
        GearShowcase.Register(context);
        // A request that is not an IInventoryHost still reaches Open, as null.
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.InventoryPopup,
            static request => InventoryPopupBehavior.Open(request as IInventoryHost) != null));
        // The request's type picks the mode: a bare non-empty pack id queues the real opening
        // transaction at once, while a GearPackPreviewRequest only shows example items. Empty ids
        // and other types open nothing.
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.GearRevealPopup,
            static request => request switch
            {
                string { Length: > 0 } pack => GearRevealPopup.Open(pack, false) != null,
                GearPackPreviewRequest { GearPackId.Length: > 0 } preview => GearRevealPopup.Open(preview.GearPackId, true) != null,
                _ => false,
            }));
    }
}
