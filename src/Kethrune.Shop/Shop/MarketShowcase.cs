/*
 * Registers a fixture and a set of named popup scenes with the module context. Register only hands
 * over callbacks: SetUp fills a host with language, clock, templates, player and managers, and
 * each scene's callback opens one popup. Scenes read what SetUp stored for the host, such as its
 * entity templates, so SetUp has to run before they open.
 */
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The purchase popups and VIP as the showcase opens them: a fixture with the shipped templates and a sample player
/// (few gems, little energy, some VIP points), and one scene per popup opened as the game opens it.
/// </summary>
public static class MarketShowcase
{
    public const string Fixture = "market-player";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseFixture(Fixture, SetUp);
        // The amounts in this and the next two scenes, 6, 210 and 260000, exceed the 2 energy, 40
        // gems and 1200 coins in SetUp's wallet.
        Scene(context, "market-oor-energy", _ => OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_ENERGY, 6, ""));
        Scene(context, "market-oor-gems", _ => OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_GEMS, 210, ""));
        Scene(context, "market-oor-capacity", _ => OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_COINS, 260000, ""));
        Scene(context, "market-premium-spend", _ => PremiumSpendPopup.Open(ResourceComponent.RESOURCE_GEMS, 25));
        // A missing template or resource component fails the pattern, and the null result leaves
        // the bare stage as the scene.
        Scene(context, "market-out-of-energy", stage => ModelServices.Of(stage.Host).EntityTemplates?.getEntityTemplateByName(ResourceComponent.RESOURCE_PVP_ENERGY_PACK, true)
            ?.GetComponent<ResourceComponent>() is { } pack ? OutOfEnergyPopup.Open(pack, null, "") : null);
        Scene(context, "market-confirm", stage =>
        {
            // Open takes no item, so it is assigned afterwards and Layout is called to lay the
            // popup out with it.
            var popup = ConfirmPurchasePopupBehavior.Open();
            if (popup == null) return null;
            popup.ObjectToBuy = ModelServices.Of(stage.Host).EntityTemplates?.getEntityTemplateByName(VipAddPointsPopup.ConsumableNames[0], true);
            popup.Layout();
            return popup;
        });
        Scene(context, "market-impulse", _ => ImpulseBuyPopup.Open(VipAddPointsPopup.ConsumableNames[1], null, ""));
        Scene(context, "market-vip", stage => VipPopup.Open(GameContext.ForLayout(stage)));
        Scene(context, "market-vip-activate", stage => ActivateVipPopup.Open(GameContext.ForLayout(stage), null));
        Scene(context, "market-vip-points", _ => VipAddPointsPopup.Open(null));
        Scene(context, "market-dev-gems", _ => PremiumCurrencyStorePopupBehavior.Open());
    }

    /// <summary>
    /// Adapts an opener to a scene: the popup's own object is returned, or the stage itself when
    /// nothing opened.
    /// </summary>
    private static void Scene(GameModuleContext context, string name, Func<GameObject, PopupBehavior?> open) =>
        context.ShowcaseScene(name, stage => open(stage)?.gameObject ?? stage);

    private static void SetUp(EngineHost host)
    {
        ShowcaseHost.Prepare(host);
        UIResources.EnsureCommonSprites(host);
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        // These two flags are static, so they stay set for the whole process, not just this host.
        GameConstants.LOCALIZATION_LOADED = true;
        GameConstants.ENABLE_VIP = true;
        // Read once and captured, so the clock's source returns this same instant on each call and
        // server time starts equal to it.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var clock = new GameTime(() => now, () => 0) { serverAbsoluteTimeInMilliseconds = now };
        clock.updateTimers();
        HostCoreState.Of(host).time = clock;
        var model = ModelServices.Of(host);
        var templates = new EntityTemplateManager(host);
        model.EntityTemplates = templates;
        model.Rewards = new RewardManager();
        // A failed load is only logged and set-up goes on, so template lookups in the scenes can
        // then come back null.
        if (!templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage())) GameLog.error("No shipped templates for the market showcase", "Showcase");
        var player = new GameObject(host, "Player").AddComponent<global::Kethrune.Player.Player>();
        player.loadFromServerData(Json.ParseObject("""
            {"wallet": {"e_resource_premiumgem": 40, "e_resource_energy": 2, "e_resource_coin": 1200, "e_resource_vip": 150},
             "inventory": [{"resource": "e_consumable_pvpenergypack", "quantity": 3}]}
            """), true);
        HostGameState.Of(host).Player = player;
        PremiumCurrencyManager.CreateAndRegister(GameContext.Of(host));
        // The exact type check replaces only the NoVip default; a manager registered earlier, such
        // as by a previous set-up, is kept.
        if (GameContext.Of(host).Get<IVipManager>().GetType() == typeof(NoVip)) GameServices.Register<IVipManager>(new VipManager(GameContext.Of(host)));
    }
}
