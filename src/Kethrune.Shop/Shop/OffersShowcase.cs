/*
 * Registers three scenes with the showcase. The two offer scenes run Prepare first, since the
 * badge and the popup both look for an offer that the store catalogue and the offer window must
 * already hold. The video scene needs only an ads service with a server offer set. A scene whose
 * popup can't be opened falls back to the bare stage.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>The offer badge, the offer popup and the watch-to-earn offer as the showcase opens them, on the market's sample player.</summary>
public static class OffersShowcase
{
    public const string Offer = "e_lto_starter";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene("offer-badge", stage =>
        {
            var game = GameContext.Of(stage.Host);
            Prepare(game);
            var badge = UIFactory.Button(stage, "LtoTownBadge", new Vector3(0, 0, -20), 190, 56, "button_red", stage, "", "town_offer_badge", 22);
            LtoTownBadge.Bind(game, badge.gameObject, Offer);
            return stage;
        });
        context.ShowcaseScene("offer-popup", stage =>
        {
            Prepare(GameContext.Of(stage.Host));
            return LtoPopup.Open(Offer)?.gameObject ?? stage;
        });
        context.ShowcaseScene("w2e-offer", stage =>
        {
            var ads = new VideoAdsManager(GameContext.Of(stage.Host)) { ServerOffer = 4 };
            GameServices.Register<IVideoAds>(ads);
            return WatchToEarnPopup.Open(null)?.gameObject ?? stage;
        });
    }

    /// <summary>The store's catalogue and a three-day window for the sample offer.</summary>
    private static void Prepare(GameContext game)
    {
        var store = new LocalStoreIAPManager(game);
        store.Init(static () => { });
        GameServices.Register<IIAPManager>(store);
        long now = (long)(game.Player?.PlayerNowTime ?? 0);
        // The window runs from the player's now to 3 × 86,400,000 = 259,200,000 milliseconds
        // later; without a player it starts at 0.
        OfferManager.Take(game, new List<object?> { new Dictionary<string, object?> { ["id"] = Offer, ["startsOn"] = now, ["endsOn"] = now + 3L * 86_400_000 } });
    }
}
