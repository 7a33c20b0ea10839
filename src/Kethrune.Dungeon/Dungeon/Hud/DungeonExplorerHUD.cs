using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Heroes;
using Kethrune.Rules;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.End;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// The strip around the board: the squad's portraits along the bottom, the dungeon's title, the counters of chests
/// and captured foes, and the town, exit and minimap buttons. The counters are read from the run when asked
/// (a landed chest, a grant); entering the minimap fades the counters and buttons out over a second.
/// </summary>
public sealed class DungeonExplorerHUD : Behaviour, IInventoryHost
{
    private readonly GameContext m_game;

    public DungeonExplorerHUD(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "DungeonProgressionUI";
    public const float MiddleX = 639.6667f, BaseY = 75f, XDiff = 115.9733f, m_moveSlotForwardAmount = 620f;
    /// <summary>Height of the title and counter row above the screen's middle: clear of the top HUD's wallet and its caps.</summary>
    public const float TOP_ROW_Y = 256f;
    private const string Section = "DungeonHud";

    public GameObject? TownButton, ShopButton, ExitButton, InventoryButton, MiniMapIcon, ZoomInIcon, ZoomOutIcon;
    public GameTextMesh? RareTreasureCount, EventTreasureCount, CommonTreasureCount, EnemysCount, DungeonText;
    public SpriteRenderer? CommonTreasureIcon, RareTreasureIcon, EventTreasureIcon, CapturedIcon;
    public DungeonExplorerScene? Des;
    public GameObject? Target, InventoryPopup;
    public List<DungeonProgressionSlot> DPSlots = new();
    /// <summary>The bar's potion and scroll, beside the portraits.</summary>
    public List<ConsumableUIElement> ConsumableElements = new();
    public bool isHordeRestArea;
    /// <summary>The HUD's alpha as the minimap fade last set it.</summary>
    public float Alpha { get; private set; } = 1;

    /// <summary>Creates the HUD under its owner, without chiclets yet.</summary>
    public static DungeonExplorerHUD Show(bool showMOTD, GameObject parent)
    {
        var hud = Build(parent);
        // A session that starts on a board or the world map sees a forced message here, not only at its next town.
        if (showMOTD && MOTDPopupBehavior.ForcedNewsDue(hud.m_game.MOTDV2Matrix, hud.m_game.Deck?.CommanderLevel ?? 0)
            && PopupManager.Instance.GetShownPopup<MOTDPopupBehavior>() == null)
            MOTDPopupBehavior.Open();
        return hud;
    }

    /// <summary>The HUD in its minimal form under another screen's object: the squad's portraits only, one set per owner.</summary>
    public static DungeonExplorerHUD ShowSquad(GameObject owner)
    {
        foreach (var old in owner.Children.Where(c => c.Name == TEMPLATE_NAME).ToArray()) old.Destroy();
        var hud = Show(true, owner);
        hud.Target = owner;
        hud.Layout(true);
        return hud;
    }

    public void Layout() => Layout(false);

    public void Layout(bool minimal)
    {
        foreach (var s in DPSlots) if (s.IsAlive) s.gameObject.Destroy();
        DPSlots = new List<DungeonProgressionSlot>();
        var player = m_game.Player;
        string? mapName = player?.CurrentMap?.MapName ?? Des?.CurrentMap?.MapName;
        string? mapType = player?.CurrentMap?.MapType ?? Des?.CurrentMap?.MapType;
        if (isHordeRestArea || mapName == null || !Map.IsTutorialMap(mapName))
        {
            var squad = m_game.Deck?.Squad;
            if (squad != null)
            {
                int n = squad.Slots.Count;
                var sorted = squad.getSortedSlots(true);
                for (int i = 0; i < sorted.Count; i++)
                {
                    var slot = DungeonProgressionSlot.Create(gameObject);
                    slot.transform.LocalPosition = new Vector3(XPosForSlot(i, n) - 640, -400 + BaseY, -55);
                    slot.CurrentActor = sorted[i];
                    slot.Target = gameObject;
                    DPSlots.Add(slot);
                    slot.LoadChiclet();
                }
            }
        }
        if (!isHordeRestArea)
        {
            if (mapName != null && mapType != MapTemplateFacts.FREEROAM) UIFactory.SetText(DungeonText, DungeonTexts.MapText(mapName));
            if (Map.IsTutorialMap(mapName)) Hide(TownButton, ShopButton, ExitButton, MiniMapIcon);
            if (mapName == "e_map_m1_d1" && (player?.GetCounterValue("e_map_m1_d1_complete") ?? 0) < 1) Hide(TownButton, ShopButton, ExitButton);
            SetupCounts();
        }
        if (mapType == MapTemplateFacts.FREEROAM) Hide(TownButton, ShopButton, ExitButton, DungeonText?.gameObject, MiniMapIcon);
        if (minimal)
            Hide(TownButton, ShopButton, ExitButton, DungeonText?.gameObject, MiniMapIcon, RareTreasureIcon?.gameObject, CommonTreasureIcon?.gameObject,
                CapturedIcon?.gameObject, EventTreasureIcon?.gameObject);
        LayoutConsumables(!minimal && !Map.IsTutorialMap(mapName) && mapType != MapTemplateFacts.FREEROAM);
        // The plate goes with its title: an empty plate would only cover the board.
        if (DungeonText?.gameObject.Parent is { } plate) plate.SetActive(DungeonText.gameObject.ActiveSelf && !string.IsNullOrEmpty(DungeonText.text));
        SetItemsForSlots(false);
    }

    /// <summary>
    /// The HUD over a skirmish's battle: the chest counters (and the shop) only, no portraits, no title, no board
    /// buttons and no captures. Used in place of <see cref="Layout()"/>.
    /// </summary>
    public void SetupForSkirmish()
    {
        Hide(InventoryButton, TownButton, ExitButton, MiniMapIcon, DungeonText?.gameObject.Parent, DungeonText?.gameObject,
            CapturedIcon?.gameObject.Parent, CapturedIcon?.gameObject, EnemysCount?.gameObject);
        SetupCounts();
        // The captures' counter is no part of a skirmish, whatever a run left on the map.
        Hide(CapturedIcon?.gameObject.Parent, EnemysCount?.gameObject);
    }

    /// <summary>The HUD at a horde's rest area: the squad's portraits only. Called before <see cref="Layout()"/>.</summary>
    public void SetupForHordeRestArea()
    {
        Hide(TownButton, ExitButton, ShopButton, MiniMapIcon, DungeonText?.gameObject.Parent, DungeonText?.gameObject,
            CommonTreasureCount?.gameObject, CommonTreasureIcon?.gameObject.Parent, EventTreasureCount?.gameObject, EventTreasureIcon?.gameObject.Parent,
            RareTreasureCount?.gameObject, RareTreasureIcon?.gameObject.Parent, CapturedIcon?.gameObject.Parent, EnemysCount?.gameObject);
        isHordeRestArea = true;
    }

    /// <summary>The town and exit buttons, for a timed map that no event's overlay gives a way out.</summary>
    public void ShowWayOut()
    {
        TownButton?.SetActive(true);
        ExitButton?.SetActive(true);
    }

    private static void Hide(params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }

    /// <summary>The chiclet row's x for slot i of total (the screen's left edge at 0); 0 for a size it has no place for.</summary>
    public static float XPosForSlot(int i, int total)
    {
        if (total < 1 || total > 5) return 0;
        if (i < 0 || i >= total)
        {
            GameLog.info("The slot layout has no place for slot " + i + " of " + total, Section);
            return 0;
        }
        return MiddleX + (i - (total - 1) / 2f) * XDiff;
    }

    public void Hide() => gameObject.Destroy();

    // What the HUD opened goes with it, however its owner removes it.
    protected override void OnDestroy()
    {
        var inventory = InventoryPopup;
        InventoryPopup = null;
        inventory?.Destroy();
        if (HeroDetails is { IsAlive: true } && HeroDetails.GetComponent<PopupBehavior>() is { } details) details.Close();
        HeroDetails = null;
        base.OnDestroy();
    }

    public void OnLootFound(string lootType) => SetupCounts();

    /// <summary>The counters from the run's collected chests and captured foes; an icon shows only beside a count above 0.</summary>
    public void SetupCounts()
    {
        var loot = m_game.Player?.CollectedLoot;
        int Count(string type) => loot?.Count(c => c.ChestType == type) ?? 0;
        SetCount(RareTreasureCount, RareTreasureIcon, Count(TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST));
        SetCount(CommonTreasureCount, CommonTreasureIcon, Count(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST));
        SetCount(EventTreasureCount, EventTreasureIcon, Count(TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST));
        SetCount(EnemysCount, CapturedIcon, MapManager.Of(m_game).CurrentMap?.CapturedEnemies.Count ?? 0);
    }

    private static void SetCount(GameTextMesh? text, SpriteRenderer? icon, int n)
    {
        string shown = n.ToString(CultureInfo.InvariantCulture);
        UIFactory.SetText(text, shown);
        // The counter's plate holds its icon and count: it shows only beside a count above 0.
        (icon?.gameObject.Parent ?? text?.gameObject)?.SetActive(shown != "0");
    }

    public int getCollectedTreasureByType(string type) => m_game.Player?.CollectedLoot?.Count(c => c.ChestType == type) ?? 0;

    public SpriteRenderer? GetChestIconFromChestType(string chestType) => chestType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST => CommonTreasureIcon,
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST => RareTreasureIcon,
        TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST => EventTreasureIcon,
        _ => null,
    };

    public static string? GetSpriteNameFromChestType(string chestType) => chestType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST => "icon_treasurechest",
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST => "icon_treasurechest_uber",
        TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST => "icon_treasureevent_closed",
        _ => null,
    };

    /// <summary>Offers each chiclet without a raised bubble (every chiclet with <paramref name="overwrite"/>) its best consumable.</summary>
    public void SetItemsForSlots(bool overwrite)
    {
        foreach (var s in DPSlots)
        {
            if (!overwrite && s.Bubble is { ActiveSelf: true }) continue;
            if (s.CurrentActor == null) continue;
            s.InventoryItemHit(InventoryItem.BestItemForSlot(new SlotView(s.CurrentActor)));
        }
    }

    public void UpdateSlots()
    {
        foreach (var s in DPSlots) s.UpdateSlot();
    }

    public void UpdateSlotsForItem(InventoryItem ii)
    {
        foreach (var s in DPSlots) s.InventoryItemHit(ii);
    }

    public void ItemConsumed(bool empty)
    {
        SetItemsForSlots(true);
        updateConsumableUIElements();
        if (InventoryPopup is { IsAlive: true } inventory) Messages.Send(inventory, "RefreshView");
    }

    // Between the portraits (five at most) and the map button.
    public static readonly float[] ConsumableX = { 326, 410 };
    public const float ConsumableY = -334;

    /// <summary>The heal potion and the revive scroll the bar shows: the first of each the player holds, else the plainest to buy.</summary>
    public static string[] BarConsumables(Kethrune.Player.Player? player)
    {
        string heal = Enumerable.Range(0, 8).Select(InventoryItem.GetHealPotion).Distinct()
            .FirstOrDefault(r => (player?.GetResourceValue(r) ?? 0) >= 1) ?? ResourceComponent.RESOURCE_MINORHEALPOTION;
        string revive = new[] { ResourceComponent.RESOURCE_REVIVESCROLL_R1, ResourceComponent.RESOURCE_REVIVESCROLL_R2 }
            .FirstOrDefault(r => (player?.GetResourceValue(r) ?? 0) >= 1) ?? ResourceComponent.RESOURCE_REVIVESCROLL_R1;
        return [heal, revive];
    }

    private void LayoutConsumables(bool shown)
    {
        foreach (var e in ConsumableElements) if (e.IsAlive) e.gameObject.Destroy();
        ConsumableElements = new List<ConsumableUIElement>();
        if (!shown) return;
        var ids = BarConsumables(m_game.Player);
        for (int i = 0; i < ids.Length && i < ConsumableX.Length; i++)
        {
            if (ConsumableUIElement.Create(ids[i], gameObject, gameObject) is not { } element) continue;
            element.transform.LocalPosition = new Vector3(ConsumableX[i], ConsumableY, -3600);
            element.SetLayer(GameConstants.HUD_LAYER);
            element.gameObject.SetLayerRecursively(GameConstants.HUD_LAYER);
            ConsumableElements.Add(element);
        }
    }

    public void updateConsumableUIElements()
    {
        foreach (var e in ConsumableElements) if (e.IsAlive) e.UpdateConsumableUIElement();
    }

    public void OnSuccessfulPurchase() => updateConsumableUIElements();

    /// <summary>
    /// A potion or scroll tapped on the bar is offered on every portrait that can take it (one to buy when none is
    /// left); when no hero can take it now, the player is told so.
    /// </summary>
    public void OnConsumableClicked(string resourceName)
    {
        var element = ConsumableElements.FirstOrDefault(e => e.m_resourceName == resourceName);
        if (Des is { HUDInteractionEnabled: false } || Des is { m_isTokenMoving: true }) { Shake(element?.gameObject); return; }
        var player = m_game.Player;
        var item = player?.Inventory.Values.GetValueOrDefault(resourceName) ?? new InventoryItem { Resource = resourceName, Quantity = player?.GetResourceValue(resourceName) ?? 0 };
        bool anyone = DPSlots.Any(s => s.CurrentActor != null && item.CanApply(new SlotView(s.CurrentActor)));
        if (!anyone)
        {
            Shake(element?.gameObject);
            DungeonSplashText.Show(m_game, NobodyNeedsItKey);
            return;
        }
        UpdateSlotsForItem(item);
    }

    public const string NobodyNeedsItKey = "dungeon_consumable_nobody";

    public void MoveDPSlotsForward() => MoveSlots(-m_moveSlotForwardAmount);
    public void MoveDPSlotsBackward() => MoveSlots(m_moveSlotForwardAmount);

    private void MoveSlots(float dz)
    {
        foreach (var s in DPSlots) s.transform.LocalPosition += new Vector3(0, 0, dz);
    }

    /// <summary>Details of a squad member: not while the token walks, nor while details opened here are still open.</summary>
    public void OnChicletClicked(Kethrune.Rules.Slot? actor)
    {
        if (actor?.EntityInstance == null || Des is { m_isTokenMoving: true } || HeroDetails is { IsAlive: true }) return;
        HeroDetails = OpenHeroDetails(m_game, actor);
    }

    /// <summary>The hero's details by name (the live unit, so gear and state show); the popup opened, or null.</summary>
    public static GameObject? OpenHeroDetails(GameContext game, object request)
    {
        if (!game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, request)) return null;
        var open = PopupManager.Instance.OpenPopups;
        return open.Count > 0 ? open[^1].gameObject : null;
    }

    /// <summary>The hero details opened from a portrait, while they are open.</summary>
    public GameObject? HeroDetails;

    /// <summary>The inventory over the board: once, the board's input held and the portraits brought forward while it shows.</summary>
    public void OnInventoryClicked()
    {
        if (Des is { HUDInteractionEnabled: false }) { Shake(ShopButton); return; }
        if (InventoryPopup is { IsAlive: true }) return;
        m_game.Get<INavigation>().Open(ScreenNames.InventoryPopup, this);
    }

    /// <summary>The inventory opened over the board: the board's input held and the portraits brought forward while it shows.</summary>
    public void OnInventoryOpened(GameObject inventory)
    {
        InventoryPopup = inventory;
        if (Des != null && !isHordeRestArea) Des.UserInteractionEnabled = false;
        MoveSlots(-m_moveSlotForwardAmount);
    }

    /// <summary>A potion or scroll picked in the inventory is offered on every portrait that can take it.</summary>
    public void OfferItem(string resource)
    {
        var player = m_game.Player;
        var item = player?.Inventory.Values.GetValueOrDefault(resource) ?? new InventoryItem { Resource = resource, Quantity = player?.GetResourceValue(resource) ?? 0 };
        UpdateSlotsForItem(item);
    }

    /// <summary>The inventory closed: the board's input and the portraits' place given back, the suggestions offered again.</summary>
    public void OnInventoryClosed()
    {
        if (InventoryPopup == null) return;
        InventoryPopup = null;
        if (Des != null && !isHordeRestArea) Des.UserInteractionEnabled = true;
        SetItemsForSlots(false);
        MoveSlots(m_moveSlotForwardAmount);
    }

    /// <summary>
    /// The feature tab menu's inventory entry: over the board, its HUD's inventory; elsewhere the inventory alone.
    /// </summary>
    public static void AttachToFeatureMenu()
    {
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is not { IsAlive: true } menu) return;
        var game = GameContext.Of(menu.gameObject.Host);
        menu.SetEntry(FeatureTabMenu.INVENTORY, () =>
        {
            if (game.SceneManager?.getActiveScene() is DungeonExplorerScene { DungeonExplorerHUD: { IsAlive: true } hud }) hud.OnInventoryClicked();
            else game.Get<INavigation>().Open(ScreenNames.InventoryPopup, null);
        });
    }

    public void OnTownClicked()
    {
        if (Des is { HUDInteractionEnabled: false }) { Shake(TownButton); return; }
        if (Target != null) Messages.Send(Target, "OnHomeButtonClicked");
        Hide();
    }

    public void ExitDungeon()
    {
        if (Des is { HUDInteractionEnabled: true } && Target != null) Messages.Send(Target, "OnExitButtonClicked");
        else Shake(ExitButton);
    }

    /// <summary>Switches the board's mode and fades the HUD's counters and buttons the other way over a second.</summary>
    public void OnMinimapClicked()
    {
        if (Des == null || !Des.HUDInteractionEnabled) { Shake(MiniMapIcon); return; }
        int mode = 1 - Des.mapMode;
        if (mode == DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP) m_game.Get<IHud>().HideFeatureMenu();
        else m_game.Get<IHud>().ShowFeatureMenu();
        Des.SetDungeonMapMode(mode);
        if (Des.mapMode != mode) return;
        Tween.Value(gameObject, mode, 1 - mode, 1f, UpdateAlpha);
        bool normal = mode == DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL;
        foreach (var b in new[] { ExitButton, TownButton, ShopButton })
            if (b?.GetComponent<GameButton>() is { } button) button.enabled = normal;
        ZoomInIcon?.SetActive(!normal);
        ZoomOutIcon?.SetActive(normal);
    }

    public void UpdateAlpha(float alpha)
    {
        Alpha = alpha;
        foreach (var icon in new[] { RareTreasureIcon, CommonTreasureIcon, CapturedIcon })
            if (icon != null) icon.Color = icon.Color.WithAlpha(alpha);
        foreach (var text in new[] { RareTreasureCount, CommonTreasureCount, EnemysCount })
            if (text != null) { text.color = text.color.WithAlpha(alpha); text.Commit(); }
        foreach (var button in new[] { ExitButton, TownButton, ShopButton }.Concat(ConsumableElements.Select(e => (GameObject?)e.gameObject)))
        {
            if (button == null) continue;
            foreach (var r in button.GetComponentsInChildren<Renderer2D>(true)) r.Color = r.Color.WithAlpha(alpha);
            foreach (var t in button.GetComponentsInChildren<GameTextMesh>(true)) { t.color = t.color.WithAlpha(alpha); t.Commit(); }
        }
    }

    public void animateCommanderResurrected()
    {
        var commander = m_game.Deck?.Commander;
        foreach (var s in DPSlots) if (s.CurrentActor?.EntityInstance == commander && commander != null) s.HeroRevivedExternally();
    }

    // Cheats for a developer build only: K fells every chiclet's hero, D takes 10 hit points.
    protected override void Update()
    {
        if (!DeveloperBuild.IsDeveloperBuild || DPSlots.Count == 0) return;
        var input = Host.Input;
        bool kill = input.GetKeyDown(Key.K), hurt = input.GetKeyDown(Key.D);
        if (!kill && !hurt) return;
        foreach (var s in DPSlots)
            if (s.CurrentActor is { } a) a.CurrentHp = kill ? 0 : Math.Max(0, a.CurrentHp - 10);
        UpdateSlots();
        SetItemsForSlots(false);
    }

    private static void Shake(GameObject? go)
    {
        if (go != null) Tween.ShakePosition(go, 20, 0.5f);
    }

    public static DungeonExplorerHUD Build(GameObject parent)
    {
        DungeonHudArt.Ensure(parent.Host);
        var root = parent.AddChild(TEMPLATE_NAME);
        root.Layer = GameConstants.HUD_LAYER;
        var hud = root.AddComponent(new DungeonExplorerHUD(GameContext.Of(parent.Host)));
        // The title and the counters stand in a row under the top HUD's wallet panels, which hold the top of the screen.
        var title = DungeonHudArt.Sliced(root, "TitlePlate", "hud_title_plate", new Vector3(0, TOP_ROW_Y, -3600), 440, 60);
        hud.DungeonText = UIFactory.Text(title.gameObject, "DungeonText", new Vector3(0, 0, -1), 26, "", 400, 40, 1, bold: true);
        (hud.CommonTreasureIcon, hud.CommonTreasureCount) = Counter(root, "CommonTreasure", "icon_treasurechest", -560);
        (hud.RareTreasureIcon, hud.RareTreasureCount) = Counter(root, "RareTreasure", "icon_treasurechest_uber", -440);
        (hud.EventTreasureIcon, hud.EventTreasureCount) = Counter(root, "EventTreasure", "icon_treasureevent_closed", -320);
        (hud.CapturedIcon, hud.EnemysCount) = Counter(root, "Captured", "icon_captured", 560);
        hud.TownButton = Button(root, "TownButton", new Vector3(-540, -330, -3600), "button_green", "dungeon_town_button", nameof(OnTownClicked));
        hud.ExitButton = Button(root, "ExitButton", new Vector3(-370, -330, -3600), "button_red", "dungeon_exit_button", nameof(ExitDungeon));
        hud.ShopButton = Button(root, "ShopButton", new Vector3(370, -330, -3600), "button_blue", "", nameof(OnInventoryClicked));
        // The shop and inventory open from the town until the board has its own.
        hud.ShopButton.SetActive(false);
        hud.InventoryButton = root.AddChild("InventoryButton");
        hud.InventoryButton.SetActive(false);
        var mini = hud.MiniMapIcon = Button(root, "MiniMapIcon", new Vector3(540, -330, -3600), "button_blue", "dungeon_map_button", nameof(OnMinimapClicked));
        hud.ZoomOutIcon = DungeonHudArt.Sprite(mini, "ZoomOutIcon", "hud_zoom_in", new Vector3(-62, 0, -2), 44, 44).gameObject;
        hud.ZoomInIcon = DungeonHudArt.Sprite(mini, "ZoomInIcon", "hud_zoom_out", new Vector3(-62, 0, -2), 44, 44).gameObject;
        hud.ZoomInIcon.SetActive(false);
        root.SetLayerRecursively(GameConstants.HUD_LAYER);
        return hud;
    }

    private static (SpriteRenderer, GameTextMesh) Counter(GameObject root, string name, string sprite, float x)
    {
        var plate = DungeonHudArt.Sliced(root, name + "Plate", "hud_counter_plate", new Vector3(x, TOP_ROW_Y, -3600), 110, 52);
        var icon = DungeonHudArt.Sprite(plate.gameObject, name + "Icon", sprite, new Vector3(-24, 0, -1), 44, 44);
        var count = UIFactory.Text(plate.gameObject, name + "Count", new Vector3(22, 0, -1), 26, "", 50, 36, 1, bold: true);
        return (icon, count);
    }

    private static GameObject Button(GameObject root, string name, Vector3 at, string sprite, string key, string message)
    {
        var b = UIFactory.Button(root, name, at, 160, 64, sprite, root, message, key);
        return b.gameObject;
    }
}
