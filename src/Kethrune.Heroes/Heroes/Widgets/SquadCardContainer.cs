using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The card strip with the full card chiclet: the strip keeps a chiclet only for the cards in view and rebinds it to
/// the card scrolling in, so each rebinding lays the chiclet out again for its new hero.
/// </summary>
public class SquadCardContainer : ScrollingCardContainer
{
    protected override DraggableElement CreateChiclet(GameObject parent, string name)
    {
        var sde = SquadDragElement.Create(parent, null);
        sde.gameObject.Name = name;
        sde.inSquad = false;
        return sde;
    }

    protected override void LayoutChiclet(DraggableElement chiclet, GameObject? card)
    {
        if (chiclet is not SquadDragElement sde) return;
        sde.Card = card;
        sde.gameObject.SetActive(card != null);
        if (card != null) sde.Layout(() => PortraitPlaced?.Invoke(sde));
        ChicletBound?.Invoke(sde);
    }

    public override GameObject? CardOf(DraggableElement chiclet) => (chiclet as SquadDragElement)?.Card;

    /// <summary>Called when a chiclet's portrait has arrived and hangs in place.</summary>
    public event System.Action<SquadDragElement>? PortraitPlaced;

    /// <summary>Called after a chiclet shows its (new) card: the owner sets its status, state and highlight.</summary>
    public event System.Action<SquadDragElement>? ChicletBound;
}
