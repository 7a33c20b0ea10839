using System.Security.Cryptography;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// The machinery both batch channels share: gathering queued calls into one batch, posting it gzip-compressed,
/// checking the framed and hashed reply, dispatching results by seqNum, and re-sending after a back-off. One batch
/// is in flight at a time, and none goes while the partner channel holds the line. Each channel supplies its
/// numbering, body, endpoint and the few rules where the two part ways.
/// </summary>
public abstract class BatchChannel<TTransaction> : BaseUpdateable where TTransaction : BatchedTransaction
{
    private protected const string LogSection = TransactionManager.Section;

    private protected string m_LastError = "Unknown";
    private protected string m_ErrorService = "Unknown Service";
    private protected string m_ErrorMethod = "Unknown Method";
    // Whether the last failure's reply named the failed call; when none did, a stop names the call that ran out.
    private bool m_CallNamedByReply;
    private protected double m_LastBatchReceivedAbsoluteTime;
    private double m_NextRetryTime = -1;
    private bool m_IsStopped;
    private bool m_isRetrying;
    private bool m_versionValid = true;
    private bool m_manifestVersionValid = true;
    private protected int m_SequenceNumber;
    private protected int m_BatchNumber;
    private MD5? m_Md5;
    private protected Queue<TTransaction> m_Queue = new();
    private protected Queue<TTransaction> m_CurrentBatch = new();
    private HTTPRequest? m_Request;
    private protected double m_RequestStartedAt;
    private bool m_FlushDeferred;
    private protected bool m_RequestInFlight;

    private readonly IBatchTransport m_Transport;

    private protected BatchChannel(ModelServices model, IBatchTransport? transport)
    {
        Model = model ?? throw new ArgumentNullException(nameof(model));
        m_Transport = transport ?? HttpBatchTransport.Instance;
    }

    /// <summary>The model's services of the host that made this channel: its player, records, root and partner channel.</summary>
    public ModelServices Model { get; }

    /// <summary>"Now" in client milliseconds.</summary>
    public Func<double> Clock { get; set; } = BatchClock.ClientMilliseconds;

    public override int FrameFrequency => 60;

    public bool RequestInFlight => m_RequestInFlight;

    public double SecondsSinceLastTransaction =>
        m_LastBatchReceivedAbsoluteTime > 0 ? (Clock() - m_LastBatchReceivedAbsoluteTime) / 1000.0 : 0;

    public string LastError => m_LastError;
    public string ErrorService => m_ErrorService;
    public string ErrorMethod => m_ErrorMethod;
    public double NextRetryTime => m_NextRetryTime;
    public bool IsStopped => m_IsStopped;
    public bool IsRetrying => m_isRetrying;
    public bool VersionValid => m_versionValid;
    public bool ManifestVersionValid => m_manifestVersionValid;
    public int SequenceNumber => m_SequenceNumber;
    public int BatchNumber => m_BatchNumber;
    public bool FlushDeferred => m_FlushDeferred;
    public IReadOnlyCollection<TTransaction> Queued => m_Queue;
    public IReadOnlyCollection<TTransaction> CurrentBatch => m_CurrentBatch;
    public HTTPRequest? Request => m_Request;

    /// <summary>The path under the server address that batches are posted to.</summary>
    private protected abstract string Endpoint { get; }

    /// <summary>How this channel names itself in logged failures, e.g. "Write channel".</summary>
    private protected abstract string ChannelLabel { get; }

    /// <summary>How the partner channel is named in logged failures, e.g. "read-only channel".</summary>
    private protected abstract string PartnerLabel { get; }

    /// <summary>True while the partner channel's batch is in flight and still within its wait limit.</summary>
    private protected abstract bool PartnerHoldsChannel { get; }

    private protected abstract void WakePartner();

    /// <summary>The request body as text; the write channel also logs a scrubbed copy.</summary>
    private protected abstract string WriteBody();

    public abstract void loadLatestLiveGameSettings(Dictionary<string, object?>? settings);

    public void Init()
    {
        m_Md5 = MD5.Create();
        RebuildRequest();
        QueueForUpdates();
        m_Queue = new Queue<TTransaction>();
        m_CurrentBatch = new Queue<TTransaction>();
    }

    public void RebuildRequest()
    {
        if (m_Request != null)
        {
            m_Request.OnError -= OnRequestError;
            m_Request.OnSuccess -= OnRequestSuccess;
        }
        m_Request = new HTTPRequest(GameConstants.BASE_SERVER_URL + Endpoint) { IsPost = true };
        m_Request.OnError += OnRequestError;
        m_Request.OnSuccess += OnRequestSuccess;
    }

    public override void Update(int unused) => checkOrFlush(false);

    /// <summary>Queues a numbered call and flushes unless it holds the door.</summary>
    private protected void Enqueue(TTransaction transaction)
    {
        transaction.EnqueueTime = Clock();
        transaction.Model = Model;
        m_Queue.Enqueue(transaction);
        if (!transaction.HoldTheDoor) checkOrFlush(transaction.FlushImmediately);
    }

    public void checkOrFlush(bool force)
    {
        if (m_IsStopped) return;
        if (m_Queue.Count == 0 && !m_isRetrying) return;
        double now = Clock();
        if (m_NextRetryTime > 0 && m_NextRetryTime > now) return;
        if (PartnerHoldsChannel)
        {
            m_FlushDeferred = m_FlushDeferred || force;
            return;
        }
        bool deferred = m_FlushDeferred;
        m_FlushDeferred = false;
        m_NextRetryTime = -1;
        if (!force && !deferred && !m_isRetrying && m_LastBatchReceivedAbsoluteTime != 0
            && !(now - m_LastBatchReceivedAbsoluteTime > GameConstants.TRANSACTION_QUEUE_DELAY_MS))
            return;

        if (m_CurrentBatch.Count > 0)
        {
            // Only one batch at a time: a batch here is either in flight or waiting to go again.
            if (!m_isRetrying) return;
            m_isRetrying = false;
        }
        else
        {
            if (m_isRetrying || m_Queue.Count == 0)
            {
                m_isRetrying = false;
                return;
            }
            while (m_Queue.Count > 0)
            {
                var t = m_Queue.Dequeue();
                t.BatchTime = now;
                try { t.onBatched(); }
                catch (Exception ex) { GameLog.error("onBatched of " + t.Service + ":" + t.Method + " failed: " + ex.Message, LogSection); }
                m_CurrentBatch.Enqueue(t);
                if (m_Queue.Count == 0 || m_CurrentBatch.Count > GameConstants.TRANSACTION_MAX_BATCH_SIZE) break;
            }
            m_isRetrying = false;
            m_BatchNumber++;
        }
        if (m_CurrentBatch.Count > 0) postUpCurrentBatch();
    }

    public void postUpCurrentBatch()
    {
        m_isRetrying = false;
        if (m_Request == null) RebuildRequest();
        string body;
        try { body = WriteBody(); }
        catch (Exception ex)
        {
            m_CallNamedByReply = false;
            // A call whose arguments cannot be written would fail the same way on every post.
            m_LastError = "Could not write the batch: " + ex.Message;
            GameLog.error(m_LastError, LogSection);
            attemptRetry();
            return;
        }
        m_Request!.Bytes = body.Zip();
        m_RequestInFlight = true;
        m_RequestStartedAt = Clock();
        m_Transport.Send(m_Request);
    }

    // Arguments that carry what the player typed to prove who they are: a password inside the mapping data, a PIN.
    private static readonly string[] CredentialArgs = ["mappingData", "networkUserPIN"];

    /// <summary>The current batch's calls in wire form; a logged copy hides typed credentials.</summary>
    private protected List<object?> BatchCalls(bool scrubCredentials)
    {
        var calls = new List<object?>(m_CurrentBatch.Count);
        foreach (var t in m_CurrentBatch)
        {
            var call = BatchEncoding.Call(t.Method, t.Service, t.TransactionId, t.Args);
            if (scrubCredentials && call["args"] is Dictionary<string, object?> args)
                foreach (var key in CredentialArgs)
                    if (args.ContainsKey(key)) args[key] = GameLog.SCRUBBED_TOKEN;
            calls.Add(call);
        }
        return calls;
    }

    public void OnRequestSuccess(HTTPRequest request)
    {
        m_RequestInFlight = false;
        Guarded(() => HandleRequestSuccess(request), "reply handling");
        Guarded(WakePartner, "waking the " + PartnerLabel);
    }

    public void OnRequestError(HTTPRequest request)
    {
        m_RequestInFlight = false;
        m_LastError = request.Error ?? "Unknown";
        m_CallNamedByReply = false;
        GameLog.warn("Request error : " + m_LastError);
        Guarded(RetryUnanswered, "retry decision");
        Guarded(WakePartner, "waking the " + PartnerLabel);
    }

    /// <summary>How long a batch waits between posts while the server is out of reach: the watchdog's lost-probe period.</summary>
    public const int OutageRetryMs = (int)(ConnectionTimes.LostProbeSeconds * 1000);

    // No answer came. While the watchdog shows the lost-connection screen the server is out of reach, not refusing:
    // the batch waits for it without spending its calls' retries, so an outage ends in the watchdog's reconnect
    // rather than in an out-of-sync stop. Until the watchdog knows, the retries count as usual, and it is asked
    // to look now rather than at its next minute.
    private void RetryUnanswered()
    {
        var watchdog = Model.Watchdog;
        bool alive = watchdog != null && watchdog.IsAlive;
        if (alive && watchdog!.ConnectionLost && m_versionValid && m_manifestVersionValid && m_CurrentBatch.Count > 0)
        {
            m_isRetrying = true;
            m_NextRetryTime = Clock() + OutageRetryMs;
            return;
        }
        if (alive) watchdog!.ProbeNow();
        attemptRetry();
    }

    /// <summary>Posts a batch that is waiting out its back-off at once (the connection just came back).</summary>
    public void RetryNow()
    {
        if (!m_isRetrying || m_RequestInFlight || m_IsStopped) return;
        m_NextRetryTime = -1;
        checkOrFlush(true);
    }

    private void Guarded(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { GameLog.error(ChannelLabel + " " + what + " failed: " + ex, LogSection); }
    }

    /// <summary>Runs before a reply is looked at, so a reply that fails to parse leaves a fitting error.</summary>
    private protected virtual void OnReplyArriving() { }

    private protected virtual void OnReplyUnframed(string json) { }

    /// <summary>Runs when a result carries an error code, after its service and method are recorded.</summary>
    private protected virtual void OnCallFailed(Dictionary<string, object?> element) { }

    /// <summary>How a stray result's warning names the seq num, e.g. "seq num".</summary>
    private protected abstract string SeqNumLabel { get; }

    /// <summary>True when a call's own error message outranks "Missing seq num" as the batch's last error.</summary>
    private protected abstract bool CallErrorOutranksMissingReply { get; }

    /// <summary>A result marked "seqMismatch": the server did not run the call; <paramref name="data"/> may say why.</summary>
    private protected abstract void OnSeqMismatch(TTransaction transaction, Dictionary<string, object?> data);

    /// <summary>The server's own words for a refused call: its "errorMessage", else a plain note.</summary>
    private protected static string RefusalMessage(Dictionary<string, object?> data) =>
        data.GetValueOrDefault("errorMessage") as string is { Length: > 0 } message ? message : "refused by the server";

    /// <summary>Runs once every result of a good reply has been dispatched.</summary>
    private protected virtual void OnBatchApplied(Dictionary<string, object?> reply) { }

    public void HandleRequestSuccess(HTTPRequest request)
    {
        m_CallNamedByReply = false;
        try
        {
            OnReplyArriving();
            string body = request.ResponseBody ?? "";
            if (!BatchEncoding.TryUnframe(body, out string json, out string hash))
                throw new FormatException("reply of " + body.Length + " characters is shorter than its framing");
            OnReplyUnframed(json);
            if (!Json.TryParse(json, out var parsed, out string? parseError))
                throw new FormatException("reply is not JSON: " + parseError);
            var reply = parsed as Dictionary<string, object?> ?? throw new FormatException("reply is not a JSON object");

            if (reply.ContainsKey("appDown"))
            {
                RootPanicExplicit("AppDown", "Server Maintenance",
                    "The Kethrune servers are currently undergoing scheduled maintenance. Please try again soon!");
                return;
            }
            if (!HashCheck(json, hash))
            {
                if (GameConstants.ENVIRONMENT == "dev" || GameConstants.isEditor) GameLog.warn("Hash check failure");
                attemptRetry();
                return;
            }
            if (reply.TryGetValue("softSyncRequested", out var softSync) && LiveGameSettings.ToBool(softSync, "softSyncRequested"))
                Model.CrossSceneState.SoftSyncRequested = true;
            if (reply.TryGetValue("guildLastUpdated", out var guildTime))
                Model.CrossSceneState.LastGuildUpdatedTime = LiveGameSettings.ToNumber(guildTime, "guildLastUpdated");

            long serverTime = BatchEncoding.RequireLong(reply.GetValueOrDefault("time"), "\"time\"");
            var clock = CoreServices.time;
            if (clock != null)
            {
                clock.serverAbsoluteTimeInMilliseconds = serverTime;
                clock.updateTimers();
            }

            if (reply.GetValueOrDefault("calls") is not List<object?> calls)
                throw new FormatException("\"calls\" is missing or not an array");
            var results = new Dictionary<int, Dictionary<string, object?>>();
            bool allSucceeded = true;
            foreach (var item in calls)
            {
                var element = BatchEncoding.RequireObject(item, "a result");
                if (!element.TryGetValue("data", out var dataValue) || dataValue == null)
                {
                    allSucceeded = false;
                    continue;
                }
                var data = BatchEncoding.RequireObject(dataValue, "a result's \"data\"");
                if (data.TryGetValue("errorCode", out var codeValue))
                {
                    int code = BatchEncoding.RequireInt(codeValue, "\"errorCode\"");
                    if (code >= 1)
                    {
                        m_LastError = data.TryGetValue("errorMessage", out var message) ? message as string ?? "" : "Unknown call failure";
                        m_ErrorService = element.GetValueOrDefault("service") as string ?? "Unknown Service";
                        m_ErrorMethod = element.GetValueOrDefault("method") as string ?? "Unknown Method";
                        m_CallNamedByReply = true;
                        OnCallFailed(element);
                        if (code == GameConstants.ERROR_APP_VERSION_BEHIND) m_versionValid = false;
                        if (code == GameConstants.MANIFEST_ERROR_APP_VERSION_BEHIND) m_manifestVersionValid = false;
                        if (code == GameConstants.USER_OUT_OF_DATE)
                        {
                            if (data.GetValueOrDefault("tokenRetired") is true)
                            {
                                WithRoot(root => root.SignedOutElsewhere(), "sign-out");
                                return;
                            }
                            RootPanicExplicit("DataSync", "Data Sync", "We've updated your game state and need you to refresh!");
                            return;
                        }
                        TransactionCounts.Count(Model.Get<IAnalytics>(), "SYSTEM.TransactionFailed", m_ErrorService, m_ErrorMethod, m_LastError);
                        allSucceeded = false;
                    }
                }
                int seq = BatchEncoding.RequireInt(element.GetValueOrDefault("seqNum"), "\"seqNum\"");
                if (!InBatch(seq)) GameLog.warn("Result for " + SeqNumLabel + " " + seq + " that is not in the batch", LogSection);
                results[seq] = data;
            }

            bool allAnswered = true;
            foreach (var t in m_CurrentBatch)
            {
                if (results.ContainsKey(t.TransactionId)) continue;
                if (allSucceeded || !CallErrorOutranksMissingReply) m_LastError = "Missing seq num " + t.TransactionId;
                GameLog.warn("Missing seq num " + t.TransactionId);
                allAnswered = false;
            }
            if (!allSucceeded || !allAnswered)
            {
                if (!allAnswered) GameLog.warn("Didn't receive a reply for all requests");
                attemptRetry();
                return;
            }

            if (reply.TryGetValue("gameSettings", out var settings) && settings != null)
                loadLatestLiveGameSettings(settings as Dictionary<string, object?>);

            foreach (var t in m_CurrentBatch)
            {
                if (t.Dispatched) continue;
                t.ResponseTime = Clock();
                var data = results[t.TransactionId];
                t.Dispatched = true;
                if (data.ContainsKey("seqMismatch"))
                {
                    OnSeqMismatch(t, data);
                    continue;
                }
                try
                {
                    t.onHandleSuccess(data);
                }
                catch (Exception ex)
                {
                    TransactionCounts.Count(Model.Get<IAnalytics>(), "SYSTEM.TransactionFailed", t.Service, t.Method, ex.Message);
                    GameLog.error("Caught exception processing response for " + t.Service + ":" + t.Method + ", " + ex.Message + " - " + ex.StackTrace);
                    if (t.Fatal) RootPanic("Response " + t.Service + "." + t.Method + ": " + ExceptionText.Describe(ex));
                }
            }

            m_LastBatchReceivedAbsoluteTime = Clock();
            OnBatchApplied(reply);
            m_CurrentBatch = new Queue<TTransaction>();
            checkOrFlush(true);
        }
        catch (Exception ex)
        {
            GameLog.exception(ex, LogSection);
            attemptRetry();
        }
    }

    private bool InBatch(int seq)
    {
        foreach (var t in m_CurrentBatch)
            if (t.TransactionId == seq) return true;
        return false;
    }

    public bool HashCheck(string json, string receivedHash) =>
        string.Equals(Hash(BatchEncoding.HashedText(Model.Authentication?.PlatformUserId, json)), receivedHash, StringComparison.Ordinal);

    public string Hash(string text) => BatchEncoding.Hash(m_Md5 ??= MD5.Create(), text);

    /// <summary>
    /// Decides what happens to a call that has used up its retries (already marking it dispatched if it is let go);
    /// false when the channel must stop.
    /// </summary>
    private protected abstract bool GiveUpOn(TTransaction transaction);

    /// <summary>True when a failed batch with nothing left to re-send lets the channel carry straight on.</summary>
    private protected abstract bool ResumesWhenNothingToRetry { get; }

    /// <summary>Runs after a failed batch is sorted, before the channel decides to back off or stop.</summary>
    private protected virtual void BeforeRetryDecision() { }

    /// <summary>The name of a root-object task in the "no root object" error.</summary>
    private protected virtual string RootTaskName(string what) => what;

    /// <summary>Tells the player the channel has stopped.</summary>
    private protected virtual void ReportStopped() =>
        RootPanic("OOS: " + m_ErrorService + ":" + m_ErrorMethod + " - " + m_LastError);

    public void attemptRetry()
    {
        var retries = new Queue<TTransaction>();
        bool canRetry = true;
        int delay = 0;
        foreach (var t in m_CurrentBatch)
        {
            // Already applied: sending it again could only apply it twice.
            if (t.Dispatched) continue;
            t.RetryCount++;
            if (t.RetryCount <= t.RetryMax) retries.Enqueue(t);
            else if (!GiveUpOn(t))
            {
                if (canRetry && !m_CallNamedByReply)
                {
                    // No answer, a bad hash or a broken reply names no call: the stop names the one that ran out.
                    m_ErrorService = t.Service;
                    m_ErrorMethod = t.Method;
                }
                canRetry = false;
            }
            delay = Math.Max(delay, t.RetryCount * t.RetryBackoffMs + 1);
        }
        m_CurrentBatch = retries;

        if (ResumesWhenNothingToRetry && retries.Count == 0 && canRetry && m_versionValid && m_manifestVersionValid)
        {
            m_isRetrying = false;
            m_NextRetryTime = -1;
            checkOrFlush(true);
            return;
        }
        BeforeRetryDecision();

        if (!m_versionValid)
        {
            TransactionCounts.Count(Model.Get<IAnalytics>(), "SYSTEM.OOS", m_ErrorService, m_ErrorMethod, m_LastError);
            WithRoot(root => root.VersionPanic(), RootTaskName("version panic"));
        }
        else if (!m_manifestVersionValid)
        {
            TransactionCounts.Count(Model.Get<IAnalytics>(), "SYSTEM.OOS", m_ErrorService, m_ErrorMethod, m_LastError);
            WithRoot(root => root.ManifestVersionPanic(), RootTaskName("manifest version panic"));
        }
        else if (canRetry)
        {
            m_isRetrying = true;
            m_NextRetryTime = Clock() + delay;
        }
        else
        {
            if (m_IsStopped) return;
            m_IsStopped = true;
            TransactionCounts.Count(Model.Get<IAnalytics>(), "SYSTEM.OOS", m_ErrorService, m_ErrorMethod, m_LastError);
            ReportStopped();
        }
    }

    private protected void RootPanic(string reason) => WithRoot(root => root.Panic(reason), "panic: " + reason);

    private protected void RootPanicExplicit(string reason, string title, string body) =>
        WithRoot(root => root.PanicExplicit(reason, title, body), "panic: " + reason);

    private protected void WithRoot(Action<IRootObject> action, string what)
    {
        var root = Model.Root;
        if (root == null || !root.IsAlive)
        {
            GameLog.error("No root object for the " + what, LogSection);
            return;
        }
        action(root);
    }
}
