namespace Kethrune.Shop;

/// <summary>"CardCollectionService"/"claimCardCollection": a collection's reward pack, opened as a card pack is.</summary>
public sealed class ClaimCardCollectionTransaction : OpenCardPackTransaction
{
    public ClaimCardCollectionTransaction(Kethrune.Shell.GameContext game, string cardPackName, string? singleCardName)
        : base(game, "CardCollectionService", "claimCardCollection", cardPackName, singleCardName)
    {
        Args["cardPackId"] = thisCardPackName;
    }
}
