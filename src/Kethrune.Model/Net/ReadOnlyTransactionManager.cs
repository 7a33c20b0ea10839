using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// The read-only channel: carries calls that only fetch data, with its own numbering (from 0, never restarted),
/// its own request to "readonlybatch" and its own retries. No call is dropped for want of an init call; a result
/// marked "seqMismatch" is skipped; "guildUpdates" is ignored. It waits while the write channel has a batch in flight.
/// </summary>
public class ReadOnlyTransactionManager : BatchChannel<ReadOnlyTransaction>
{
    public const double CHANNEL_WAIT_LIMIT_MS = 15000.0;

    public ReadOnlyTransactionManager(ModelServices model) : this(model, null) { }

    public ReadOnlyTransactionManager(ModelServices model, IBatchTransport? transport) : base(model, transport) { }

    public override string Name => "ReadOnlyTransactionManager";

    public bool HoldsRegularChannel => m_RequestInFlight && Clock() - m_RequestStartedAt < CHANNEL_WAIT_LIMIT_MS;

    private protected override string Endpoint => "readonlybatch";
    private protected override string ChannelLabel => "Read-only channel";
    private protected override string PartnerLabel => "write channel";
    private protected override string SeqNumLabel => "read-only seq num";
    private protected override bool CallErrorOutranksMissingReply => false;
    private protected override bool ResumesWhenNothingToRetry => false;

    private protected override bool PartnerHoldsChannel =>
        Model.TransactionManager is { } write && write.HoldsReadOnlyChannel;

    public void addTransaction(ReadOnlyTransaction transaction)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        transaction.TransactionId = m_SequenceNumber++;
        Enqueue(transaction);
    }

    public void WakeRegularChannel() => Model.TransactionManager?.checkOrFlush(false);

    private protected override void WakePartner() => WakeRegularChannel();

    private protected override string WriteBody() => Json.Serialize(BuildBody());

    /// <summary>The request body in wire order: no advertising id, and "language" last.</summary>
    public Dictionary<string, object?> BuildBody()
    {
        var auth = Model.Authentication;
        return new Dictionary<string, object?>(16, StringComparer.Ordinal)
        {
            ["batch"] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["calls"] = BatchCalls(scrubCredentials: false) },
            ["manifestVersion"] = GameConstants.MANIFEST_VERSION,
            ["sessionId"] = Model.SessionId ?? "",
            ["userid"] = auth?.PlatformUserId ?? "",
            ["authHash"] = auth?.AuthenticationToken ?? "",
            ["deviceId"] = "",
            ["localeCode"] = Model.Get<ILocale>().LocaleCode(),
            ["clientPlatform"] = BatchEncoding.ClientPlatform,
            ["batchId"] = m_BatchNumber,
            ["firstSession"] = GameConstants.FIRST_SESSION ? "True" : "False",
            ["appVersion"] = GameConstants.APP_VERSION,
            ["logicalVersion"] = GameConstants.LOGICAL_VERSION,
            ["deviceModel"] = GameLogSettings.DeviceModel,
            ["language"] = Model.Get<ILocale>().LanguageName(GameConstants.CurrentLanguage),
        };
    }

    // A read-only call has no failure path: nothing of it runs, but the refusal is not silent.
    private protected override void OnSeqMismatch(ReadOnlyTransaction transaction, Dictionary<string, object?> data) =>
        GameLog.warn("Read-only call " + transaction.Service + "." + transaction.Method + " was refused: " + RefusalMessage(data), LogSection);

    public override void loadLatestLiveGameSettings(Dictionary<string, object?>? settings) => LiveGameSettings.ApplyReadOnlyChannel(Model, settings);

    /// <summary>A call out of retries is dropped; a fatal one stops the channel.</summary>
    private protected override bool GiveUpOn(ReadOnlyTransaction transaction)
    {
        transaction.Dispatched = true;
        return !transaction.Fatal;
    }

    private protected override string RootTaskName(string what) => "read-only channel's panic";
}
