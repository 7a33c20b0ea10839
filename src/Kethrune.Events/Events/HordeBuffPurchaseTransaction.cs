namespace Kethrune.Events;

/// <summary>"purchaseBuff": reports a horde bonus the player already paid for in premium gems.</summary>
public sealed class HordeBuffPurchaseTransaction : HordeServiceTransaction
{
    public HordeBuffPurchaseTransaction(string buffEntityID) : base("purchaseBuff") => Args["buffEntityID"] = buffEntityID;
}
