namespace Kethrune.Services.Analytics;

/// <summary>
/// What the hosted analytics adapters hand to their service: named events, purchases, currency grants, user
/// attributes, keyed events with a sum, and the attribution calls. The desktop build has only the offline one.
/// </summary>
public interface IHostedAnalyticsSdk
{
    void Start(string service, IReadOnlyDictionary<string, string> settings);
    void NamedEvent(string name, IReadOnlyDictionary<string, string> payload);
    void Purchase(string item, string currency, int cost, int quantity);
    void InAppPurchase(string productId, double price, string currency);
    void CurrencyGiven(string currency, int quantity);
    void UserAttributes(IReadOnlyDictionary<string, string> attributes);
    void KeyedEvent(string key, int count, float sum, IReadOnlyDictionary<string, string>? segmentation);
    void AttributionEvent(string token, IReadOnlyDictionary<string, string> parameters);
    void AttributionRevenue(double hundredths);
}
