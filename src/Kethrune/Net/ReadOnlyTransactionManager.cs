/*
 * Gathers fetch calls into numbered batches, posts one batch at a time and hands each call its own
 * result. A call enters through addTransaction, waits in m_Queue, and checkOrFlush, which Update
 * also polls, moves it to m_CurrentBatch for posting. The transport answers through
 * OnRequestSuccess or OnRequestError; the batch is then either dispatched and replaced, or passed
 * to attemptRetry, which schedules a re-post or ends in a panic. A batch stays in m_CurrentBatch
 * until it is settled, and that blocks the next one. Init must run before calls are added, because
 * it replaces both queues.
 */
using System.Security.Cryptography;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Net;

/// <summary>
/// The read-only channel: the write channel's machinery for calls that only fetch data, with its own numbering
/// (from 0, never restarted), its own request to "readonlybatch" and its own retries. No call is dropped for want
/// of an init call; a result marked "seqMismatch" is skipped; "guildUpdates" is ignored.
/// </summary>
public class ReadOnlyTransactionManager : BaseUpdateable
{
    public const double CHANNEL_WAIT_LIMIT_MS = 15000.0;
    private const string Section = TransactionManager.Section;

    private string m_LastError = "Unknown";
    private string m_ErrorService = "Unknown Service";
    private string m_ErrorMethod = "Unknown Method";
    /// <summary>
    /// Clock time of the last fully handled batch; 0 until then, which lets the first flush skip
    /// the queue delay.
    /// </summary>
    private double m_LastBatchReceivedAbsoluteTime;
    /// <summary>
    /// Clock time before which checkOrFlush does nothing; -1 means no wait is set.
    /// </summary>
    private double m_NextRetryTime = -1;
    private bool m_IsStopped;
    /// <summary>
    /// Tells checkOrFlush that a non-empty m_CurrentBatch is waiting for a re-post, not for a
    /// reply.
    /// </summary>
    private bool m_isRetrying;
    /// <summary>
    /// Cleared by a version error code and not set again here, so each later attemptRetry ends in
    /// the version panic instead of a retry.
    /// </summary>
    private bool m_versionValid = true;
    private bool m_manifestVersionValid = true;
    private int m_SequenceNumber;
    private int m_BatchNumber;
    private MD5? m_Md5;
    private Queue<ReadOnlyTransaction> m_Queue = new();
    private Queue<ReadOnlyTransaction> m_CurrentBatch = new();
    private HTTPRequest? m_Request;
    private double m_RequestStartedAt;
    /// <summary>
    /// Remembers a forced flush that arrived while the write channel had the turn, so the next pass
    /// skips the queue delay.
    /// </summary>
    private bool m_FlushDeferred;
    private bool m_RequestInFlight;

    private readonly IBatchTransport m_Transport;

    public ReadOnlyTransactionManager() : this(null) { }

    public ReadOnlyTransactionManager(IBatchTransport? transport)
    {
        m_Transport = transport ?? HttpBatchTransport.Instance;
    }

    public Func<double> Clock { get; set; } = BatchClock.ClientMilliseconds;

    public override int FrameFrequency => 60;
    public override string Name => "ReadOnlyTransactionManager";

    public bool RequestInFlight => m_RequestInFlight;
    /// <summary>
    /// The write channel is held for a limited time only: a request started at 1000 ms holds it up
    /// to 15999 ms and releases it at 16000 ms, even though RequestInFlight stays true until the
    /// transport answers.
    /// </summary>
    public bool HoldsRegularChannel => m_RequestInFlight && Clock() - m_RequestStartedAt < CHANNEL_WAIT_LIMIT_MS;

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
    public IReadOnlyCollection<ReadOnlyTransaction> Queued => m_Queue;
    public IReadOnlyCollection<ReadOnlyTransaction> CurrentBatch => m_CurrentBatch;
    public HTTPRequest? Request => m_Request;

    /// <summary>
    /// Numbering is left alone, so calls added after a second Init continue the sequence.
    /// </summary>
    public void Init()
    {
        m_Md5 = MD5.Create();
        RebuildRequest();
        QueueForUpdates();
        m_Queue = new Queue<ReadOnlyTransaction>();
        m_CurrentBatch = new Queue<ReadOnlyTransaction>();
    }

    /// <summary>
    /// The old request is unhooked first, so a late answer to it cannot settle a batch sent on the
    /// new one.
    /// </summary>
    public void RebuildRequest()
    {
        if (m_Request != null)
        {
            m_Request.OnError -= OnRequestError;
            m_Request.OnSuccess -= OnRequestSuccess;
        }
        m_Request = new HTTPRequest(GameConstants.BASE_SERVER_URL + "readonlybatch") { IsPost = true };
        m_Request.OnError += OnRequestError;
        m_Request.OnSuccess += OnRequestSuccess;
    }

    /// <summary>
    /// Polling is what sends calls held back by the queue delay, by HoldTheDoor or by a retry wait,
    /// since no timer is set for them.
    /// </summary>
    public override void Update(int unused) => checkOrFlush(false);

    public void addTransaction(ReadOnlyTransaction transaction)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        transaction.TransactionId = m_SequenceNumber++;
        transaction.EnqueueTime = Clock();
        m_Queue.Enqueue(transaction);
        // A call that holds the door only joins the queue; it leaves with the next flush that
        // another call or Update starts.
        if (!transaction.HoldTheDoor) checkOrFlush(transaction.FlushImmediately);
    }

    public void WakeRegularChannel() => ServiceLocator.TransactionManager?.checkOrFlush(false);

    /// <summary>
    /// Decides whether anything may be posted now. Force skips only the queue delay; a stopped
    /// channel, a retry wait, the write channel's turn and an unsettled batch still hold it back.
    /// </summary>
    public void checkOrFlush(bool force)
    {
        if (m_IsStopped) return;
        if (m_Queue.Count == 0 && !m_isRetrying) return;
        double now = Clock();
        if (m_NextRetryTime > 0 && m_NextRetryTime > now) return;
        var write = ServiceLocator.TransactionManager;
        // This return comes before the retry flag and retry time are touched, so a pending retry
        // survives the wait.
        if (write != null && write.HoldsReadOnlyChannel)
        {
            m_FlushDeferred = m_FlushDeferred || force;
            return;
        }
        bool deferred = m_FlushDeferred;
        m_FlushDeferred = false;
        m_NextRetryTime = -1;
        // With a delay of 500 ms and a last batch settled at 10000, an unforced flush passes from
        // 10501 on. Retries, forced flushes and the very first batch do not wait.
        if (!force && !deferred && !m_isRetrying && m_LastBatchReceivedAbsoluteTime != 0
            && !(now - m_LastBatchReceivedAbsoluteTime > GameConstants.TRANSACTION_QUEUE_DELAY_MS))
            return;

        if (m_CurrentBatch.Count > 0)
        {
            // The batch is still awaiting its reply. A force lost here does no harm, because a
            // handled reply ends with a forced flush of the queue.
            if (!m_isRetrying) return;
            m_isRetrying = false;
        }
        else
        {
            // Reached while retrying when attemptRetry dropped the whole batch: the flag is
            // cleared, and queued calls leave on a later pass.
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
                catch (Exception ex) { GameLog.error("onBatched of " + t.Service + ":" + t.Method + " failed: " + ex.Message, Section); }
                m_CurrentBatch.Enqueue(t);
                // The size is tested after the enqueue, so with a limit of 10 the loop ends at the
                // eleventh call; the rest wait for the next batch.
                if (m_Queue.Count == 0 || m_CurrentBatch.Count > GameConstants.TRANSACTION_MAX_BATCH_SIZE) break;
            }
            m_isRetrying = false;
            // Only a new batch takes a number, the first being 1; a re-post keeps the one it had.
            m_BatchNumber++;
        }
        if (m_CurrentBatch.Count > 0) postUpCurrentBatch();
    }

    public void postUpCurrentBatch()
    {
        m_isRetrying = false;
        if (m_Request == null) RebuildRequest();
        string body;
        // A batch that cannot be serialized uses up retries like a failed request, so it cannot
        // block the queue forever.
        try { body = Json.Serialize(BuildBody()); }
        catch (Exception ex)
        {
            m_LastError = "Could not write the batch: " + ex.Message;
            GameLog.error(m_LastError, Section);
            attemptRetry();
            return;
        }
        m_Request!.Bytes = body.Zip();
        // Set before Send, so that a transport answering within the call still leaves the flag
        // cleared.
        m_RequestInFlight = true;
        m_RequestStartedAt = Clock();
        m_Transport.Send(m_Request);
    }

    /// <summary>The request body in wire order: no advertising id, and "language" last.</summary>
    public Dictionary<string, object?> BuildBody()
    {
        var calls = new List<object?>(m_CurrentBatch.Count);
        foreach (var t in m_CurrentBatch) calls.Add(BatchEncoding.Call(t.Method, t.Service, t.TransactionId, t.Args));
        // Session and authentication are read at each post, so a retry carries the current ones
        // beside its unchanged batch and sequence numbers.
        var auth = GameState.Authentication;
        return new Dictionary<string, object?>(16, StringComparer.Ordinal)
        {
            ["batch"] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["calls"] = calls },
            ["manifestVersion"] = GameConstants.MANIFEST_VERSION,
            ["sessionId"] = GameState.SessionId ?? "",
            ["userid"] = auth?.PlatformUserId ?? "",
            ["authHash"] = auth?.AuthenticationToken ?? "",
            ["deviceId"] = "",
            ["localeCode"] = NetHooks.LocaleCode(),
            ["clientPlatform"] = BatchEncoding.ClientPlatform,
            ["batchId"] = m_BatchNumber,
            ["firstSession"] = GameConstants.FIRST_SESSION ? "True" : "False",
            ["appVersion"] = GameConstants.APP_VERSION,
            ["logicalVersion"] = GameConstants.LOGICAL_VERSION,
            ["deviceModel"] = GameLogSettings.DeviceModel,
            ["language"] = NetHooks.LanguageName(GameConstants.CurrentLanguage),
        };
    }

    public void OnRequestSuccess(HTTPRequest request)
    {
        // Cleared before handling, because handling may already post the next batch and set the
        // flag again. The two guarded steps are separate, so the write channel is woken even if
        // handling throws.
        m_RequestInFlight = false;
        Guarded(() => HandleRequestSuccess(request), "reply handling");
        Guarded(WakeRegularChannel, "waking the write channel");
    }

    public void OnRequestError(HTTPRequest request)
    {
        m_RequestInFlight = false;
        m_LastError = request.Error ?? "Unknown";
        GameLog.warn("Request error : " + m_LastError);
        Guarded(attemptRetry, "retry decision");
        Guarded(WakeRegularChannel, "waking the write channel");
    }

    private static void Guarded(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { GameLog.error("Read-only channel " + what + " failed: " + ex, Section); }
    }

    /// <summary>
    /// Works in two passes: every result is checked first, and only a reply that answers the whole
    /// batch without errors is dispatched. Anything thrown on the way leads to attemptRetry.
    /// </summary>
    public void HandleRequestSuccess(HTTPRequest request)
    {
        try
        {
            string body = request.ResponseBody ?? "";
            if (!BatchEncoding.TryUnframe(body, out string json, out string hash))
                throw new FormatException("reply of " + body.Length + " characters is shorter than its framing");
            if (!Json.TryParse(json, out var parsed, out string? parseError))
                throw new FormatException("reply is not JSON: " + parseError);
            var reply = parsed as Dictionary<string, object?> ?? throw new FormatException("reply is not a JSON object");

            // No retry is scheduled here; the unsettled batch stays in place and keeps
            // checkOrFlush from posting more.
            if (reply.ContainsKey("appDown"))
            {
                TransactionManager.RootPanicExplicit("AppDown", "Server Maintenance",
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
                GameState.CrossSceneState.SoftSyncRequested = true;
            if (reply.TryGetValue("guildLastUpdated", out var guildTime))
                GameState.CrossSceneState.LastGuildUpdatedTime = LiveGameSettings.ToNumber(guildTime, "guildLastUpdated");

            // Server time is applied before the results are judged, so a reply that leads to a
            // retry still moves the clock.
            long serverTime = BatchEncoding.RequireLong(reply.GetValueOrDefault("time"), "\"time\"");
            var clock = ServiceLocator.time;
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
                    // Codes below 1 count as success. A version code only lowers its flag here;
                    // the panic follows in attemptRetry once all results are read.
                    if (code >= 1)
                    {
                        m_LastError = data.TryGetValue("errorMessage", out var message) ? message as string ?? "" : "Unknown call failure";
                        m_ErrorService = element.GetValueOrDefault("service") as string ?? "Unknown Service";
                        m_ErrorMethod = element.GetValueOrDefault("method") as string ?? "Unknown Method";
                        if (code == GameConstants.ERROR_APP_VERSION_BEHIND) m_versionValid = false;
                        if (code == GameConstants.MANIFEST_ERROR_APP_VERSION_BEHIND) m_manifestVersionValid = false;
                        if (code == GameConstants.USER_OUT_OF_DATE)
                        {
                            TransactionManager.RootPanicExplicit("DataSync", "Data Sync", "We've updated your game state and need you to refresh!");
                            return;
                        }
                        NetHooks.Count("SYSTEM.TransactionFailed", m_ErrorService, m_ErrorMethod, m_LastError);
                        allSucceeded = false;
                    }
                }
                int seq = BatchEncoding.RequireInt(element.GetValueOrDefault("seqNum"), "\"seqNum\"");
                if (!InBatch(seq)) GameLog.warn("Result for read-only seq num " + seq + " that is not in the batch", Section);
                // A failed call's data is stored too, so it counts as answered; a repeated number
                // keeps the last result.
                results[seq] = data;
            }

            bool allAnswered = true;
            // If the batch holds 4, 5 and 6 and results come for 4 and 6, the error names 5 and
            // all three are retried, since none has been dispatched yet.
            foreach (var t in m_CurrentBatch)
            {
                if (results.ContainsKey(t.TransactionId)) continue;
                m_LastError = "Missing seq num " + t.TransactionId;
                GameLog.warn("Missing seq num " + t.TransactionId);
                allAnswered = false;
            }
            if (!allSucceeded || !allAnswered)
            {
                if (!allAnswered) GameLog.warn("Didn't receive a reply for all requests");
                attemptRetry();
                return;
            }

            // Applied before the handlers run, so they already see the new settings.
            if (reply.TryGetValue("gameSettings", out var settings) && settings != null)
                loadLatestLiveGameSettings(settings as Dictionary<string, object?>);

            // A handler may queue further calls during this loop: m_CurrentBatch is still filled
            // and not retrying, so checkOrFlush leaves it alone.
            foreach (var t in m_CurrentBatch)
            {
                if (t.Dispatched) continue;
                t.ResponseTime = Clock();
                var data = results[t.TransactionId];
                // Marked before the handler runs, so a handler that throws is not run again by a
                // retry.
                t.Dispatched = true;
                if (data.ContainsKey("seqMismatch")) continue;
                try
                {
                    t.onHandleSuccess(data);
                }
                catch (Exception ex)
                {
                    NetHooks.Count("SYSTEM.TransactionFailed", t.Service, t.Method, ex.Message);
                    GameLog.error("Caught exception processing response for " + t.Service + ":" + t.Method + ", " + ex.Message + " - " + ex.StackTrace);
                    if (t.Fatal) TransactionManager.RootPanic("Response " + t.Service + "." + t.Method + ": " + PanicPopupBehavior.DescribeException(ex));
                }
            }

            m_LastBatchReceivedAbsoluteTime = Clock();
            m_CurrentBatch = new Queue<ReadOnlyTransaction>();
            // Sends what gathered during the request without waiting for the queue delay.
            checkOrFlush(true);
        }
        catch (Exception ex)
        {
            GameLog.exception(ex, Section);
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
        string.Equals(Hash(BatchEncoding.HashedText(GameState.Authentication?.PlatformUserId, json)), receivedHash, StringComparison.Ordinal);

    /// <summary>
    /// Creates the hasher on demand, so hashing also works before Init.
    /// </summary>
    public string Hash(string text) => BatchEncoding.Hash(m_Md5 ??= MD5.Create(), text);

    public void loadLatestLiveGameSettings(Dictionary<string, object?>? settings) => LiveGameSettings.ApplyReadOnlyChannel(settings);

    /// <summary>
    /// Charges one attempt to each undispatched call and keeps those with attempts left. With
    /// RetryMax 3, failures one to three re-post the call and the fourth drops it.
    /// </summary>
    public void attemptRetry()
    {
        var retries = new Queue<ReadOnlyTransaction>();
        bool canRetry = true;
        int delay = 0;
        foreach (var t in m_CurrentBatch)
        {
            if (t.Dispatched) continue;
            t.RetryCount++;
            if (t.RetryCount <= t.RetryMax) retries.Enqueue(t);
            else
            {
                t.Dispatched = true;
                // One fatal call out of attempts stops the channel for all; others are dropped
                // quietly.
                if (t.Fatal) canRetry = false;
            }
            // The batch waits for its slowest call: with a backoff of 1000 ms, 1001 ms after the
            // first failure and 2001 ms after the second.
            delay = Math.Max(delay, t.RetryCount * t.RetryBackoffMs + 1);
        }
        m_CurrentBatch = retries;

        // Version errors are tested before canRetry, as neither of these branches schedules
        // another attempt.
        if (!m_versionValid)
        {
            NetHooks.Count("SYSTEM.OOS", m_ErrorService, m_ErrorMethod, m_LastError);
            WithRoot(root => root.VersionPanic());
        }
        else if (!m_manifestVersionValid)
        {
            NetHooks.Count("SYSTEM.OOS", m_ErrorService, m_ErrorMethod, m_LastError);
            WithRoot(root => root.ManifestVersionPanic());
        }
        else if (canRetry)
        {
            m_isRetrying = true;
            m_NextRetryTime = Clock() + delay;
        }
        else
        {
            // Keeps the panic and its count to one per channel.
            if (m_IsStopped) return;
            m_IsStopped = true;
            NetHooks.Count("SYSTEM.OOS", m_ErrorService, m_ErrorMethod, m_LastError);
            TransactionManager.RootPanic("OOS: " + m_ErrorService + ":" + m_ErrorMethod + " - " + m_LastError);
        }
    }

    private static void WithRoot(Action<MainGame> action)
    {
        var root = ServiceLocator.MainGame;
        if (root == null || !root.IsAlive)
        {
            GameLog.error("No root object for the read-only channel's panic", Section);
            return;
        }
        action(root);
    }
}
