using System.Globalization;
using System.Text;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Services.Analytics;

/// <summary>
/// The game's own event-tracking client: turns reports into small JSON records, keeps them in a bounded queue
/// that survives restarts, and posts them in batches to the game server's tracking endpoint. A record carries an
/// id of its own, so a batch posted again after a lost answer is stored once.
/// </summary>
public sealed class DataCortexStatsManager
{
    public const string PENDING_EVENTS_KEY = "STATS_PENDING_EVENTS";
    public const string OBJECT_NAME = "__DataCortex";
    public const string DateFormat = "yyyy-MM-ddTHH:mm:ssZ";
    private const string Section = "Stats";

    public string OrgName = "";
    public string ApiKey = "";
    public readonly int MaxBufferSize = 500;
    public readonly int MaxBatchSize = 100;
    public readonly int MaxPostAttempts = 5;
    /// <summary>Seconds of real time between two passes over the queue; the first pass runs at once.</summary>
    public double PassIntervalSeconds = 5;
    public bool IsQuitting;
    public string OPEN_STATE = "closed";

    private readonly LinkedList<Dictionary<string, object?>> Events = new();
    private readonly List<Dictionary<string, object?>> PreInstallEvents = new();
    private bool m_HasInstalled;
    private volatile bool m_IsPosting;
    private bool m_InFlight;
    private StatsBatch? m_StatsBatchToPost;
    private byte[]? m_PostBody;
    private bool m_Dirty;
    private readonly string m_DeviceModel;
    private readonly string m_DeviceId;
    private readonly ITrackingTransport _transport;
    private readonly IDevicePreferences _store;
    private readonly Func<DateTime> _now;

    private readonly GameContext m_game;

    public DataCortexStatsManager(GameContext game, ITrackingTransport transport, IDevicePreferences store, Func<DateTime>? now = null)
    {
        m_game = game;
        _transport = transport;
        _store = store;
        _now = now ?? (() => DateTime.UtcNow);
        m_DeviceModel = DeviceFacts.Current.Model;
        m_DeviceId = GameConstants.deviceAdvertisingIdentifier ?? "";
        LoadPending();
    }

    /// <summary>This host's client, made on first use.</summary>
    public static DataCortexStatsManager Of(GameContext game)
    {
        var known = game.Find<DataCortexStatsManager>();
        if (known != null) return known;
        var client = new DataCortexStatsManager(game, new EngineTrackingTransport(), DeviceStore.Current);
        game.Services.Register(client);
        return client;
    }

    /// <summary>The base address is the game server's, read at each post: a developer's server choice moves it.</summary>
    public string EventUrl => GameConstants.BASE_SERVER_URL + OrgName + "/1/track";

    public bool IsPosting => m_IsPosting;
    public int QueuedCount { get { lock (Events) return Events.Count; } }
    public StatsBatch? BatchInHand => m_StatsBatchToPost;
    public bool HasInstalledReported => m_HasInstalled;

    public void Initialize(string apiKey, string orgName)
    {
        ApiKey = apiKey;
        OrgName = orgName;
        EnsureBehaviour();
    }

    /// <summary>The per-frame hook lives on a scene object, which a restart destroys; the client makes it again.</summary>
    public void EnsureBehaviour()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null || host.Find(OBJECT_NAME) != null) return;
        var go = new GameObject(OBJECT_NAME);
        go.AddComponent<DataCortexEngineBehaviour>().Instance = this;
    }

    public void Count(string kingdom, string? phylum = null, string? @class = null, string? order = null, string? family = null) =>
        EnqueueEvent(Record("event", kingdom, phylum, @class, order, family));

    public void TrackInstall(string? kingdom = null, string? phylum = null, string? @class = null, string? order = null, string? family = null)
    {
        EnqueueEvent(Record("install", kingdom, phylum, @class, order, family));
        HasInstalled();
    }

    public void HasInstalled()
    {
        m_HasInstalled = true;
        foreach (var e in PreInstallEvents) EnqueueEvent(e);
        PreInstallEvents.Clear();
    }

    public void DAU() => EnqueueEvent(NewRecord("dau"));

    public void Economy(double amount, string currency, string spendType)
    {
        var record = NewRecord("economy");
        string? guild = GuildName?.Invoke();
        if (!string.IsNullOrEmpty(guild)) record["kingdom"] = guild;
        record["spend_amount"] = amount;
        record["spend_currency"] = currency;
        record["spend_type"] = spendType;
        EnqueueEvent(record);
    }

    /// <summary>The player's guild name for economy records; none until guilds are loaded.</summary>
    public Func<string?>? GuildName;

    public void TrackOpen()
    {
        if (string.IsNullOrEmpty(m_game.SessionId) || OPEN_STATE is not ("closed" or "suspended")) return;
        OPEN_STATE = "open";
        Count("session", "session_start");
    }

    public void TrackSuspend()
    {
        if (string.IsNullOrEmpty(m_game.SessionId) || OPEN_STATE is not ("open" or "closed")) return;
        OPEN_STATE = "suspended";
        Count("session", "session_suspend");
        PrepareCurrentBatch();
        PostCurrentBatch();
        SavePending();
    }

    public void TrackClose()
    {
        if (string.IsNullOrEmpty(m_game.SessionId) || OPEN_STATE is not ("open" or "suspended")) return;
        OPEN_STATE = "closed";
        Count("session", "session_end");
        PrepareCurrentBatch();
        PostCurrentBatch();
        SavePending();
    }

    private Dictionary<string, object?> NewRecord(string type) => new(StringComparer.Ordinal)
    {
        ["type"] = type,
        ["event_datetime"] = _now().ToString(DateFormat, CultureInfo.InvariantCulture),
    };

    private Dictionary<string, object?> Record(string type, string? kingdom, string? phylum, string? @class, string? order, string? family)
    {
        var record = NewRecord(type);
        if (!string.IsNullOrEmpty(kingdom)) record["kingdom"] = kingdom.Replace("(Clone)", "", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(phylum)) record["phylum"] = phylum.Replace("(Clone)", "", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(order)) record["order"] = order.Replace("(Clone)", "", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(@class)) record["class"] = @class.Replace("(Clone)", "", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(family)) record["family"] = family.Replace("(Family)", "", StringComparison.Ordinal);
        return record;
    }

    /// <summary>Any thread: one short lock; the oldest records go once more than 500 wait.</summary>
    public void EnqueueEvent(Dictionary<string, object?> record)
    {
        record.TryAdd("event_id", Guid.NewGuid().ToString("N"));
        lock (Events)
        {
            Events.AddLast(record);
            while (Events.Count > MaxBufferSize) Events.RemoveFirst();
            m_Dirty = true;
        }
    }

    /// <summary>One pass: cuts the next batch from the queue, or readies the batch in hand again.</summary>
    public void ProcessQueue()
    {
        if (m_IsPosting) return;
        // Without an account the server cannot keep the events; they wait for the sign-in.
        if (string.IsNullOrEmpty(m_game.Authentication.PlatformUserId)) return;
        if (m_StatsBatchToPost != null)
        {
            if (m_StatsBatchToPost.Attempts < MaxPostAttempts)
            {
                PrepareCurrentBatch();
                return;
            }
            GameLog.warn("Dropping a stats batch of " + m_StatsBatchToPost.Events.Count + " events after " + MaxPostAttempts + " failed posts", Section);
            m_StatsBatchToPost = null;
            m_Dirty = true;
        }
        List<Dictionary<string, object?>>? taken = null;
        lock (Events)
        {
            if (Events.Count > 0)
            {
                taken = new List<Dictionary<string, object?>>();
                while (taken.Count < MaxBatchSize && Events.First != null)
                {
                    taken.Add(Events.First.Value);
                    Events.RemoveFirst();
                }
            }
        }
        if (taken == null) return;
        m_StatsBatchToPost = new StatsBatch { Events = taken };
        PrepareCurrentBatch();
    }

    public void PrepareCurrentBatch()
    {
        var batch = m_StatsBatchToPost;
        if (batch == null) return;
        m_PostBody ??= new UTF8Encoding(false).GetBytes(Json.Serialize(BatchDocument(batch)));
        m_IsPosting = true;
    }

    /// <summary>The post body: the batch and the device state of this moment, keys in their fixed order.</summary>
    public Dictionary<string, object?> BatchDocument(StatsBatch batch)
    {
        string platform = PlatformName();
        var doc = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["api_key"] = ApiKey,
            ["app_ver"] = GameConstants.APP_VERSION,
            ["device_tag"] = m_DeviceId,
            ["events"] = batch.Events.Cast<object?>().ToList(),
            ["os"] = platform,
            ["os_ver"] = platform,
        };
        if (!string.IsNullOrEmpty(m_game.SessionId)) doc["group_tag"] = m_game.SessionId;
        doc["device_type"] = m_DeviceModel;
        string user = m_game.Authentication.PlatformUserId;
        if (!string.IsNullOrEmpty(user)) doc["user_tag"] = user;
        doc["language"] = Language.currentLanguage.ToString().ToUpperInvariant();
        if (!string.IsNullOrEmpty(GameConstants.PlayerCountry)) doc["country"] = GameConstants.PlayerCountry;
        return doc;
    }

    private static string PlatformName() =>
        OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsIOS() ? "IPhonePlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer"
        : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>Main thread: posts the body in hand unless a post is in flight.</summary>
    public void PostCurrentBatch()
    {
        var body = m_PostBody;
        if (m_InFlight || body == null) return;
        m_InFlight = true;
        string url = EventUrl + "?current_time=" + _now().ToString(DateFormat, CultureInfo.InvariantCulture);
        try { _transport.Post(url, body, m_game.Authentication.Token, OnPosted); }
        catch (Exception ex) { OnPosted(new TrackingPostResult(0, ex.Message, null)); }
    }

    private void OnPosted(TrackingPostResult result)
    {
        var batch = m_StatsBatchToPost;
        if (result.Delivered) m_StatsBatchToPost = null;
        else
        {
            GameLog.error("Caught error posting stats batch " + (result.Error ?? ("HTTP " + result.StatusCode)) + " ", Section);
            if (result.StatusHeader is { Length: > 0 } status && status == "400") m_StatsBatchToPost = null;
            // A server that is away does not use up the batch's tries: the events wait until it is back.
            else if (batch != null && !result.Unanswered) batch.Attempts++;
        }
        m_Dirty = true;
        m_PostBody = null;
        m_InFlight = false;
        m_IsPosting = false;
    }

    /// <summary>Keeps the batch in hand and the queue in the device store, so a restart finds what was not delivered.</summary>
    public void SavePending()
    {
        // Before a sign-in the events stay in memory: there is no account yet to keep them for.
        if (string.IsNullOrEmpty(m_game.Authentication.PlatformUserId)) return;
        List<object?> pending;
        lock (Events)
        {
            if (!m_Dirty) return;
            m_Dirty = false;
            pending = new List<object?>();
            if (m_StatsBatchToPost != null) pending.AddRange(m_StatsBatchToPost.Events);
            pending.AddRange(Events);
        }
        try
        {
            _store.SetString(PENDING_EVENTS_KEY, Json.Serialize(pending));
            _store.Save();
        }
        catch (Exception ex) { GameLog.warn("stats events could not be kept: " + ex.Message, Section); }
    }

    private void LoadPending()
    {
        string text = _store.GetString(PENDING_EVENTS_KEY, "");
        if (text.Length == 0) return;
        if (!Json.TryParse(text, out var parsed, out var error) || parsed is not List<object?> list)
        {
            GameLog.error("stored stats events unreadable (" + (error ?? "not a list") + "); dropped", Section);
            return;
        }
        lock (Events)
        {
            foreach (var item in list)
                if (item is Dictionary<string, object?> record && record.ContainsKey("type")) Events.AddLast(record);
            while (Events.Count > MaxBufferSize) Events.RemoveFirst();
        }
    }

    private double m_NextPass = double.NegativeInfinity;

    /// <summary>The behaviour's frame: a pass when it is due, then the post.</summary>
    public void Tick(double realtimeSeconds)
    {
        if (realtimeSeconds >= m_NextPass)
        {
            m_NextPass = realtimeSeconds + PassIntervalSeconds;
            try { ProcessQueue(); }
            catch (Exception ex) { GameLog.error("Caught exception processing queue " + ex.Message, Section); }
            SavePending();
        }
        PostCurrentBatch();
    }
}
