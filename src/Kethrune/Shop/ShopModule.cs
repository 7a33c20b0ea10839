/*
 * Plugs the shop into the game in two stages. Register itself declares component kinds, startup
 * steps and popup layouts, while the services, the player-section handler and the shop's route are
 * set up in the callback given to OnRootScene.
 */
using Kethrune.App;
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
        context.ComponentKind(ShopConfigurationComponent.Kind);
        context.ComponentKind(CardPackComponent.Kind);
        context.ComponentKind(CardPackSingleComponent.Kind);
        context.ComponentKind(LimitedTimeOfferComponent.Kind);
        context.StartupStep(StartupOrder.IAP, static () => new IAPDependencyAction());
        context.StartupStep(StartupOrder.VideoAds, static () => new VideoAdsDependencyAction());
        MarketShowcase.Register(context);
        context.Template(OutOfResourcePopupBehavior.LAYOUT, OutOfResourcePopupBehavior.BuildLayout);
        context.Template(PremiumSpendPopup.LAYOUT, PremiumSpendPopup.BuildLayout);
        context.Template(OutOfEnergyPopup.LAYOUT, OutOfEnergyPopup.BuildLayout);
        context.Template(ConfirmPurchasePopupBehavior.LAYOUT, ConfirmPurchasePopupBehavior.BuildLayout);
        context.Template(ImpulseBuyPopup.LAYOUT, ImpulseBuyPopup.BuildLayout);
        // This layout is registered only in developer builds, so nothing here provides it in other
        // builds.
        if (DeveloperBuild.IsDeveloperBuild)
            context.Template(PremiumCurrencyStorePopupBehavior.LAYOUT, PremiumCurrencyStorePopupBehavior.BuildLayout);
        context.Template(VipPopup.LAYOUT, VipPopup.BuildLayout);
        context.Template(VipPanelEntry.LAYOUT, VipPanelEntry.BuildLayout);
        context.Template(ActivateVipPopup.LAYOUT, ActivateVipPopup.BuildLayout);
        context.Template(VipAddPointsPopup.LAYOUT, VipAddPointsPopup.BuildLayout);
        context.OnRootScene(static _ =>
        {
            // The exact type is compared, so only the NoVip placeholder is replaced and a manager
            // registered earlier keeps its place. The shop service below follows the same rule,
            // whereas OfferManager is registered unconditionally.
            if (GameServices.Get<IVipManager>().GetType() == typeof(NoVip)) GameServices.Register<IVipManager>(new VipManager());
            GameServices.Register<IOffers>(new OfferManager());
            if (GameServices.Get<IShop>().GetType() == typeof(NoShop)) GameServices.Register<IShop>(new ShopService());
            // Assigning by key replaces any earlier handler for the section, so running the
            // callback again does not stack handlers.
            PlayerServices.SectionHandlers[OfferManager.SECTION_KEY] = OfferManager.Take;
            GameServices.Get<INavigation>().Route(ShopPopup.NAME, static request => ShopPopup.OpenFor(request));
        });
    }
}
