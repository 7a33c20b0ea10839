namespace Kethrune.Shop;

/// <summary>No offers in this build: no badge, no popup.</summary>
public class NoOffers : IOffers
{
    public virtual string? HighestPriorityVisibleOffer(string location) => null;
    public virtual bool AutoPopupPasses(string offerId) => false;
    public virtual void OpenOffer(string offerId) { }
    public virtual event Action? OfferPurchased { add { } remove { } }
}
