namespace Kethrune.Services.Analytics;

/// <summary>The hosted services of a build that reaches none: every call stays in the process and is dropped.</summary>
public sealed class OfflineAnalyticsSdk : IHostedAnalyticsSdk
{
    public void Start(string service, IReadOnlyDictionary<string, string> settings) { }
    public void NamedEvent(string name, IReadOnlyDictionary<string, string> payload) { }
    public void Purchase(string item, string currency, int cost, int quantity) { }
    public void InAppPurchase(string productId, double price, string currency) { }
    public void CurrencyGiven(string currency, int quantity) { }
    public void UserAttributes(IReadOnlyDictionary<string, string> attributes) { }
    public void KeyedEvent(string key, int count, float sum, IReadOnlyDictionary<string, string>? segmentation) { }
    public void AttributionEvent(string token, IReadOnlyDictionary<string, string> parameters) { }
    public void AttributionRevenue(double hundredths) { }
}
