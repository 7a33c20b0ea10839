using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The shop: a featured page and four shelves from "e_shop_configuration". Gem bundles and offers are bought through
/// the store (the server issues and redeems the receipt), items are bought from the server's market, card packs and
/// gear packs are bought and opened by the server in their reveals. When the store has no catalogue yet the shop waits
/// for it a few seconds, then shows its shelves with the store's time-out.
/// </summary>
public sealed class ShopPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ShopPopup(GameContext game) => m_game = game;

    public const string NAME = "ShopPopup";
    public const string ITEMS = "Items", HEROES = "Heroes", GEAR = "Gear";
    public static readonly string[] Tabs = { ShopTabs.STOREFRONT, ShopTabs.TREASURES, ITEMS, HEROES, GEAR };
    public const float STORE_TIMEOUT_SECONDS = 5f;
    public const int PER_PAGE = 6;
    private const string Section = "Shop";

    public string Tab = ShopTabs.STOREFRONT;
    public GameTextMesh? TitleText, StatusText;
    public GameObject? Shelf;
    public readonly Dictionary<string, GameButton> TabButtons = new();
    /// <summary>Each tab's "new" mark: shown while the player has not seen the shelf's current version.</summary>
    public readonly Dictionary<string, GameObject> TabBadges = new();
    public readonly List<ShopEntry> Entries = new();
    /// <summary>
    /// The featured page's way into the four shelves, beside its featured tiles: a tile a shelf, its name, what it
    /// sells and its "new" mark. It stands centred when nothing is featured.
    /// </summary>
    public GameObject? ShelfContainer;
    public readonly Dictionary<string, GameButton> ShelfButtons = new();
    public readonly Dictionary<string, GameObject> ShelfBadges = new();
    public GameButton? CloseButton;
    /// <summary>A tab with more than a page of entries shows them a page at a time, with its page and the ways to the others.</summary>
    public int Page;
    public int PageCount { get; private set; } = 1;
    public GameButton? PreviousPageButton, NextPageButton;
    public GameTextMesh? PageText;
    /// <summary>On the heroes page: the packs sold by rarity.</summary>
    public GameButton? TierPacksButton;
    /// <summary>The store's catalogue is not in yet; the seconds waited so far.</summary>
    public bool WaitingForStore;
    public float StoreWaited;
    public bool StoreTimedOut;

    public override string PopupName => NAME;

    public static bool OpenFor(GameContext game, object? request)
    {
        string tab = request as string is { Length: > 0 } t && Tabs.Contains(t) ? t : ShopTabs.STOREFRONT;
        return Open(game, tab) != null;
    }

    public static ShopPopup? Open(GameContext game, string tab)
    {
        PopupManager.Instance.ClosePopupByName(NAME);
        PrepareShelves(game);
        var popup = Build(game, null);
        PopupManager.Instance.OpenPopup(popup);
        popup.MarkSeen(ShopConfigurationComponent.STOREFRONT);
        popup.WaitingForStore = game.Get<IIAPManager>().GetAvailablePurchases() == null;
        popup.ShowTab(tab);
        game.Get<IOffers>().OfferPurchased += popup.OnOfferPurchased;
        return popup;
    }

    /// <summary>An offer bought anywhere (its own screen over the shop) leaves the pages that listed it.</summary>
    private void OnOfferPurchased()
    {
        if (IsAlive && Tab is ShopTabs.STOREFRONT or ShopTabs.TREASURES) ShowTab(Tab, Page);
    }

    public static ShopPopup Build(GameContext game, GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, NAME, parent) { Layer = GameConstants.DIALOG_LAYER };
        UIFactory.Blocker(root, 0.7f);
        var popup = root.AddComponent(new ShopPopup(game));
        UIFactory.Panel(root, "Backing", 1180, 680, new Vector3(0, -40, 1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 265, -2), 38, "", 600, 56, 1, bold: true);
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc("shop_title"));
        for (int i = 0; i < Tabs.Length; i++)
        {
            var button = UIFactory.Button(root, "Tab" + Tabs[i], new Vector3(-440 + i * 220, 195, -3), 200, 56, "button_green", root, "OnTab" + i);
            UIFactory.SetText(UIFactory.LabelOf(button.gameObject), MarketTexts.Loc(TabKey(Tabs[i])));
            popup.TabButtons[Tabs[i]] = button;
            var badge = WidgetArt.Sprite(button.gameObject, "BadgeNew", "badge_alert", new Vector3(88, 22, -2), 30, 30).gameObject;
            badge.SetActive(false);
            popup.TabBadges[Tabs[i]] = badge;
        }
        popup.Shelf = root.AddChild("Shelf");
        popup.BuildShelfButtons(root);
        popup.StatusText = UIFactory.Text(root, "Status", new Vector3(0, -340, -2), 22, "", 1000, 36, 1);
        popup.TierPacksButton = UIFactory.Button(root, "TierPacksButton", new Vector3(-420, -335, -4), 260, 50, "button_gold", root, nameof(OnTierPacksClicked), "", 20);
        UIFactory.SetText(UIFactory.LabelOf(popup.TierPacksButton.gameObject), MarketTexts.Loc("shop_tier_packs"));
        popup.TierPacksButton.gameObject.SetActive(false);
        popup.PreviousPageButton = UIFactory.Button(root, "PreviousPageButton", new Vector3(370, -335, -4), 60, 50, "button_gold", root, nameof(OnPreviousPage), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(popup.PreviousPageButton.gameObject), "<");
        popup.PageText = UIFactory.Text(root, "PageText", new Vector3(450, -335, -4), 22, "", 90, 36, 1, bold: true);
        popup.NextPageButton = UIFactory.Button(root, "NextPageButton", new Vector3(530, -335, -4), 60, 50, "button_gold", root, nameof(OnNextPage), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(popup.NextPageButton.gameObject), ">");
        popup.CloseButton = UIFactory.Button(root, "CloseButton", new Vector3(470, 265, -4), 160, 56, "button_gold", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.CloseButton.gameObject), MarketTexts.Loc("shop_close"));
        return popup;
    }

    private static readonly (string Tab, string Icon, string Description)[] ShelfTiles =
    {
        (ShopTabs.TREASURES, "premiumgem", "shop_shelf_treasures_desc"),
        (ITEMS, "minorhealpotion", "shop_shelf_items_desc"),
        (HEROES, "pack_currency_tier_3", "shop_shelf_heroes_desc"),
        (GEAR, "gear_chest_closed", "shop_shelf_gear_desc"),
    };

    private void BuildShelfButtons(GameObject root)
    {
        ShelfContainer = root.AddChild("ShelfContainer");
        for (int i = 0; i < ShelfTiles.Length; i++)
        {
            var (tab, icon, description) = ShelfTiles[i];
            var at = new Vector3(-185 + i % 2 * 370, 50 - i / 2 * 245, -3);
            var button = UIFactory.Button(ShelfContainer, "ShelfButton" + tab, at, 340, 230, "panel", root, "OnTab" + Array.IndexOf(Tabs, tab));
            button.targetScale = 1.03f;
            WidgetArt.Sprite(button.gameObject, "Icon", icon, new Vector3(-100, 10, -1), 110, 110, WidgetArt.Icons);
            var name = UIFactory.Text(button.gameObject, "Name", new Vector3(55, 50, -1), 30, "", 190, 44, 1, bold: true);
            UIFactory.SetText(name, MarketTexts.Loc(TabKey(tab)));
            var about = UIFactory.Text(button.gameObject, "Description", new Vector3(55, -15, -1), 19, "", 190, 80, 3);
            UIFactory.SetText(about, MarketTexts.Loc(description));
            var badge = WidgetArt.Sprite(button.gameObject, "BadgeNew", "badge_alert", new Vector3(150, 95, -2), 34, 34).gameObject;
            badge.SetActive(false);
            ShelfButtons[tab] = button;
            ShelfBadges[tab] = badge;
        }
        ShelfContainer.SetActive(false);
    }

    /// <summary>The featured page: the shelves' tiles beside the featured tiles, or in the middle without any.</summary>
    private void PlaceShelfButtons(bool featured)
    {
        if (ShelfContainer == null) return;
        ShelfContainer.SetActive(Tab == ShopTabs.STOREFRONT);
        ShelfContainer.Transform.LocalPosition = new Vector3(featured ? 185 : 0, 0, 0);
    }

    private static string TabKey(string tab) => tab switch
    {
        ShopTabs.STOREFRONT => "shop_tab_storefront",
        ShopTabs.TREASURES => "shop_tab_treasures",
        ITEMS => "shop_tab_items",
        HEROES => "shop_tab_heroes",
        _ => "shop_tab_gear",
    };

    public void OnTab0() => ShowTab(Tabs[0]);
    public void OnTab1() => ShowTab(Tabs[1]);
    public void OnTab2() => ShowTab(Tabs[2]);
    public void OnTab3() => ShowTab(Tabs[3]);
    public void OnTab4() => ShowTab(Tabs[4]);
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => OnCloseClicked();
    public void OnPreviousPage() => ShowTab(Tab, Page - 1);
    public void OnNextPage() => ShowTab(Tab, Page + 1);
    public void OnTierPacksClicked() => CardPackPurchasePopup.Open();

    /// <summary>Sent to the screen under the shop as it closes, so the town refreshes its marks (the shop's "new" one).</summary>
    public const string EXIT_MESSAGE = "GoHome";

    public override void CleanUp()
    {
        m_game.Get<IOffers>().OfferPurchased -= OnOfferPurchased;
        if (m_game.SceneManager?.getActiveScene() is { } scene) Messages.Broadcast(scene.gameObject, EXIT_MESSAGE);
        base.CleanUp();
    }

    protected override void Update()
    {
        if (!WaitingForStore) return;
        if (m_game.Get<IIAPManager>().GetAvailablePurchases() != null)
        {
            WaitingForStore = false;
            ShowTab(Tab);
            return;
        }
        StoreWaited += Time.deltaTime;
        if (StoreWaited < STORE_TIMEOUT_SECONDS) return;
        // The store never answered: the shop stays usable without it.
        WaitingForStore = false;
        StoreTimedOut = true;
        GameLog.warn("The store gave no catalogue in " + STORE_TIMEOUT_SECONDS + " s; the shop opens without it", Section);
        ShowTab(Tab);
    }

    public static ShopConfigurationComponent? Configuration(GameContext game) =>
        game.EntityTemplates?.getEntityTemplateByName(ShopConfigurationComponent.TEMPLATE, true)?.GetComponent<ShopConfigurationComponent>();

    public void ShowTab(string tab) => ShowTab(tab, 0);

    /// <summary>A tab at one of its pages (kept in range); the same tab shown again keeps its page when asked.</summary>
    public void ShowTab(string tab, int page)
    {
        Tab = Tabs.Contains(tab) ? tab : ShopTabs.STOREFRONT;
        foreach (var (name, button) in TabButtons)
        {
            string sprite = name == Tab ? "button_gold" : "button_green";
            button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
            // The button shows its cached sprites when the tap that chose the tab is let go.
            button.UpdateSpriteIds();
            button.sprite?.SetSprite(UIResources.Collection, sprite);
        }
        MarkSeen(ShelfOf(Tab));
        TierPacksButton?.gameObject.SetActive(Tab == HEROES);
        foreach (var entry in Entries) entry.gameObject.Destroy();
        Entries.Clear();
        var all = EntriesOf(m_game, Tab);
        int perPage = PerPage(Tab);
        PageCount = PagesFor(all.Count, perPage);
        Page = Math.Clamp(page, 0, PageCount - 1);
        var items = all.Skip(Page * perPage).Take(perPage).ToList();
        for (int i = 0; i < items.Count; i++)
            Entries.Add(ShopEntry.Create(m_game, this, Shelf!, items[i].Id, SlotOf(Tab, i), items[i].NewTime, items[i].ExpiresOn));
        PlaceShelfButtons(items.Count > 0);
        PreviousPageButton?.gameObject.SetActive(PageCount > 1 && Page > 0);
        NextPageButton?.gameObject.SetActive(PageCount > 1 && Page < PageCount - 1);
        PageText?.gameObject.SetActive(PageCount > 1);
        UIFactory.SetText(PageText, (Page + 1).ToString(CultureInfo.CurrentCulture) + " / " + PageCount.ToString(CultureInfo.CurrentCulture));
        string status = WaitingForStore ? MarketTexts.Loc("shop_store_waiting")
            : StoreTimedOut && Tab is ShopTabs.STOREFRONT or ShopTabs.TREASURES ? MarketTexts.Loc("shop_store_timeout")
            : items.Count == 0 && Tab != ShopTabs.STOREFRONT ? MarketTexts.Loc("shop_empty") : "";
        SetStatus(status);
    }

    // The surfaced offers, then treasures until the featured column is full.
    private static List<(string Id, string? NewTime, string? ExpiresOn)> Featured(List<(string Id, string? NewTime, string? ExpiresOn)> offers,
        IEnumerable<(string Id, string? NewTime, string? ExpiresOn)> treasures) =>
        offers.Concat(treasures.Take(Math.Max(0, FEATURED_PER_PAGE - offers.Count))).ToList();

    public static int PagesFor(int entries, int perPage = PER_PAGE) => Math.Max(1, (entries + perPage - 1) / perPage);

    /// <summary>The featured page keeps one column for its tiles; the shelves' tiles take the rest.</summary>
    public static int PerPage(string tab) => tab == ShopTabs.STOREFRONT ? FEATURED_PER_PAGE : PER_PAGE;

    public const int FEATURED_PER_PAGE = 2;

    /// <summary>
    /// The place of a page's i-th tile: the grid pages (treasures, items, gear) fill each column top to bottom, two
    /// rows high; the heroes fill each row left to right; the featured page's tiles stand in its left column.
    /// </summary>
    public static Vector3 SlotOf(string tab, int i)
    {
        if (tab == ShopTabs.STOREFRONT) return new Vector3(-370, 50 - i * 245, -3);
        bool columns = tab is ShopTabs.TREASURES or ITEMS or GEAR;
        int column = columns ? i / 2 : i % 3, row = columns ? i % 2 : i / 3;
        return new Vector3(-370 + column * 370, 50 - row * 245, -3);
    }

    public void SetStatus(string text) => UIFactory.SetText(StatusText, text);

    public void RefreshEntries()
    {
        foreach (var entry in Entries) entry.Refresh();
    }

    /// <summary>The shelf a tab lists (the featured page lists the front shelf).</summary>
    public static string ShelfOf(string tab) => tab switch
    {
        ShopTabs.STOREFRONT => ShopConfigurationComponent.STOREFRONT,
        ShopTabs.TREASURES => ShopConfigurationComponent.SHELF_TREASURES,
        ITEMS => ShopConfigurationComponent.SHELF_ITEMS,
        HEROES => ShopConfigurationComponent.SHELF_CARDPACKS,
        _ => ShopConfigurationComponent.SHELF_GEARPACKS,
    };

    /// <summary>
    /// Opening a shelf marks its version seen (the player's flag, kept by the server), so its tab's mark goes; then
    /// every tab shows its mark while its shelf has a version the player has not seen.
    /// </summary>
    public void MarkSeen(string shelf)
    {
        var config = Configuration(m_game);
        var player = m_game.Player;
        if (config != null && player != null && ShopConfigurationComponent.VersionKeys.TryGetValue(shelf, out var flag)
            && config.CategoryVersions.TryGetValue(flag, out int version) && (int)player.GetFlagValue(flag) < version)
            player.setFlag(flag, version);
        foreach (var (tab, badge) in TabBadges)
        {
            bool fresh = player != null && tab != ShopTabs.STOREFRONT && ShelfOf(tab) switch
            {
                ShopConfigurationComponent.SHELF_ITEMS => player.HasNewItemsInShop(),
                ShopConfigurationComponent.SHELF_CARDPACKS => player.HasNewHeroesInShop(),
                ShopConfigurationComponent.SHELF_TREASURES => player.HasNewTreasuresInShop(),
                _ => player.HasNewGearInShop(),
            };
            badge.SetActive(fresh);
            if (ShelfBadges.TryGetValue(tab, out var shelfBadge)) shelfBadge.SetActive(fresh);
        }
    }

    /// <summary>
    /// Once per run, at the first opening: the card-pack shelf takes the packs of the player's active generic events
    /// and every generic pack, retired packs leave it, and the shelves' end dates reach their items' markets.
    /// </summary>
    public static void PrepareShelves(GameContext game)
    {
        var config = Configuration(game);
        var templates = game.EntityTemplates;
        if (config == null || templates == null) return;
        MarketComponent? MarketOf(string id) => game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<MarketComponent>();
        config.ApplyExpiries(MarketOf);
        if (config.hasLoadedLiveData) return;
        var events = new List<(string?, string?)>();
        foreach (var id in game.Player?.GetActiveEvents() ?? new List<string>())
            if (templates.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t) is { IsGeneric: true } ev)
                events.Add(ev.CardPacks);
        var generic = (templates.Index?.GetEntitiesByTag("cardpack") ?? new List<GameObject>())
            .Where(t => t.GetComponent<CardPackComponent>() is { IsGeneric: true }).Select(t => t.GetEntityTemplateId()).OfType<string>().ToList();
        config.LoadLiveData(events, generic, id => templates.getEntityTemplateByName(id, true) is { } t && t.GetComponent<MarketComponent>() != null);
    }

    /// <summary>
    /// The treasures: the offers on show there first, by priority; then the shelf's products, less those an offer
    /// listed here stands in for.
    /// </summary>
    private static List<(string Id, string? NewTime, string? ExpiresOn)> Treasures(GameContext game, IEnumerable<(string Id, string? NewTime, string? ExpiresOn)> shelf)
    {
        var offers = OfferManager.SurfacedAt(game, OfferManager.SHOP_TREASURES);
        var disabled = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in offers)
            disabled.UnionWith(game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<LimitedTimeOfferComponent>()?.DisabledShopItems ?? new List<string>());
        return offers.Select(id => (id, (string?)null, (string?)null)).Concat(shelf.Where(e => !disabled.Contains(e.Id))).ToList();
    }

    /// <summary>What a tab lists, in shelf order, with each entry's new-from date.</summary>
    public static List<string> ItemsOf(GameContext game, string tab) => EntriesOf(game, tab).Select(e => e.Id).ToList();

    public static List<(string Id, string? NewTime, string? ExpiresOn)> EntriesOf(GameContext game, string tab)
    {
        var config = Configuration(game);
        var catalog = game.Get<IIAPManager>().GetAvailablePurchases();
        bool Sold(string id) => catalog?.Any(p => p.EntityTemplateId == id) == true;
        // An item whose market hides it (an event's pack out of its event, past its end date) is not listed.
        bool Visible(string id) =>
            game.EntityTemplates?.getEntityTemplateByName(id, true) is { } t && t.GetComponent<MarketComponent>() is not { VisibleRequirementsMet: false };
        // A shelf's own end date ends the entry too, for items whose market cannot carry it.
        double now = global::Kethrune.Player.Player.Now;
        IEnumerable<(string Id, string? NewTime, string? ExpiresOn)> Shelf(string name) =>
            config?.GetShelfData(name)?.Contents.Where(e => e.EntityId != null && Visible(e.EntityId) && !ShopConfigurationComponent.Ended(e.ExpiresOn, now))
                .Select(e => (e.EntityId!, e.NewTime, e.ExpiresOn))
            ?? Array.Empty<(string, string?, string?)>();
        int level = game.Deck?.CommanderLevel ?? 0;
        bool PackShown(string id) =>
            id != OpenCardPackTransaction.SinglePack ? game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<CardPackComponent>() is not { } pack || level >= pack.MinimumLevel
                : game.Get<IShop>().CardPackSingleActive();
        return tab switch
        {
            ShopTabs.STOREFRONT => Featured(Shelf(ShopConfigurationComponent.STOREFRONT).Where(e => OfferManager.IsSurfaced(game, e.Id)).ToList(),
                Shelf(ShopConfigurationComponent.SHELF_TREASURES).Where(e => Sold(e.Id))),
            ShopTabs.TREASURES => Treasures(game, Shelf(ShopConfigurationComponent.SHELF_TREASURES).Where(e => Sold(e.Id))),
            ITEMS => Shelf(ShopConfigurationComponent.SHELF_ITEMS).ToList(),
            HEROES => Shelf(ShopConfigurationComponent.SHELF_CARDPACKS).Where(e => PackShown(e.Id)).ToList(),
            _ => Shelf(ShopConfigurationComponent.SHELF_GEARPACKS).ToList(),
        };
    }
}
