/*
 * Plugs the shop into the game through a single Register call, which works in two phases.
 * Component kinds, start-up steps and popup layouts go straight to the module context. The
 * services, server section handlers and navigation routes sit in a root scene callback, because
 * they need the GameContext built from that scene's host. Inside the callback the managers are
 * registered first, then the handlers and routes that capture the same context.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>The shop, the market and offers: the market component, the purchase popups and VIP.</summary>
public sealed class ShopModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(MarketComponent.Kind);
        context.ComponentKind(InAppPurchaseComponent.Kind);
        // ShopPopup reads its shelves from this component; when its template or the component is
        // missing, Configuration gives null and each shelf comes out empty.
        context.ComponentKind(ShopConfigurationComponent.Kind);
        context.ComponentKind(CardPackComponent.Kind);
        context.ComponentKind(CardPackSingleComponent.Kind);
        // The treasures tab reads DisabledShopItems from this component to drop the products a
        // surfaced offer stands in for.
        context.ComponentKind(LimitedTimeOfferComponent.Kind);
        // The lambda delays reading GameServices.Registry until the step is created, not while
        // modules register.
        context.StartupStep(StartupOrder.IAP, static () => new IAPDependencyAction(GameContext.Of(GameServices.Registry)));
        context.StartupStep(StartupOrder.VideoAds, static () => new VideoAdsDependencyAction(GameContext.Of(GameServices.Registry)));
        MarketShowcase.Register(context);
        OffersShowcase.Register(context);
        context.Template(OutOfResourcePopupBehavior.LAYOUT, OutOfResourcePopupBehavior.BuildLayout);
        context.Template(PremiumSpendPopup.LAYOUT, PremiumSpendPopup.BuildLayout);
        context.Template(OutOfEnergyPopup.LAYOUT, OutOfEnergyPopup.BuildLayout);
        context.Template(ConfirmPurchasePopupBehavior.LAYOUT, ConfirmPurchasePopupBehavior.BuildLayout);
        context.Template(ImpulseBuyPopup.LAYOUT, ImpulseBuyPopup.BuildLayout);
        if (DeveloperBuild.IsDeveloperBuild)
            context.Template(PremiumCurrencyStorePopupBehavior.LAYOUT, PremiumCurrencyStorePopupBehavior.BuildLayout);
        context.Template(VipPopup.LAYOUT, VipPopup.BuildLayout);
        context.Template(VipPanelEntry.LAYOUT, VipPanelEntry.BuildLayout);
        context.Template(ActivateVipPopup.LAYOUT, ActivateVipPopup.BuildLayout);
        context.Template(VipAddPointsPopup.LAYOUT, VipAddPointsPopup.BuildLayout);
        context.Template(WatchToEarnPopup.NAME, WatchToEarnPopup.BuildLayout);
        context.Template(WatchToEarnFinishPopup.NAME, WatchToEarnFinishPopup.BuildLayout);
        context.ComponentKind(MysteryChestComponent.Kind);
        context.Template(MysteryChestRecievePopup.NAME, MysteryChestRecievePopup.BuildLayout);
        context.Template(LtoPopup.NAME, LtoPopup.BuildLayout);
        context.Template(CardPackPurchasePopup.NAME, CardPackPurchasePopup.BuildLayout);
        context.Template(CardPackOpenPopup.NAME, CardPackOpenPopup.BuildLayout);
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            // The exact type test replaces only the NoVip placeholder, so another implementation
            // registered earlier stays in place.
            if (GameServices.Get<IVipManager>().GetType() == typeof(NoVip)) GameServices.Register<IVipManager>(new VipManager(game));
            GameServices.Register<IOffers>(new OfferManager(game));
            // Here rather than in its start-up step, so the live ad settings of the first reply reach it.
            var ads = new VideoAdsManager(game);
            GameServices.Register<IVideoAds>(ads);
            // Each handler wraps its value in a one-entry dictionary under its own key, so
            // TakeServerState gets one section at a time. The manager is looked up on each call,
            // with the one made here as the fallback.
            foreach (string key in new[] { VideoAdsManager.SERVER_WINDOW, VideoAdsManager.SERVER_CLAIMS, VideoAdsManager.SERVER_OFFER })
                PlayerServices.SectionHandlers[key] = value => (VideoAdsManager.Find(game) ?? ads).TakeServerState(new Dictionary<string, object?> { [key] = value });
            if (GameServices.Get<IShop>().GetType() == typeof(NoShop)) GameServices.Register<IShop>(new ShopService(game));
            PlayerServices.SectionHandlers[OfferManager.SECTION_KEY] = section => OfferManager.Take(game, section);
            // The request picks the tab: "Heroes" opens that page, while null, an empty string or
            // an unknown name, even "heroes" in lower case, opens the storefront.
            GameServices.Get<INavigation>().Route(ShopPopup.NAME, request => ShopPopup.OpenFor(game, request));
            GameServices.Get<INavigation>().Route(ScreenNames.MysteryChestRecievePopup, static request => MysteryChestRecievePopup.OpenFor(request));
            GameServices.Get<INavigation>().Route(ScreenNames.OutOfResourcePopup, request => OutOfResourcePopupBehavior.OpenFor(game, request));
            GameServices.Get<INavigation>().Route(ScreenNames.OutOfEnergyPopup, request => OutOfEnergyPopup.OpenFor(game, request));
        });
    }
}
