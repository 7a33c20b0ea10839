namespace Kethrune.Events;

/// <summary>"purchasePvPBoost": reports a boost the player already paid for in battle tokens.</summary>
public sealed class PvPEventBoostTransaction : EventsServiceTransaction
{
    public PvPEventBoostTransaction() : base("purchasePvPBoost") { }
}
