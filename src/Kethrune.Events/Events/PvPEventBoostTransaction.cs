using Kethrune.Core;

namespace Kethrune.Events;

/// <summary>"purchasePvPBoost": the event fight's boost, priced and paid on the server in battle tokens; the reply holds the tokens left.</summary>
public sealed class PvPEventBoostTransaction : EventsServiceTransaction
{
    public PvPEventBoostTransaction() : base("purchasePvPBoost")
    {
        FlushImmediately = true;
    }

    public Dictionary<string, object?>? Wallet => ReplyObject("wallet");
}
