namespace Kethrune.Shop;

/// <summary>The limited-time offers as the town's badge and automatic popup read them.</summary>
public interface IOffers
{
    /// <summary>The highest-priority offer placed at <paramref name="location"/> ("town_hud", "town_popup") whose "Visible" set passes, or null.</summary>
    string? HighestPriorityVisibleOffer(string location);
    /// <summary>The offer has an "AutoPopup" requirement set and it passes.</summary>
    bool AutoPopupPasses(string offerId);
    /// <summary>Opens the offer's popup.</summary>
    void OpenOffer(string offerId);
    /// <summary>Raised when an offer is bought.</summary>
    event Action? OfferPurchased;
}
