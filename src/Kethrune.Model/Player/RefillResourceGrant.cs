/*
 * Turns a grant's refill fraction into a whole amount of the resource, reports it to analytics and
 * credits the player.
 */
using Kethrune.Shell;
using Kethrune.Core;
namespace Kethrune.Player;

/// <summary>Adds a fraction of a resource's current maximum.</summary>
public static class RefillResourceGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        var player = RewardManager.Player(model, "refill grant");
        if (player == null || string.IsNullOrEmpty(grant.EntityTemplateId)) return;
        // Rounds down: 0.25 of a maximum of 50 is 12.5, so 12 is granted.
        double amount = Math.Floor(grant.RefillAmount * player.GetMaxValue(grant.EntityTemplateId));
        // The clamp only fits the reported figure into an int; the player receives the unclamped
        // double.
        model.Get<IAnalytics>().CurrencyGiven(grant.EntityTemplateId, (int)Math.Clamp(amount, int.MinValue, int.MaxValue));
        player.GrantResource(grant.EntityTemplateId, amount);
    }
}
