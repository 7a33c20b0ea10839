using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.UI;

/// <summary>
/// The bar of currencies over the town and the maps: embers, energy, gold and premium gems, the capacity labels of gold
/// and embers and the plus sign of the gems. Its counters follow the player's wallet; twice a second it refreshes
/// from the player model, which counts regenerated units in.
/// </summary>
public sealed class HUDBehaviorScript : Behaviour
{
    public const string LayoutName = "HUD";
    public const int HUD_LAYER = 21;
    public const float RefreshSeconds = 0.5f;
    public const string FtueMap = "e_map_ftue_1";
    public const string ShopPage = "Treasures";
    /// <summary>The commander's level and XP element, built by the heroes' side when it has registered it.</summary>
    public const string CareerXPTemplate = "CareerXP";

    [Slot] public GameObject? LeftPanel;
    [Slot] public GameObject? RightPanel;
    [Slot(Optional = true)] public GameObject? Background;
    [Slot] public CurrencyHUDElementBehavior? Embers;
    [Slot] public CurrencyHUDElementBehavior? Gold;
    [Slot] public CurrencyHUDElementBehavior? PremiumCurrency;
    [Slot] public CurrencyCapBehavior? Embercap;
    [Slot] public CurrencyCapBehavior? Goldcap;
    [Slot] public EnergyHUDElementBehavior? Energy;
    [Slot(Optional = true)] public CountdownLabel? CountdownClock;
    [Slot] public GameObject? PlusButton;
    [Slot(Optional = true)] public CurrencyHUDElementBehavior? CareerXP;

    /// <summary>How far below the screen's top the bar reaches, its capacity and energy lines included.</summary>
    public const float BarBottom = 116f;

    /// <summary>Whether a HUD with its counters shows on this host now.</summary>
    public static bool IsShown(EngineHost host) =>
        host.AllObjects().Any(o => o.GetComponent<HUDBehaviorScript>() is { } hud && o.ActiveInHierarchy
            && (hud.LeftPanel?.ActiveInHierarchy == true || hud.RightPanel?.ActiveInHierarchy == true));

    public float lastUpdate;
    public bool hasInit;
    public readonly Dictionary<string, CurrencyHUDElementBehavior> Currencies = new(StringComparer.Ordinal);
    private Wallet? _wallet;

    /// <summary>Creates the HUD from its layout, hidden, and initialises it. Null (logged) without the layout.</summary>
    public static HUDBehaviorScript? SetupHud(GameObject? parent = null)
    {
        var go = ObjectTemplates.Instantiate(LayoutName, parent);
        var hud = go?.GetComponent<HUDBehaviorScript>();
        if (hud == null)
        {
            GameLog.error("Layout " + LayoutName + " has no HUD", "HUD");
            go?.Destroy();
            return null;
        }
        go!.Name = "HUD";
        go.SetActive(false);
        hud.Init();
        return hud;
    }

    public bool HUDEnabled
    {
        get => gameObject.ActiveSelf;
        set
        {
            gameObject.SetActive(value);
            var player = HostGameState.Of(Host).Player;
            if (player == null) return;
            bool ftue = player.CurrentMap?.MapName == FtueMap;
            string scene = UIServices.Of(Host).Scenes?.ActiveScene ?? "";
            PlusButton?.SetActive(!ftue && GameConstants.CAN_BUY_PREMIUMGEMS && scene != "DungeonExplorerScene" && scene != "BattleScene");
            Energy?.gameObject.SetActive(!ftue);
            if (value) Follow(player.Wallet);
        }
    }

    public bool CurrencyHUDEnabled
    {
        set
        {
            LeftPanel?.SetActive(value);
            RightPanel?.SetActive(value);
        }
    }

    public void Init()
    {
        if (hasInit) return;
        hasInit = true;
        Currencies.Clear();
        Add(ResourceComponent.RESOURCE_EMBERS, Embers);
        Add(ResourceComponent.RESOURCE_ENERGY, Energy);
        Add(ResourceComponent.RESOURCE_COINS, Gold);
        Add(ResourceComponent.RESOURCE_GEMS, PremiumCurrency);
        Goldcap?.sync(ResourceComponent.RESOURCE_COIN_CAP);
        Embercap?.sync(ResourceComponent.RESOURCE_EMBER_CAP);
    }

    private void Add(string id, CurrencyHUDElementBehavior? element)
    {
        if (element == null) return;
        element.ResourceId = id;
        Currencies[id] = element;
    }

    protected override void Start() => Init();

    protected override void Update()
    {
        var wallet = HostGameState.Of(Host).Player?.Wallet;
        if (!ReferenceEquals(wallet, _wallet)) Follow(wallet);
        float now = Host.Time.Time;
        if (now - lastUpdate > RefreshSeconds)
        {
            lastUpdate = now;
            Sync();
        }
        if (now - m_lastVipPulse >= VipPulseSeconds)
        {
            m_lastVipPulse = now;
            if (ModelServices.Of(Host).Get<IVipManager>().IsVipActive)
                foreach (var element in Currencies.Values)
                    if (element.VipIcon != null) element.pulseVipIcon();
        }
    }

    /// <summary>While VIP runs, the crowns of the elements it helps pulse this often.</summary>
    public const float VipPulseSeconds = 4f;
    private float m_lastVipPulse = float.NegativeInfinity;

    /// <summary>Binds every counter to this wallet's amounts and shows them at once.</summary>
    private void Follow(Wallet? wallet)
    {
        if (ReferenceEquals(wallet, _wallet)) return;
        _wallet = wallet;
        foreach (var element in Currencies.Values) element.Follow(wallet);
        if (wallet != null) SyncImmediate();
    }

    public void Sync()
    {
        foreach (var (id, element) in Currencies) element.SyncValue(id);
        CareerXP?.SyncValue(CareerXPTemplate);
        Goldcap?.sync(ResourceComponent.RESOURCE_COIN_CAP);
        Embercap?.sync(ResourceComponent.RESOURCE_EMBER_CAP);
    }

    public void SyncImmediate()
    {
        foreach (var (id, element) in Currencies) element.SyncImmediate(id);
        CareerXP?.SyncImmediate(CareerXPTemplate);
        Goldcap?.sync(ResourceComponent.RESOURCE_COIN_CAP);
        Embercap?.sync(ResourceComponent.RESOURCE_EMBER_CAP);
    }

    public CurrencyHUDElementBehavior? GetHudElement(string resourceName) => Currencies.GetValueOrDefault(resourceName);

    public static void MoveToLayer(GameObject root, int layer) => root.SetLayerRecursively(layer);

    public void UpdateZValue(float newZ) { }

    /// <summary>
    /// The gems and the plus beside them: the shop on its treasures page, or the shop's stand-in where this build has
    /// no shop screen; a board that holds its HUD back shakes the gems instead.
    /// </summary>
    public void OnPremiumCurrencyClicked()
    {
        if (!GameConstants.CAN_BUY_PREMIUMGEMS) return;
        if (UIServices.Of(Host).Scenes?.getActiveScene() is IHudInteraction { HUDInteractionEnabled: false })
        {
            if (PremiumCurrency != null) Tween.ShakePosition(PremiumCurrency.gameObject, 20, 0.5f);
            return;
        }
        var navigation = ModelServices.Of(Host).Get<INavigation>();
        if (navigation.IsRouted(ShopPopupName)) navigation.Open(ShopPopupName, ShopPage);
        else ModelServices.Of(Host).Get<IShop>().OpenShop(ShopPage);
    }

    /// <summary>The shop's popup, opened by name when its feature routed it.</summary>
    public const string ShopPopupName = "ShopPopup";

    public void OnPremiumCurrencyPurchaseSuccessful() => HUDEnabled = true;
    public void OnUserCancelledPremiumPurchase() => HUDEnabled = true;
}
