using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>What a purchase gave, rising from the bought tile (or the screen centre) one line after another.</summary>
public static class ShopFlyUps
{
    public const float Stagger = 0.25f;
    public const float Spacing = 70f;

    /// <param name="from">The tile bought from: the lines rise from its middle rather than over a neighbour.</param>
    public static void Show(IReadOnlyList<string> lines, GameObject? from = null)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        Vector2? at = from is { IsAlive: true } ? new Vector2(from.Transform.Position.X, from.Transform.Position.Y) : null;
        for (int i = 0; i < lines.Count; i++)
        {
            FlyUpText.Show(host, lines[i], i * Stagger, i * Spacing, at);
        }
    }

    /// <summary>A shop item: one of it, or what a wallet item opens to.</summary>
    public static List<string> ForItem(GameObject? template, string itemId)
    {
        var rc = template?.GetComponent<ResourceComponent>();
        if (rc is { Storage: "wallet" } && rc.OnOpen?.Contents is { Count: > 0 } contents)
            return Lines(contents.Select(Grant.CreateFromData));
        return new List<string> { "+1 " + MarketTexts.ResourceName(itemId) };
    }

    /// <summary>A store product: each resource it grants, in content order.</summary>
    public static List<string> ForProduct(InAppPurchaseComponent? product) => Lines(product?.Contents ?? new List<Grant>());

    private static List<string> Lines(IEnumerable<Grant> grants) =>
        grants.Where(g => g.GrantType == "ResourceGrant" && !string.IsNullOrEmpty(g.EntityTemplateId) && g.Quantity > 0)
            .Select(g => "+" + MarketTexts.Amount(g.EntityTemplateId!, Math.Truncate(g.Quantity))).ToList();
}
