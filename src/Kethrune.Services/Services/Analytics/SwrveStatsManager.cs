/*
 * Translates the facade's reports into calls on the shared hosted SDK, leaving out those whose
 * currency has no name. Init must run before the reports, since it starts the service; the report
 * methods do not check this themselves and rely on StatsManager testing its own init flag.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Services.Analytics;

/// <summary>The adapter of the first hosted analytics service; exists only while the facade's switch for it is on.</summary>
public sealed class SwrveStatsManager
{
    private const string Section = "Stats";
    private readonly IHostedAnalyticsSdk _sdk;
    private bool m_Enabled;

    public SwrveStatsManager(IHostedAnalyticsSdk sdk) => _sdk = sdk;

    public GameObject? Swrve { get; private set; }
    public bool Enabled => m_Enabled;

    public void Init(GameObject? parent)
    {
        // Without a parent there is no scene object, but the service is still started.
        if (parent != null)
        {
            Swrve = new GameObject("Swrve");
            Swrve.transform.SetParent(parent.transform, false);
        }
        string environment = GameConstants.ENVIRONMENT;
        _sdk.Start("Swrve", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["gameId"] = GameConstants.ANALYTICS_GAME_ID.ToString(CultureInfo.InvariantCulture),
            ["apiKey"] = GameConstants.ANALYTICS_GAME_KEY,
            ["appVersion"] = GameConstants.APP_VERSION,
            ["eventsEndpoint"] = GameConstants.isEditor ? "debug-events" : "events",
            ["contentEndpoint"] = GameConstants.isEditor ? "debug-content" : "content",
            ["appStore"] = OperatingSystem.IsAndroid() ? "google" : "apple",
            ["newSessionInterval"] = "60",
            ["maxBufferChars"] = "20000",
            ["environment"] = environment,
        });
        // Set last, so it stays false if Start throws.
        m_Enabled = true;
    }

    public void Count(string eventName, Dictionary<string, string> payload) => _sdk.NamedEvent(eventName, payload);

    public void Purchase(string item, string? currency, int cost, int quantity)
    {
        // Null comes from ResourceIdToCurrencyId for an id it does not list; the purchase is
        // dropped without a log line.
        if (currency == null) return;
        GameLog.info("[STATS] PURCHASE: " + quantity + "x" + item + " Purchased With " + cost + "x" + currency, Section);
        _sdk.Purchase(item, currency, cost, quantity);
    }

    /// <summary>
    /// The reward currency travels as the product id, so a gem purchase arrives as "Gems"; the
    /// reward amount and store are not forwarded.
    /// </summary>
    public void BuyIn(string rewardCurrency, int rewardAmount, double localCost, string localCurrency, string store) =>
        _sdk.InAppPurchase(rewardCurrency, localCost, localCurrency);

    /// <summary>The receipt variant belongs to another platform.</summary>
    public void BuyInIOS(string rewardCurrency, int rewardAmount, double localCost, string localCurrency, string store, string receipt) { }

    public void CurrencyGiven(string? currency, int quantity)
    {
        // The same rule as for purchases: an unnamed currency is not reported.
        if (currency == null) return;
        GameLog.info("[STATS] CURRENCY GIVEN: " + quantity + "x" + currency, Section);
        _sdk.CurrencyGiven(currency, quantity);
    }

    public void UserUpdate(Dictionary<string, string> attributes) => _sdk.UserAttributes(attributes);
}
