using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Runs;

/// <summary>
/// The overlay of an event's map on the board: the bounty HUD on a bounty's timed crypt, the generic event HUD on a
/// player-versus-player, resistance or guild event's map. One at a time; it goes with the run.
/// </summary>
public sealed class EventRunHud : IEventRunHud
{
    private readonly GameContext m_game;

    public EventRunHud(GameContext game) => m_game = game;

    public Behaviour? Current;

    /// <summary>
    /// Whether the event of a run has ended: its record says it is over, or its known end time has passed. Unknown
    /// times end nothing, so a run is never left on a missing answer.
    /// </summary>
    public static bool EventEnded(GameContext game, string eventId)
    {
        if (game.Player is not { } player) return false;
        if (EventPackages.IsOver(player, eventId)) return true;
        var times = EventsManager.Of(game)?.GetCurrentEventTimes(eventId);
        return times != null && times.TryGetValue("End", out var end) && end > 0 && end <= player.PlayerNowTime;
    }

    /// <summary>The run of an ended event is left, once the board takes input again; its report then opens.</summary>
    public static void LeaveIfEnded(GameContext game, GameObject? board, string eventId)
    {
        if (board is not { IsAlive: true } || !EventEnded(game, eventId) || board.GetComponent<DungeonExplorerScene>() is not { IsEndingMap: false, Won: false } scene) return;
        GameLog.info("The event " + eventId + " has ended: its run is left", EventRunEntry.Section);
        scene.exitDungeon();
    }

    public bool Show(GameObject board, string mapName, string? missionName)
    {
        Hide();
        if (EventRunEnds.EventOf(m_game, missionName) is not { } found || EventPackages.Of(m_game, found.Id) is not { } ev) return false;
        if (ev.EventType == EventsComponent.BOUNTY_EVENT || ev.EventSubType == EventsComponent.GUILD_BOUNTY_EVENT)
            Current = BountyHUDBehaviorScript.SetupHud(m_game, board, found.Id, ev);
        else if (ev.EventType is "pvp" or "resistance" or "guild")
            Current = GenericEventHUD.SetupHud(m_game, board, found.Id, ev);
        return Current != null;
    }

    public void Hide()
    {
        if (Current is { IsAlive: true } hud) hud.gameObject.Destroy();
        Current = null;
    }
}

/// <summary>A counter of one resource for the run overlays: its icon and the player's amount, refreshed twice a second.</summary>
public sealed class RunCurrencyCounter : Behaviour
{
    private readonly GameContext m_game;

    public RunCurrencyCounter(GameContext game) => m_game = game;

    public string Resource = "";
    public GameTextMesh? Value;
    private float lastUpdate = -1;

    public static RunCurrencyCounter Build(GameContext game, GameObject parent, string name, string resource, Vector3 at)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        WidgetArt.Sprite(go, "Plate", "hud_pill", new Vector3(20, 0, 1), 190, 52);
        WidgetArt.Sprite(go, "Icon", RunArt.Icon(game, resource), new Vector3(-60, 0, 0), 46, 46, WidgetArt.Icons);
        var counter = go.AddComponent(new RunCurrencyCounter(game));
        counter.Resource = resource;
        counter.Value = EventsTabPopup.Text(go, "Value", new Vector3(30, 0, -1), 26, 130, bold: true, color: RunArt.Gold);
        counter.Sync();
        return counter;
    }

    public void Sync() =>
        UIFactory.SetText(Value, (m_game.Player?.GetResourceValue(Resource) ?? 0).ToString("N0", LocalFormat.Current));

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        Sync();
    }
}

/// <summary>
/// The bounty hunt's overlay in the timed crypt: the poster of the boss with the bounty on its head (crossed out
/// once the boss has fallen), the player's sigils and gems, and the exit bubble that leaves the crypt. The crypt
/// hides the top bar, so a tap on the gems leads to the shop from here. Greyed while the squad lies fallen.
/// </summary>
public sealed class BountyHUDBehaviorScript : Behaviour
{
    private readonly GameContext m_game;

    public BountyHUDBehaviorScript(GameContext game) => m_game = game;

    public const string NAME = "BountyHUD";
    public string EventId = "";
    public EventsComponent? Event;
    public GameObject? BountyPosterPanel, BountyPoster, BountyPosterXOut, ExitBubble;
    public GameTextMesh? BountyAmount;
    public SpriteRenderer? Portrait;
    public RunCurrencyCounter? EventCurrency, EventKeys, PremiumCurrency;
    /// <summary>Each shown resource's counter, by its template id.</summary>
    public readonly Dictionary<string, RunCurrencyCounter> Currencies = new(StringComparer.Ordinal);
    public const string PremiumGem = "e_resource_premiumgem";
    public bool GrayedOut { get; private set; }
    private GameObject? m_board;
    private float lastUpdate = -1;
    private IDisposable? m_fell, m_revived;

    public static BountyHUDBehaviorScript SetupHud(GameContext game, GameObject board, string eventId, EventsComponent ev)
    {
        var root = board.AddChild(NAME);
        root.Transform.LocalPosition = new Vector3(0, 0, -3600);
        WidgetArt.Ensure(root.Host);
        var hud = root.AddComponent(new BountyHUDBehaviorScript(game));
        hud.EventId = eventId;
        hud.Event = ev;
        hud.m_board = board;
        var poster = hud.BountyPosterPanel = root.AddChild("BountyPosterPanel");
        poster.Transform.LocalPosition = new Vector3(-530, 130, 0);
        WidgetArt.Sliced(poster, "Frame", "tray_hot", new Vector3(0, 0, 1), 190, 220);
        hud.BountyPoster = poster.AddChild("BountyPoster");
        UIFactory.SetText(EventsTabPopup.Text(hud.BountyPoster, "Wanted", new Vector3(0, 84, -1), 22, 170, bold: true, color: RunArt.Gold),
            QZ.Loc("bounty_hud_wanted", EventsTabPopup.Sheet));
        hud.Portrait = WidgetArt.Sprite(hud.BountyPoster, "Portrait", RunArt.Icon(game, ev.EventCurrencyId ?? ""), new Vector3(0, 10, -1), 110, 110, WidgetArt.Icons);
        hud.BountyAmount = EventsTabPopup.Text(hud.BountyPoster, "BountyAmount", new Vector3(0, -78, -1), 28, 170, bold: true, color: RunArt.Gold);
        hud.BountyPosterXOut = EventsTabPopup.Text(hud.BountyPoster, "BountyPosterXOut", new Vector3(0, 10, -2), 120, 170, bold: true, color: new Color(0.9f, 0.15f, 0.1f)).gameObject;
        UIFactory.SetText(hud.BountyPosterXOut.GetComponent<GameTextMesh>(), "X");
        if (!string.IsNullOrEmpty(ev.EventCurrencyId))
            hud.EventCurrency = RunCurrencyCounter.Build(game, root, "EventCurrency", ev.EventCurrencyId, new Vector3(-500, -30, 0));
        // The event's keys on the board: how many hunts are left after this one.
        if (!string.IsNullOrEmpty(ev.EntryKey))
            hud.EventKeys = RunCurrencyCounter.Build(game, root, "EventKeys", ev.EntryKey, new Vector3(-500, -90, 0));
        hud.PremiumCurrency = RunCurrencyCounter.Build(game, root, "PremiumCurrency", PremiumGem, new Vector3(-500, -150, 0));
        hud.PremiumCurrency.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(190, 52);
        var gems = hud.PremiumCurrency.gameObject.AddComponent<GameButton>();
        gems.targetObject = root;
        gems.messageName = nameof(OnPremiumCurrencyClicked);
        gems.targetScale = 1f;
        if (hud.EventCurrency != null) hud.Currencies[ev.EventCurrencyId!] = hud.EventCurrency;
        hud.Currencies[PremiumGem] = hud.PremiumCurrency;
        var events = game.State<GameEvents>();
        hud.m_fell = events.Subscribe<SquadFell>(_ => hud.handlePlayerDeath());
        hud.m_revived = events.Subscribe<SquadRevived>(_ => hud.handlePlayerRevive());
        var exit = UIFactory.Button(root, "ExitBubble", new Vector3(580, 256, 0), 76, 76, "button_red", root, nameof(OnExitPressed), "", 20);
        UIFactory.SetText(UIFactory.LabelOf(exit.gameObject), QZ.Loc("bounty_hud_exit", EventsTabPopup.Sheet));
        hud.ExitBubble = exit.gameObject;
        hud.LoadBountyPoster();
        return hud;
    }

    /// <summary>
    /// The bounty on the boss's head: its event-currency loot with the player's event bonus, as the win pays it; as
    /// won once it has fallen.
    /// </summary>
    public static double Bounty(double quantity, double multiplier, bool defeated) => defeated ? quantity : Kethrune.Rules.EventBonus.EventCurrency(quantity, multiplier);

    public void LoadBountyPoster()
    {
        var map = MapManager.Instance.CurrentMap;
        if (map == null || Event == null) return;
        BountyPosterPanel?.SetActive(true);
        bool defeated = map.DefeatedBoss;
        double? amount = null;
        if (map.BossNode?.Loot is { } loot)
            foreach (var g in loot.Grants.Where(g => g.EntityTemplateId == Event.EventCurrencyId))
                amount = Bounty(g.Quantity, m_game.Player?.GetEventBonusMultiplier(Event) ?? 1, defeated);
        UIFactory.SetText(BountyAmount, amount is double a ? a.ToString("N0", LocalFormat.Current) : "");
        BountyPosterXOut?.SetActive(defeated);
        ShowBoss(map);
        if (Portrait != null)
        {
            Portrait.Shader = defeated ? ShaderMode.Greyscale : ShaderMode.Normal;
            Portrait.Color = defeated ? new Color(0.6f, 0.6f, 0.6f, 1) : Color.White;
        }
    }

    /// <summary>The boss's portrait on the poster, once its fight is known; the bounty's sigil stands in until then.</summary>
    public string? BossPortrait;

    private void ShowBoss(Map map)
    {
        if (BossPortrait != null || Portrait == null) return;
        var boss = map.BossNode?.MapEncounter?.Squad.Cards.FirstOrDefault();
        string name = boss == null ? "" : HeroChiclet.PortraitOf(boss);
        WidgetArt.Ensure(gameObject.Host, WidgetArt.Heroes);
        if (name.Length == 0 || !gameObject.Host.Sprites.ContainsSprite(WidgetArt.Heroes, name)) return;
        BossPortrait = name;
        var at = Portrait.gameObject.Transform.LocalPosition;
        Portrait.gameObject.Destroy();
        Portrait = WidgetArt.Sprite(BountyPoster!, "Portrait", name, at, 110, 110, WidgetArt.Heroes);
    }

    /// <summary>Leaves the crypt, which asks first.</summary>
    public void OnExitPressed()
    {
        if (m_board is { IsAlive: true } board && board.GetComponent<DungeonExplorerScene>() is { } scene) scene.OnExitButtonClicked();
    }

    /// <summary>The counter of a resource the HUD shows, or none.</summary>
    public RunCurrencyCounter? GetHudElement(string resource) => Currencies.GetValueOrDefault(resource);

    public void ShowPremiumCurrency(bool show) => PremiumCurrency?.gameObject.SetActive(show);

    /// <summary>The gems lead to the shop where they are sold; while the board holds its HUD back (a token moving) they shake instead.</summary>
    public void OnPremiumCurrencyClicked()
    {
        if (!GameConstants.CAN_BUY_PREMIUMGEMS) return;
        if (m_game.SceneManager?.getActiveScene() is DungeonExplorerScene { HUDInteractionEnabled: false })
        {
            if (PremiumCurrency != null) Tween.ShakePosition(PremiumCurrency.gameObject, 20, 0.5f);
            return;
        }
        m_game.Get<IShop>().OpenShop(ShopPage);
    }

    public const string ShopPage = "Treasures";

    public void OnPremiumCurrencyPurchaseSuccessful() => m_game.Get<Player.IHud>().SetEnabled(true);
    public void OnUserCancelledPremiumPurchase() => m_game.Get<Player.IHud>().SetEnabled(true);

    public void handlePlayerDeath() => grayOutHUD();
    public void handlePlayerRevive() => resetGrayHUD();

    private IEnumerable<SpriteDrawable> GreyedSprites()
    {
        if (ExitBubble is { IsAlive: true } exit && exit.GetComponent<SpriteDrawable>() is { } bubble) yield return bubble;
        foreach (var counter in Currencies.Values.Append(EventKeys))
            if (counter is { IsAlive: true } && counter.gameObject.Find("Icon")?.GetComponent<SpriteDrawable>() is { } icon) yield return icon;
    }

    public void grayOutHUD()
    {
        GrayedOut = true;
        foreach (var s in GreyedSprites()) s.GrayOut();
    }

    public void resetGrayHUD()
    {
        GrayedOut = false;
        foreach (var s in GreyedSprites()) s.ResetGray();
    }

    protected override void OnEnable()
    {
        if (GrayedOut) resetGrayHUD();
    }

    protected override void OnDestroy()
    {
        m_fell?.Dispose();
        m_revived?.Dispose();
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        LoadBountyPoster();
        EventRunHud.LeaveIfEnded(m_game, m_board, EventId);
    }
}

/// <summary>
/// The overlay of a player-versus-player, resistance or guild event's map: the event's currency (not for a guild
/// event, whose currency is its guild's) and, for a player-versus-player event, the current win streak.
/// </summary>
public sealed class GenericEventHUD : Behaviour
{
    private readonly GameContext m_game;

    public GenericEventHUD(GameContext game) => m_game = game;

    public const string NAME = "GenericEventHUD";
    public string EventId = "", eventType = "";
    public GameObject? ProgressPanel, RightPanel;
    public GameTextMesh? ProgressBarText;
    public RunCurrencyCounter? EventCurrency;
    public SpriteRenderer? PromoIcon;
    private GameObject? m_board;
    private float lastUpdate = -1;

    public static GenericEventHUD SetupHud(GameContext game, GameObject board, string eventId, EventsComponent ev)
    {
        var root = board.AddChild(NAME);
        root.Transform.LocalPosition = new Vector3(0, 0, -3600);
        WidgetArt.Ensure(root.Host);
        var hud = root.AddComponent(new GenericEventHUD(game));
        hud.EventId = eventId;
        hud.m_board = board;
        hud.eventType = ev.EventType ?? "";
        hud.RightPanel = root.AddChild("RightPanel");
        string currency = !string.IsNullOrEmpty(ev.DungeonDisplayCurrency) ? ev.DungeonDisplayCurrency : ev.EventCurrencyId ?? "";
        if (currency.Length > 0) hud.EventCurrency = RunCurrencyCounter.Build(game, hud.RightPanel, "EventCurrency", currency, new Vector3(-520, 170, 0));
        // The event's own painted mark beside its counter tells whose marks the board is earning.
        hud.PromoIcon = Screens.EventScreenKit.EventIcon(hud.RightPanel, ev, new Vector3(-350, 170, 0), 56);
        hud.ProgressPanel = root.AddChild("ProgressPanel");
        hud.ProgressPanel.Transform.LocalPosition = new Vector3(-520, 110, 0);
        WidgetArt.Sprite(hud.ProgressPanel, "Plate", "hud_pill", new Vector3(20, 0, 1), 230, 48);
        hud.ProgressBarText = EventsTabPopup.Text(hud.ProgressPanel, "ProgressBarText", new Vector3(20, 0, -1), 20, 210, bold: true, color: RunArt.Gold);
        hud.DoTypeSpecificSetup();
        hud.SetupStreakMeter();
        return hud;
    }

    public void DoTypeSpecificSetup()
    {
        ProgressPanel?.SetActive(eventType == "pvp");
        if (eventType == "guild") RightPanel?.SetActive(false);
    }

    /// <summary>The streak caption: the win streak when there is one, else the no-streak line.</summary>
    public static string StreakCaption(int streak) => streak > 0
        ? QZ.LocWithParams("e_events_pvp1_streak_title", EventsTabPopup.Sheet, new Dictionary<string, string?> { ["streakNum"] = streak.ToString(CultureInfo.InvariantCulture) })
        : QZ.Loc("e_events_pvp1_no_streak_title", EventsTabPopup.Sheet);

    public void SetupStreakMeter()
    {
        if (eventType != "pvp") return;
        UIFactory.SetText(ProgressBarText, StreakCaption((int)(m_game.Player?.GetCounterValue("eventPvpWinStreak") ?? 0)));
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        SetupStreakMeter();
        EventRunHud.LeaveIfEnded(m_game, m_board, EventId);
    }
}
