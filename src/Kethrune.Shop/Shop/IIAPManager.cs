using Kethrune.Engine;

namespace Kethrune.Shop;

/// <summary>The outcome of one purchase; callers read <see cref="Successful"/>.</summary>
public sealed record IAPResult(bool Successful, string? Message, InAppPurchaseComponent? AttemptedPurchase)
{
    /// <summary>The heroes the server granted with the purchase, already on the bench.</summary>
    public IReadOnlyList<GameObject> Cards { get; init; } = Array.Empty<GameObject>();
    /// <summary>Why the store refused, in the player's words, when it said why.</summary>
    public string? PlayerMessage { get; init; }
}

public delegate void IAPCompleteCallback(IAPResult result);

/// <summary>One store backend per platform behind one interface.</summary>
public interface IIAPManager
{
    /// <summary>Starts the backend and builds the catalogue; <paramref name="ready"/> is called once the catalogue is settled.</summary>
    void Init(Action ready);
    void Reset(Action ready);
    /// <summary>The catalogue in price order; null until it is first built.</summary>
    List<InAppPurchaseComponent>? GetAvailablePurchases();
    void ReconcilePurchaseHistory(bool aggressive);
    /// <summary>Starts a purchase; the outcome reaches <paramref name="callback"/> once.</summary>
    void BeginPurchase(InAppPurchaseComponent product, IAPCompleteCallback? callback, Dictionary<string, object?>? extraData);
    void ReceiveExternalResponse(string response);
}
