using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"usePotion": an item used on the map, already taken from the player locally.</summary>
public sealed class ConsumePotionTransaction : MapServiceTransaction
{
    public ConsumePotionTransaction(int quantityConsumed, string resourceName) : base("usePotion")
    {
        Args["quantityConsumed"] = quantityConsumed;
        Args["resourceName"] = resourceName;
    }
}
