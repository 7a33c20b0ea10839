using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// The write channel: numbers write transactions (an init call restarts the numbering, and nothing else goes
/// before one), gathers up to 19 into a batch posted to "batch", and re-sends the whole batch after a back-off when
/// anything is wrong. A call that runs out of retries hears of its failure; "guildUpdates" are applied. It waits
/// while the read-only channel has a batch in flight.
/// </summary>
public class TransactionManager : BatchChannel<BaseTransaction>, IWriteChannel
{
    public const double CHANNEL_WAIT_LIMIT_MS = 15000.0;
    public const string Section = "TransactionManager";
    public const string SequenceIdAhead = "Sequence ID Ahead";
    public const string Suspended = "Suspended";

    private int m_ErrorSequenceNumber = -1;
    public bool FirstTransactionQueued;

    public TransactionManager(ModelServices model) : this(model, null) { }

    public TransactionManager(ModelServices model, IBatchTransport? transport) : base(model, transport) { }

    public override string Name => "TransactionManager";

    public bool HoldsReadOnlyChannel => m_RequestInFlight && Clock() - m_RequestStartedAt < CHANNEL_WAIT_LIMIT_MS;

    public void ClearLastBatchReceivedTime() => m_LastBatchReceivedAbsoluteTime = 0;

    public int ErrorSequenceNumber => m_ErrorSequenceNumber;
    public double LastBatchReceivedAbsoluteTime => m_LastBatchReceivedAbsoluteTime;

    private protected override string Endpoint => "batch";
    private protected override string ChannelLabel => "Write channel";
    private protected override string PartnerLabel => "read-only channel";
    private protected override string SeqNumLabel => "seq num";
    private protected override bool CallErrorOutranksMissingReply => true;
    private protected override bool ResumesWhenNothingToRetry => true;

    private protected override bool PartnerHoldsChannel =>
        Model.ReadOnlyTransactionManager is { } readOnly && readOnly.HoldsRegularChannel;

    public void addTransaction(BaseTransaction transaction)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        if (!FirstTransactionQueued && !transaction.IsInitTransaction)
        {
            GameLog.warn("Dropping " + transaction.GetType().Name + " on the floor, transaction wasn't init");
            return;
        }
        AssignOrderedSequence(transaction);
        Enqueue(transaction);
    }

    /// <summary>
    /// The calls sent after <paramref name="answered"/> whose answers have not come: the rest of its batch, then the
    /// calls waiting for the next one.
    /// </summary>
    public IEnumerable<BaseTransaction> UnansweredAfter(BaseTransaction answered)
    {
        bool after = !m_CurrentBatch.Contains(answered);
        foreach (var t in m_CurrentBatch)
        {
            if (ReferenceEquals(t, answered)) after = true;
            else if (after && !t.Dispatched) yield return t;
        }
        foreach (var t in m_Queue) if (!ReferenceEquals(t, answered)) yield return t;
    }

    public void AssignOrderedSequence(BaseTransaction transaction)
    {
        if (transaction.IsInitTransaction)
        {
            FirstTransactionQueued = true;
            transaction.TransactionId = 0;
            m_SequenceNumber = 1;
        }
        else
        {
            transaction.TransactionId = m_SequenceNumber++;
        }
    }

    public void WakeReadOnlyChannel() => Model.ReadOnlyTransactionManager?.checkOrFlush(false);

    private protected override void WakePartner() => WakeReadOnlyChannel();

    private protected override string WriteBody()
    {
        string body = Json.Serialize(BuildBody(forLog: false));
        // Each batch posted is a warning line, as support reads it from players' logs, without the token or typed
        // credentials; the copy is made only when someone reads it.
        if (LogsAt(GameLog.LOG_LEVEL_WARNING)) GameLog.warn("Client about to post " + Json.Serialize(BuildBody(forLog: true)), Section);
        return body;
    }

    /// <summary>The request body, members in wire order; the logged copy has no token and no typed credentials.</summary>
    public Dictionary<string, object?> BuildBody(bool forLog)
    {
        var auth = Model.Authentication;
        var body = new Dictionary<string, object?>(16, StringComparer.Ordinal)
        {
            ["batch"] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["calls"] = BatchCalls(scrubCredentials: forLog) },
            ["manifestVersion"] = GameConstants.MANIFEST_VERSION,
            ["sessionId"] = Model.SessionId ?? "",
            ["userid"] = auth?.PlatformUserId ?? "",
        };
        if (!forLog) body["authHash"] = auth?.AuthenticationToken ?? "";
        body["deviceId"] = "";
        body["deviceAdvertisingIdentifier"] = GameConstants.deviceAdvertisingIdentifier;
        body["localeCode"] = Model.Get<ILocale>().LocaleCode();
        body["language"] = Model.Get<ILocale>().LanguageName(GameConstants.CurrentLanguage);
        body["clientPlatform"] = BatchEncoding.ClientPlatform;
        body["batchId"] = m_BatchNumber;
        body["firstSession"] = GameConstants.FIRST_SESSION ? "True" : "False";
        body["appVersion"] = GameConstants.APP_VERSION;
        body["logicalVersion"] = GameConstants.LOGICAL_VERSION;
        body["deviceModel"] = GameLogSettings.DeviceModel;
        return body;
    }

    private protected override void OnReplyArriving()
    {
        m_ErrorSequenceNumber = -1;
        m_LastError = "Unknown response failure";
    }

    private protected override void OnReplyUnframed(string json)
    {
        if (LogsAt(GameLog.LOG_LEVEL_DEBUG)) GameLog.debug(BatchEncoding.WithoutAuthHash(json), Section);
    }

    private static bool LogsAt(int level) =>
        GameLogSettings.LogEnabled && (GameLog.shouldLogForSection(level, Section) || level >= GameLogSettings.PushLevel);

    private protected override void OnCallFailed(Dictionary<string, object?> element) =>
        m_ErrorSequenceNumber = element.TryGetValue("seqNum", out var failedSeq) ? BatchEncoding.LenientInt(failedSeq, -1) : -1;

    private protected override void OnSeqMismatch(BaseTransaction transaction, Dictionary<string, object?> data) => TellFailure(transaction, RefusalMessage(data));

    private protected override void OnBatchApplied(Dictionary<string, object?> reply)
    {
        if (!reply.TryGetValue("guildUpdates", out var guildUpdates) || guildUpdates is not Dictionary<string, object?> updates) return;
        Model.State<GameEvents>().Publish(new GuildUpdatesArrived(updates));
    }

    public override void loadLatestLiveGameSettings(Dictionary<string, object?>? settings) => LiveGameSettings.ApplyWriteChannel(Model, settings);

    /// <summary>A fatal call is kept and stops the channel; any other is let go and its failure callback told.</summary>
    private protected override bool GiveUpOn(BaseTransaction transaction)
    {
        if (transaction.Fatal) return false;
        transaction.Dispatched = true;
        TellFailure(transaction, m_LastError);
        return true;
    }

    private static void TellFailure(BaseTransaction transaction, string message) => transaction.Refuse(message);

    private protected override void BeforeRetryDecision()
    {
        if (m_LastError == SequenceIdAhead) RealignAfterSequenceAhead(m_ErrorSequenceNumber);
    }

    private protected override void ReportStopped()
    {
        if (m_LastError == Suspended) WithRoot(root => root.DisplaySuspension(), "suspension");
        else base.ReportStopped();
    }

    public bool RealignAfterSequenceAhead(int failedSequenceNumber)
    {
        if (failedSequenceNumber <= 0 || m_CurrentBatch == null || m_Queue == null) return false;
        bool changed = false;
        foreach (var t in m_CurrentBatch)
            if (t.TransactionId >= failedSequenceNumber) { t.TransactionId--; changed = true; }
        foreach (var t in m_Queue)
            if (t.TransactionId >= failedSequenceNumber) { t.TransactionId--; changed = true; }
        if (!changed) return false;
        if (m_SequenceNumber > failedSequenceNumber) m_SequenceNumber--;
        GameLog.warn("Realigned ordered transactions down one step after server Sequence ID Ahead at "
            + failedSequenceNumber.ToString(CultureInfo.InvariantCulture));
        return true;
    }
}
