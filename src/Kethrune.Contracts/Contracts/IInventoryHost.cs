using Kethrune.Engine;

namespace Kethrune.Contracts;

/// <summary>
/// A screen the inventory opens over that takes part in it (the dungeon's HUD): it hears when the inventory opens and
/// closes, and is handed the healing and reviving items to offer its heroes. The inventory's request is the host.
/// </summary>
public interface IInventoryHost
{
    void OnInventoryOpened(GameObject inventory);
    /// <summary>A heal or revive item chosen in the inventory, offered to the host's heroes.</summary>
    void OfferItem(string resource);
    void OnInventoryClosed();
}
