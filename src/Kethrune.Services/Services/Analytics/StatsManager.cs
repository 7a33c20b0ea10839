/*
 * Turns one gameplay report into calls on up to four backends: two hosted adapters, the game's
 * tracking client and the attribution calls made straight on the SDK. Install registers a single
 * instance and runs Init, which builds the adapters whose switch is on. Switches are read at each
 * report; the hosted adapters also need m_isInit, while tracking and attribution need only their
 * switch. Count cleans its levels, reports to tracking, echoes, then hands a map to
 * CountWithParams for the rest. Reports run inside Guard, so one backend's exception does not stop
 * the next.
 */
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Services.Analytics;

/// <summary>
/// The one analytics entry point: fans every report out to the backends whose switch is on and echoes it to the
/// log while the developer console is on. Never reports a failure back and does no input or output on the
/// caller's path.
/// </summary>
public sealed class StatsManager : IAnalytics
{
    private const string Section = "Stats";
    public const string ORG_NAME = "Orrinfell";

    /// <summary>
    /// Stays null until Init runs with the switch on. Reports use a null-conditional call, so
    /// turning the switch on after Init sends nothing here until Init runs again.
    /// </summary>
    public CountlyStatsManager? Countly;
    public SwrveStatsManager? Swerve;
    public GameObject? StatsInstance;
    /// <summary>The hosted services are reachable only where a build turns them on; the desktop never does.</summary>
    public bool ENABLE_COUNTLY;
    public bool ENABLE_SWRVE;
    /// <summary>The game's own tracking client, posting to the game server's tracking endpoint.</summary>
    public bool ENABLE_DATACORTEX = true;
    /// <summary>
    /// Has no adapter object: its calls go directly to _sdk and do not wait for Init.
    /// </summary>
    public bool ENABLE_ADJUST;
    /// <summary>
    /// Gates only the two hosted adapters.
    /// </summary>
    private bool m_isInit;
    private readonly IHostedAnalyticsSdk _sdk;
    /// <summary>
    /// A function, not an instance: the client is fetched anew at each use, and within reports that
    /// happens inside Guard, so a failure to obtain it is caught as well.
    /// </summary>
    private readonly Func<DataCortexStatsManager> _tracking;

    public StatsManager(GameContext game) : this(new OfflineAnalyticsSdk(), () => DataCortexStatsManager.Of(game), game) { }

    private readonly GameContext m_game;

    public StatsManager(IHostedAnalyticsSdk sdk, Func<DataCortexStatsManager> tracking, GameContext game)
    {
        _sdk = sdk;
        _tracking = tracking;
        m_game = game;
    }

    /// <summary>Decides whether the sampled counts report; identification sets it.</summary>
    public bool IsInSampleGroup => m_game.State<AnalyticsSample>().InSample;

    public bool IsInit => m_isInit;

    /// <summary>Registers the facade once per host, in place of the do-nothing default, and prepares its backends.</summary>
    public static StatsManager Install(GameContext game)
    {
        // The registered service is itself the marker of an earlier install, so a repeated call
        // returns it without running Init again.
        if (game.Get<IAnalytics>() is StatsManager known) return known;
        var stats = new StatsManager(game);
        game.Services.Register<IAnalytics>(stats);
        stats.Init();
        return stats;
    }

    public void Init()
    {
        m_isInit = true;
        // A repeated Init replaces a scene object that has been destroyed. Without an engine host
        // the parent stays null, and the adapters are still initialized with that null.
        if (StatsInstance == null || !StatsInstance.IsAlive)
            StatsInstance = EngineHost.CurrentOrNull != null ? new GameObject("Stats") : null;
        if (ENABLE_COUNTLY && Countly == null)
        {
            Countly = new CountlyStatsManager(_sdk);
            Countly.Init(StatsInstance);
        }
        // Unlike the adapter above, an existing one is initialized again on each pass, which
        // starts its service again under the current parent.
        if (ENABLE_SWRVE)
        {
            Swerve ??= new SwrveStatsManager(_sdk);
            Swerve.Init(StatsInstance);
        }
        if (ENABLE_DATACORTEX) _tracking().Initialize("", ORG_NAME);
    }

    /// <summary>
    /// Silences the two hosted adapters until the next Init but keeps their objects; tracking and
    /// attribution go on reporting.
    /// </summary>
    public void MarkUninit() => m_isInit = false;

    public void TrackInstall()
    {
        if (ENABLE_DATACORTEX)
            _tracking().TrackInstall(GameEnvironment.TrafficKingdom, GameEnvironment.TrafficPhylum, GameEnvironment.TrafficClass, GameEnvironment.TrafficOrder);
    }

    public void HasInstalled()
    {
        if (ENABLE_DATACORTEX) _tracking().HasInstalled();
    }

    public void TrackOpen() => Session(c => c.TrackOpen(), "[STATS] Open");
    public void TrackSuspend() => Session(c => c.TrackSuspend(), "[STATS] Suspend");
    public void TrackClose() => Session(c => c.TrackClose(), "[STATS] Close");
    public void TrackDAU() => Session(c => c.DAU(), "[STATS] DAU");

    /// <summary>
    /// Session marks reach the tracking client only. The echo follows even when the switch is off
    /// or the report threw, because Guard returns normally.
    /// </summary>
    private void Session(Action<DataCortexStatsManager> report, string echo)
    {
        if (ENABLE_DATACORTEX) Guard(() => report(_tracking()));
        Echo(echo);
    }

    /// <summary>
    /// In this signature order comes before class, which matters to positional callers. Levels are
    /// cleaned before first use, so all receivers see the same text: Count("Area.Complete",
    /// "e_map_m4_d1(Clone)") tracks kingdom "e_map_m4_d1", echoes "Area.Complete,e_map_m4_d1,,,"
    /// and passes on a map holding only "kingdom".
    /// </summary>
    public void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        kingdom = Clean(kingdom, "kingdom", map);
        phylum = Clean(phylum, "phylum", map);
        order = Clean(order, "order", map);
        @class = Clean(@class, "class", map);
        // The tracking client's taxonomy starts one rank higher: the event name is its kingdom.
        if (ENABLE_DATACORTEX) Guard(() => _tracking().Count(eventName, kingdom, phylum, order, @class));
        Echo("[STATS] Event - " + eventName + "," + kingdom + "," + phylum + "," + order + "," + @class);
        CountWithParams(eventName, map);
    }

    // Levels that are neither null nor empty lose every "(Clone)" and go into the map, even when that empties them.
    private static string? Clean(string? level, string key, Dictionary<string, string> map)
    {
        if (string.IsNullOrEmpty(level)) return level;
        string cleaned = level.Replace("(Clone)", "", StringComparison.Ordinal);
        map[key] = cleaned;
        return cleaned;
    }

    public void CountSample(string eventName, string kingdom) => CountSample(eventName, kingdom, null, null);

    /// <summary>
    /// Outside the sample group the whole report is dropped, echo included. There is no class
    /// parameter, so that rank is null.
    /// </summary>
    public void CountSample(string eventName, string? kingdom, string? phylum, string? order = null)
    {
        if (IsInSampleGroup) Count(eventName, kingdom, phylum, order);
    }

    /// <summary>
    /// Sampled like the others: exceptions outside the sample group are not counted.
    /// </summary>
    public void CountException(string eventName) => CountSample(eventName, null, null, null);

    /// <summary>
    /// Called directly, this reaches neither the tracking client nor the echo; Count adds those.
    /// </summary>
    public void CountWithParams(string eventName, Dictionary<string, string> parameters)
    {
        if (ENABLE_SWRVE && m_isInit) Guard(() => Swerve?.Count(eventName, parameters));
        if (ENABLE_COUNTLY && m_isInit)
        {
            // The kingdom becomes part of the key, so "Area.Complete" with kingdom "e_map_m4_d1"
            // is counted as "Area.Complete.e_map_m4_d1". It also stays in the parameters.
            string key = parameters.TryGetValue("kingdom", out var k) ? eventName + "." + k : eventName;
            Guard(() => Countly?.Count(key, 1f, parameters));
        }
        if (ENABLE_ADJUST) Guard(() => _sdk.AttributionEvent(eventName, parameters));
    }

    public void AttributionEvent(string token)
    {
        if (ENABLE_ADJUST) Guard(() => _sdk.AttributionEvent(token, new Dictionary<string, string>()));
    }

    public void Purchase(string item, string currency, int amount, int quantity)
    {
        // Stops the report before any backend sees it. Only gems are checked, and the bound is
        // strict: -101 is dropped, -100 passes.
        if (amount < -100 && currency == "e_resource_premiumgem")
        {
            GameLog.warn("Possibly fraudulent purchase attempt detected for " + item + " : " + amount, Section);
            return;
        }
        // An id without a currency name maps to null, and the adapter then drops the purchase; the
        // other backends still receive it.
        if (ENABLE_SWRVE && m_isInit) Guard(() => Swerve?.Purchase(item, ResourceIdToCurrencyId(currency), amount, 1));
        // Tracking and the echo use stats ids, while the segmentation below keeps the raw template
        // ids.
        string boughtId = StatsId(item);
        string spentId = StatsId(currency);
        if (ENABLE_DATACORTEX) Guard(() => _tracking().Economy(amount, spentId, boughtId));
        Echo("[STATS] Purchase bought " + boughtId + " with " + spentId + "x" + amount);
        var segmentation = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["entity_id_spent"] = currency,
            ["entity_id_purchased"] = item,
            ["cost"] = amount.ToString(CultureInfo.InvariantCulture),
            ["quantity"] = quantity.ToString(CultureInfo.InvariantCulture),
        };
        if (ENABLE_COUNTLY && m_isInit) Guard(() => Countly?.Count("purchase", segmentation));
        if (ENABLE_ADJUST) Guard(() => _sdk.AttributionEvent("purchase", segmentation));
    }

    public void BuyIn(int rewardAmount, double localCost, string localCurrency, string paymentProvider)
    {
        if (ENABLE_SWRVE && m_isInit) Guard(() => Swerve?.BuyIn("Gems", rewardAmount, localCost, localCurrency, paymentProvider));
        // The sum is narrowed to float; the segmentation carries the same cost as text at double
        // precision.
        if (ENABLE_COUNTLY && m_isInit)
            Guard(() => Countly?.Count("IAPBuyIn", (float)localCost, new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["rewardAmount"] = rewardAmount.ToString(CultureInfo.InvariantCulture),
                ["localCost"] = localCost.ToString(CultureInfo.InvariantCulture),
                ["localCurrency"] = localCurrency,
                ["paymentProvider"] = paymentProvider,
            }));
        // Revenue is passed in hundredths: a cost of 2.5 is sent as 250.
        if (ENABLE_ADJUST) Guard(() => _sdk.AttributionRevenue(localCost * 100));
        if (ENABLE_DATACORTEX) Guard(() => _tracking().Economy(localCost, "USD", "cash_purchase"));
        Echo("[STATS] IAP - Bought cash_purchase with " + localCost.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Goes to the hosted adapters only, with no tracking and no echo. An id without a currency
    /// name is dropped by the first, while the second receives the raw id.
    /// </summary>
    public void CurrencyGiven(string resourceId, int amount)
    {
        if (ENABLE_SWRVE && m_isInit) Guard(() => Swerve?.CurrencyGiven(ResourceIdToCurrencyId(resourceId), amount));
        if (ENABLE_COUNTLY && m_isInit)
            Guard(() => Countly?.Count("CurrencyGiven", new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["CurrencyGiven"] = resourceId,
                ["Quantity"] = amount.ToString(CultureInfo.InvariantCulture),
            }));
    }

    public void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes)
    {
        // ToDictionary throws on a duplicate key; Guard catches that, so the whole update is lost
        // with a warning.
        if (ENABLE_SWRVE && m_isInit) Guard(() => Swerve?.UserUpdate(attributes.ToDictionary(a => a.Key, a => a.Value, StringComparer.Ordinal)));
    }

    /// <summary>
    /// Looks at no switch and needs no Init.
    /// </summary>
    public void TutorialComplete() => FirebaseEvents.LogTutorialComplete();

    /// <summary>The currency name of a resource template id; exact and case-sensitive, null for any other id.</summary>
    public static string? ResourceIdToCurrencyId(string? resourceId) => resourceId switch
    {
        "e_resource_coin" => "Coins",
        "e_resource_premiumgem" => "Gems",
        "e_resource_energy" => "Energy",
        "e_resource_pvp_energy" => "PVPEnergy",
        "e_resource_ember" => "Embers",
        "e_resource_honor" => "Honor",
        "e_resource_xp" => "XP",
        "e_resource_pack_currency_tier_1" => "CardPackToken1",
        "e_resource_pack_currency_tier_2" => "CardPackToken2",
        "e_resource_pack_currency_tier_3" => "CardPackToken3",
        "e_resource_pack_currency_tier_4" => "CardPackToken4",
        _ => null,
    };

    /// <summary>
    /// Falls back to the id itself when templates are not loaded or give no stats id.
    /// </summary>
    private string StatsId(string id) => m_game.EntityTemplates?.GetStatsId(id) ?? id;

    private static void Echo(string line) => ConsoleManager.Log(line);

    // A backend's failure is its own: the feature that counted never hears of it.
    private static void Guard(Action report)
    {
        // Covers only what is thrown before report returns; work a backend finishes later is
        // outside this catch.
        try { report(); }
        catch (Exception ex) { GameLog.warn("analytics report failed: " + ex.Message, Section); }
    }
}
