using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.End;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Content;
using Kethrune.Shop;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// Between a map's flag and the map: its title, story, recommended levels with a difficulty colour, and the entry
/// cost. Entering charges the whole cost first; a cost that cannot be paid starts nothing.
/// </summary>
public sealed class DungeonDetailsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DungeonDetailsPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "DungeonDetailsPopup";
    public static readonly Color IMPOSSIBLE_COLOR = new(0.34117648f, 0, 0, 1);
    public static readonly Color HARD_COLOR = new(0.5176471f, 0.14509805f, 0.16444445f, 1);
    public static readonly Color NORMAL_COLOR = new(0.5568628f, 0.52156866f, 0.47555557f, 1);
    public static readonly Color EASY_COLOR = new(0.36862746f, 0.6666667f, 0.093333334f, 1);
    public static readonly Color TRIVIAL_COLOR = new(0.13333334f, 0.21176471f, 0.36444443f, 1);

    public string DungeonRequested = "";
    public GameTextMesh? FlavorText, IconFlavorText, TitleText, RecommendedLevelText, OkText, RetryCostText;
    /// <summary>Where the map's icon stands; hidden once the icon is made.</summary>
    public GameObject? IconGameObject;
    /// <summary>The map's icon, when it names one that could be made.</summary>
    public GameObject? Icon { get; private set; }
    public const float ICON_SCALE = 1.25f;
    public SolidRect? DifficultyBar;
    public GameObject? OKButton, RetryButton;
    /// <summary>The primary event's keys when the map is entered with one: how many are held, or when the next comes.</summary>
    public GameObject? EventKeyDisplay;
    public GameTextMesh? EventKeyText;
    private string? m_eventKey;
    private float m_keyRefresh;
    public GameButton? RetryGameButton;
    public MapRules? MapSelected;
    public string? ItemRequirementEntityId;
    /// <summary>The mission entering locks the player to (a guild assault's), or null.</summary>
    public string? MissionToLock;
    /// <summary>Why the last entry was refused, or null.</summary>
    public string? Refusal { get; private set; }

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>The difficulty colour of a commander level against the recommended range.</summary>
    public static Color DifficultyColor(int level, int min, int max) =>
        level < min - 5 ? IMPOSSIBLE_COLOR : level < min ? HARD_COLOR : level > max + 5 ? TRIVIAL_COLOR : level > max ? EASY_COLOR : NORMAL_COLOR;

    /// <summary>Opens the popup for a map; null (nothing opened) for a name that is not a map.</summary>
    public static DungeonDetailsPopup? Show(GameContext game, string dungeonName, string? missionToLock = null, string? eventPackage = null)
    {
        var rules = MapRules.Of(game.EntityTemplates, dungeonName);
        if (rules == null)
        {
            GameLog.warn("No map " + dungeonName + " to show", "DungeonDetails");
            return null;
        }
        var popup = Build(game, null).GetComponent<DungeonDetailsPopup>()!;
        popup.Fill(dungeonName, rules, eventPackage);
        popup.MissionToLock = missionToLock;
        PopupManager.Instance.OpenPopup(popup);
        popup.BringForward();
        return popup;
    }

    internal void Fill(string dungeonName, MapRules rules, string? eventPackage = null)
    {
        DungeonRequested = dungeonName;
        MapSelected = rules;
        m_game.SoundManager?.PlayClip("UI_select_map_location_01");
        string flavour = DungeonTexts.MapText(dungeonName, "_description");
        UIFactory.SetText(FlavorText, flavour);
        UIFactory.SetText(IconFlavorText, flavour);
        UIFactory.SetText(TitleText, DungeonTexts.MapText(dungeonName));
        ShowIcon(rules.DetailsIconName, eventPackage ?? EventPackageOf(rules));
        int m = rules.MinLevelRecommended, M = rules.MaxLevelRecommended;
        bool levels = m != 0 && M != 0;
        RecommendedLevelText?.gameObject.SetActive(levels);
        DifficultyBar?.gameObject.SetActive(levels);
        if (levels)
        {
            string range = m == M ? m.ToString(CultureInfo.CurrentCulture) : m + "-" + M;
            UIFactory.SetText(RecommendedLevelText, DungeonTexts.Get("dungeon_recommended_level", ("0", range)));
            if (DifficultyBar != null) DifficultyBar.Color = DifficultyColor(m_game.Deck?.CommanderLevel ?? 1, m, M);
        }
        RetryButton?.SetActive(false);
        OKButton?.SetActive(true);
        DisableEventKeyInfo();
        if (m_game.Player?.CurrentMap?.MapName == dungeonName)
        {
            UIFactory.SetText(OkText, DungeonTexts.Get("arena_resume_button"));
            return;
        }
        UIFactory.SetText(OkText, DungeonTexts.Get("dungeon_details_enter"));
        foreach (var (resource, value) in rules.Consumes)
        {
            ItemRequirementEntityId = resource;
            double have = m_game.Player?.GetResourceValue(resource) ?? 0;
            var p = new[] { ("currencyName", QZ.Loc(resource, "Resources")), ("currencyAmount", value.ToString("N0", LocalFormat.Current)) };
            if (have < value)
            {
                OKButton?.SetActive(false);
                RetryButton?.SetActive(true);
                UIFactory.SetText(RetryCostText, DungeonTexts.Get("dungeon_details_out_of_currency", p));
                OfferMissing(resource);
            }
            else UIFactory.SetText(OkText, DungeonTexts.Get("dungeon_details_have_currency", p));
            // The primary event's key: a plain OK, and the keys held or the wait for the next one.
            if (resource == m_game.Player?.PrimaryEvent?.EntryKey)
            {
                if (have >= value) UIFactory.SetText(OkText, QZ.Loc("button_label_ok", "General"));
                ShowEventKey(resource);
            }
        }
    }

    public void DisableEventKeyInfo()
    {
        m_eventKey = null;
        EventKeyDisplay?.SetActive(false);
    }

    private void ShowEventKey(string key)
    {
        m_eventKey = key;
        if (EventKeyDisplay == null)
        {
            EventKeyDisplay = gameObject.AddChild("EventKeyDisplay");
            EventKeyDisplay.Transform.LocalPosition = new Vector3(0, -72, -3);
            WidgetArt.Sprite(EventKeyDisplay, "KeyIcon", WidgetArt.ResourceIcon(key), new Vector3(-120, 0, 0), 44, 44, WidgetArt.Icons);
            EventKeyText = UIFactory.Text(EventKeyDisplay, "EventKeyText", new Vector3(30, 0, 0), 22, "", 240, 34, 1, bold: true);
            EventKeyDisplay.SetLayerRecursively(gameObject.Layer);
        }
        EventKeyDisplay.SetActive(true);
        SyncEventKey();
    }

    private void SyncEventKey()
    {
        if (m_eventKey == null || m_game.Player is not { } player) return;
        double keys = player.GetResourceValue(m_eventKey);
        UIFactory.SetText(EventKeyText, keys > 0
            ? QZ.LocWithParams("events_keys_available", "Events", new Dictionary<string, string?> { ["num"] = keys.ToString("N0", LocalFormat.Current) })
            : QZ.Loc("events_next_key", "Events") + " " + Util.FormatTime(player.GetTimeUntilNextTick(m_eventKey) / 1000.0, true));
    }

    protected override void Update()
    {
        base.Update();
        if (m_eventKey == null || Engine.Time.time - m_keyRefresh < 0.5f) return;
        m_keyRefresh = Engine.Time.time;
        SyncEventKey();
    }

    /// <summary>The icon an event map shows when its event's package has none for it.</summary>
    public const string EVENT_ICON_DEFAULT_COLLECTION = "Events-General", EVENT_ICON_DEFAULT = "event_map_default_icon";

    // Opened from elsewhere than the world map (an event's page, the guild hall), an event map's package is its
    // mission's own; empty when it names none, null for a map of no event.
    private string? EventPackageOf(MapRules rules) =>
        string.IsNullOrEmpty(rules.MissionName) ? null
        : m_game.EntityTemplates?.getEntityTemplateByName(rules.MissionName, true)?.GetComponent<MissionComponent>() is
            { Type: MissionComponent.EVENT_MISSION, LinkedEvent: { Length: > 0 } } mission ? mission.BundleName ?? "" : null;

    /// <summary>
    /// The map's icon: "collection:sprite" is a sprite of a shipped collection, anything else an object template. An
    /// event map's sprite is its event's package's (<paramref name="eventPackage"/>, empty when that package is not
    /// at hand), and the default event icon where the package has none. The icon takes the place of
    /// <see cref="IconGameObject"/> at 1.25 times its size, and the story moves beside it; a name that makes nothing
    /// leaves the story across the popup (logged).
    /// </summary>
    internal void ShowIcon(string? iconName, string? eventPackage = null)
    {
        Icon?.Destroy();
        Icon = null;
        IconGameObject?.SetActive(true);
        FlavorText?.gameObject.SetActive(true);
        IconFlavorText?.gameObject.SetActive(false);
        if (string.IsNullOrEmpty(iconName)) return;
        var at = IconGameObject?.Transform.LocalPosition ?? Vector3.Zero;
        int colon = iconName.IndexOf(':');
        if (colon > 0)
        {
            string collection = eventPackage ?? iconName[..colon], sprite = iconName[(colon + 1)..];
            if (eventPackage != null && !(collection.Length > 0 && WidgetArt.Ensure(Host, collection) && Host.Sprites.ContainsSprite(collection, sprite)))
            {
                GameLog.info("The event package '" + eventPackage + "' has no icon " + sprite + " for " + DungeonRequested + "; the default is shown", "DungeonDetails");
                (collection, sprite) = (EVENT_ICON_DEFAULT_COLLECTION, EVENT_ICON_DEFAULT);
            }
            if (WidgetArt.Ensure(Host, collection) && Host.Sprites.ContainsSprite(collection, sprite))
            {
                Icon = gameObject.AddChild("Icon");
                var s = Icon.AddComponent<SpriteRenderer>();
                s.SetSprite(collection, sprite);
                if (Host.Sprites.Get(collection)?.Sprites.TryGetValue(sprite, out var def) == true) s.Size = new Vector2(def.Width, def.Height) * ICON_SCALE;
            }
        }
        else if (ObjectTemplates.Has(iconName))
        {
            Icon = ObjectTemplates.Instantiate(iconName, gameObject);
            if (Icon != null) Icon.Transform.LocalScale = new Vector3(ICON_SCALE, ICON_SCALE, 1);
        }
        if (Icon == null)
        {
            GameLog.warn("The icon " + iconName + " of " + DungeonRequested + " could not be made", "DungeonDetails");
            return;
        }
        Icon.SetActive(true);
        Icon.Transform.LocalPosition = at;
        IconGameObject?.SetActive(false);
        FlavorText?.gameObject.SetActive(false);
        IconFlavorText?.gameObject.SetActive(true);
    }

    /// <summary>The retry button of a short cost: buy what is missing, or, for what cannot be bought, be told so.</summary>
    private void OfferMissing(string resource)
    {
        if (RetryGameButton == null) return;
        bool buyable = m_game.EntityTemplates?.getEntityTemplateByName(resource, true)?.GetComponent<ResourceComponent>()?.Purchaseable ?? false;
        RetryGameButton.messageName = buyable ? nameof(OnNoConsumeItemClicked) : nameof(OnNoConsumeItemClickedNotPurchaseable);
        if (RetryGameButton.sprite != null) RetryGameButton.sprite.Shader = buyable ? ShaderMode.Normal : ShaderMode.Greyscale;
    }

    /// <summary>Opens the purchase of what the entry lacks; a purchase made there enters at once.</summary>
    public void OnNoConsumeItemClicked() => ShowOORPopup();

    public OutOfResourcePopupBehavior? ShowOORPopup()
    {
        if (ItemRequirementEntityId == null || MapSelected == null) return null;
        // What is missing, not a single unit: buying one of a larger cost would still leave the entry short.
        double need = MapSelected.Consumes.Where(c => c.Resource == ItemRequirementEntityId).Sum(c => c.Value);
        int missing = (int)Math.Ceiling(need - (m_game.Player?.GetResourceValue(ItemRequirementEntityId) ?? 0));
        var popup = OutOfResourcePopupBehavior.Open(ItemRequirementEntityId, Math.Max(missing, 1), "");
        if (popup == null) return null;
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
        return popup;
    }

    public void OnOORSuccess() => OnOkayClicked();

    public void OnOORFail() => GameLog.debug("failed OOR", "DungeonDetails");

    /// <summary>A cost that cannot be bought: says what is needed.</summary>
    public OKPopupBehavior? OnNoConsumeItemClickedNotPurchaseable()
    {
        if (ItemRequirementEntityId == null) return null;
        string id = ItemRequirementEntityId;
        // Resources without their own explanation are named, with the line the retry button shows.
        string title = QZ.HasKey(id + "_needed_title", "General") ? QZ.Loc(id + "_needed_title", "General") : QZ.Loc(id, "Resources");
        string body = QZ.HasKey(id + "_needed_body", "General") ? QZ.Loc(id + "_needed_body", "General") : RetryCostText?.text ?? "";
        return OKPopupBehavior.Open(title, body);
    }

    /// <summary>Enters the map: resumes the run in progress, or pays the whole entry cost and starts it.</summary>
    public void OnOkayClicked()
    {
        Refusal = null;
        var player = m_game.Player;
        if (player == null || MapSelected == null) return;
        if (player.CurrentMap != null && CommanderDown.IsDown(m_game.Deck))
        {
            // A fallen commander enters nothing until revived: revived, the entry goes on; the run given up, this
            // popup goes with it and the player chooses again.
            GameLog.warn("The commander is down; no map is entered", "DungeonDetails");
            Refusal = Language.Get("worldmap_commander_down_body", "Maps");
            CommanderDown.Ask(m_game, OnOkayClicked, Close);
            return;
        }
        bool resume = player.CurrentMap?.MapName == DungeonRequested;
        if (player.CurrentMap != null && !resume && MapSelected.MapType == Player.MapTemplateFacts.CLASSIC)
        {
            PromptPlayerToQuitDungeon();
            return;
        }
        if (!resume && HordeEventOf(m_game.EntityTemplates, player, MapSelected.MissionName) is { } horde)
        {
            StartHorde(player, MapSelected, horde);
            return;
        }
        if (!resume && !ChargeEntry(m_game, player, MapSelected))
        {
            // Nothing was taken and no run starts: the player is told.
            Refusal = DungeonTexts.Get("dungeon_details_unpaid");
            UIFactory.SetText(RetryCostText, Refusal);
            OKButton?.SetActive(false);
            RetryButton?.SetActive(true);
            return;
        }
        if (!string.IsNullOrEmpty(MissionToLock) && string.IsNullOrEmpty(player.MissionLockedTo))
        {
            // The map start carries the lock; the server keeps it only for a running assault's mission, at its own time.
            player.MissionLockedTo = MissionToLock;
            if (player.MissionLockedTime is null or 0) player.MissionLockedTime = player.PlayerNowTime;
        }
        m_game.CrossSceneState.ScenarioRequested = resume ? null : DungeonRequested;
        Close();
        // What the details were opened from (a guild hall, an event page) goes with the screen it stood on, not over the board.
        Doors.CloseThen(() =>
        {
            m_game.Popups?.CloseAllPopups();
            m_game.SceneManager?.showMapScene();
        });
    }

    /// <summary>The player's running horde event whose mission the map's is; else null.</summary>
    public static string? HordeEventOf(EntityTemplateManager? templates, Player.Player player, string? missionName)
    {
        if (missionName == null) return null;
        foreach (var id in player.CurrentEvents.Keys)
        {
            var template = templates?.getEntityTemplateByName(id, true);
            if (template != null && Player.PlayerServices.EventTemplateOf(template) is { EventType: "horde" } ev && ev.IsEventMission(missionName)) return id;
        }
        return null;
    }

    /// <summary>
    /// A horde event's map starts the horde run and the battle, never the board: the entry is charged, the server
    /// starts the run, and a refusal gives the charge back and says why.
    /// </summary>
    private void StartHorde(Player.Player player, MapRules map, string eventId)
    {
        string mapName = DungeonRequested ?? map.MapName ?? "";
        if (!ChargeEntry(m_game, player, map))
        {
            Refusal = DungeonTexts.Get("dungeon_details_unpaid");
            UIFactory.SetText(RetryCostText, Refusal);
            OKButton?.SetActive(false);
            RetryButton?.SetActive(true);
            return;
        }
        OKButton?.SetActive(false);
        m_game.Get<Contracts.IHordeRunStarter>().Start(mapName, eventId, () =>
        {
            EntryKept(m_game, map.MapName ?? mapName);
            m_game.Get<IAnalytics>().Count("Event.horde.Start", mapName);
            m_game.CrossSceneState.HordeBattleRequested = eventId;
            if (IsAlive) Close();
            Doors.CloseThen(() => m_game.SceneManager?.showScene("BattleScene"));
        }, reason =>
        {
            RefundEntry(m_game, player, map.MapName ?? mapName);
            Refusal = string.IsNullOrEmpty(reason) ? DungeonTexts.Get("dungeon_details_unpaid") : reason;
            GameLog.warn("The horde " + eventId + " was not started from " + mapName + ": " + Refusal, "DungeonDetails");
            if (IsAlive) OKButton?.SetActive(true);
            OKPopupBehavior.Open(TitleText?.text ?? "", string.IsNullOrEmpty(reason) ? Refusal : Kethrune.Net.RefusalText.ForPlayer(reason));
        });
    }

    /// <summary>Takes every part of the entry cost, or nothing when any part is short; what was taken is kept until the server answers the start.</summary>
    public static bool ChargeEntry(GameContext game, Player.Player player, MapRules rules)
    {
        foreach (var (resource, value) in rules.Consumes)
            if (player.GetResourceValue(resource) < value)
            {
                GameLog.error("Failed to charge on client for: " + rules.MapName + " (" + resource + ")", "DungeonDetails");
                return false;
            }
        foreach (var (resource, value) in rules.Consumes) player.GrantResource(resource, -value);
        var charge = game.State<EntryCharge>();
        charge.Map = rules.MapName;
        charge.Taken = rules.Consumes.ToList();
        return true;
    }

    /// <summary>As <see cref="ChargeEntry(GameContext, Player.Player, MapRules)"/>, for the callers not yet handed a context.</summary>
    public static bool ChargeEntry(Player.Player player, MapRules rules) => ChargeEntry(GameContext.Of(GameServices.Registry), player, rules);

    private sealed class EntryCharge
    {
        public string? Map;
        public List<(string Resource, double Value)> Taken = new();
    }

    /// <summary>The server started the run: the entry charged for it stays spent.</summary>
    public static void EntryKept(GameContext game, string map)
    {
        var charge = game.State<EntryCharge>();
        if (charge.Map != map) return;
        charge.Map = null;
        charge.Taken.Clear();
    }

    /// <summary>The server refused to start the run the device charged for: the charge is given back on the device; how much of each, returned.</summary>
    public static List<(string Resource, double Value)> RefundEntry(GameContext game, Player.Player player, string map)
    {
        var charge = game.State<EntryCharge>();
        if (charge.Map != map) return [];
        var taken = charge.Taken.ToList();
        charge.Map = null;
        charge.Taken.Clear();
        foreach (var (resource, value) in taken) player.GrantResource(resource, value);
        if (taken.Count > 0) GameLog.warn("The server did not start " + map + ": its entry cost is given back", "DungeonDetails");
        return taken;
    }

    /// <summary>In front of the board's pieces, which stand as far forward as -3700.</summary>
    public void BringForward()
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -4650));
    }

    public void PromptPlayerToQuitDungeon() => LeaveDungeonPopup.Open(m_game, MapManager.Of(m_game).CurrentMap, gameObject, anotherArea: true);

    /// <summary>The leave popup's answer: the run in progress is given up and this map entered.</summary>
    public void exitDungeonConfirmed()
    {
        m_game.TransactionManager?.addTransaction(new ClearMapTransaction());
        if (m_game.Player is { } p) p.CurrentMap = null;
        OnOkayClicked();
    }

    public void OnCloseClicked()
    {
        StatsLogCancel();
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public static GameObject Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new DungeonDetailsPopup(game), TEMPLATE_NAME, parent, 720, 480, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.FlavorText = UIFactory.Text(root, "FlavorText", new Vector3(0, 100, -2), 22, "", 620, 90, 3);
        popup.IconGameObject = root.AddChild("IconGameObject");
        popup.IconGameObject.Transform.LocalPosition = new Vector3(-215, 108, -2);
        popup.IconFlavorText = UIFactory.Text(root, "IconFlavorText", new Vector3(118, 108, -2), 22, "", 400, 130, 4);
        popup.IconFlavorText.gameObject.SetActive(false);
        var bar = root.AddChild("DifficultyBar");
        bar.Transform.LocalPosition = new Vector3(0, 10, -2);
        popup.DifficultyBar = bar.AddComponent<SolidRect>();
        popup.DifficultyBar.Width = 440;
        popup.DifficultyBar.Height = 42;
        popup.RecommendedLevelText = UIFactory.Text(root, "RecommendedLevelText", new Vector3(0, 10, -3), 22, "", 400, 34, 1, bold: true);
        var ok = UIFactory.Button(root, "OKButton", new Vector3(0, -150, -3), 320, 76, "button_green", root, nameof(OnOkayClicked), "", 24);
        popup.OKButton = ok.gameObject;
        popup.OkText = UIFactory.LabelOf(ok.gameObject);
        var retry = UIFactory.Button(root, "RetryButton", new Vector3(0, -150, -3), 360, 76, "button_red", root, nameof(OnCloseClicked), "", 22);
        popup.RetryButton = retry.gameObject;
        popup.RetryGameButton = retry;
        popup.RetryCostText = UIFactory.LabelOf(retry.gameObject);
        retry.gameObject.SetActive(false);
        return root;
    }
}
