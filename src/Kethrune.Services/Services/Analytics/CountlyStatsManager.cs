using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Services.Analytics;

/// <summary>The adapter of the second hosted analytics service: keyed events with a sum and a segmentation map.</summary>
public sealed class CountlyStatsManager
{
    /// <summary>The app key the service issues; a build setting, empty where the service is not used.</summary>
    public static string COUNTLY_APP_ID => GameConstants.ANALYTICS_GAME_KEY;

    private readonly IHostedAnalyticsSdk _sdk;
    private bool m_Enabled;

    public CountlyStatsManager(IHostedAnalyticsSdk sdk) => _sdk = sdk;

    public GameObject? Countly { get; private set; }
    public bool Enabled => m_Enabled;

    public void Init(GameObject? parent)
    {
        if (parent != null)
        {
            Countly = new GameObject("Countly");
            Countly.transform.SetParent(parent.transform, false);
        }
        _sdk.Start("Countly", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["appKey"] = COUNTLY_APP_ID,
            ["eventsPerPackage"] = "10",
            ["pauseAfterFailedSend"] = "5",
            ["dataCheckPeriod"] = "10",
            ["keepAlivePeriod"] = "130",
            ["appVersion"] = GameConstants.APP_VERSION,
        });
        m_Enabled = true;
    }

    public void Count(string eventName, float sum) => Count(eventName, sum, null);

    public void Count(string eventName, float sum, Dictionary<string, string>? segmentation) => _sdk.KeyedEvent(eventName, 1, sum, segmentation);

    public void Count(string eventName, Dictionary<string, string> segmentation) => Count(eventName, 1f, segmentation);
}
