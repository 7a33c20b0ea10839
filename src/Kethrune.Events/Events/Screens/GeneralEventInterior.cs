using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// The event tab: the event's title art over its painted background, its bonus lines under the hero header, its
/// description, the time left, the total of the event currency (the guild's for a guild event) with the next
/// threshold prize and the bar toward it, the entry keys, and for a content-driven event its featured heroes, gear
/// and promotional icons. Its buttons lead to the rules, the pack info, the shop's heroes and gear, the arena, every
/// prize and the event's own way in, and a key for gems when none is held.
/// </summary>
public class GeneralEventInterior : Behaviour
{
    protected readonly GameContext m_game;

    public GeneralEventInterior(GameContext game) => m_game = game;

    public const float Width = 940, Height = 540;
    public const int BONUS_LINES = 6;
    /// <summary>The promotional objects a content-driven event shows, made from its package when it has them.</summary>
    public static readonly string[] PromoObjects = { "info_popup_icon_1", "info_popup_icon_2", "info_popup_icon_3", "info_popup_icon_4", "hud_button" };
    public const string TITLE_OBJECT = "EventTitleText";

    public EventsTabPopup? Owner;
    public EventsComponent? Event;
    public GameTextMesh? TitleText, DescriptionText, HeroHeaderText, TimeLeft, TotalCaption, TotalText, NextThresholdText;
    public readonly GameTextMesh?[] BonusTexts = new GameTextMesh?[BONUS_LINES];
    public GameTextMesh? Bonus1Text => BonusTexts[0];
    public GameTextMesh? Bonus2Text => BonusTexts[1];
    public GameTextMesh? Bonus3Text => BonusTexts[2];
    public GameObject? EventTitleRoot, EventBackgroundRoot, NextRewardRoot, GearIcon;
    public ClippedSprite? RewardBarFill;
    public EventKeyDisplay? KeyDisplay;
    public GameButton? EnterButton, EnlistButton, GearButton, GoToArenaButton, BuyKeyButton;
    /// <summary>The promotional objects made, by name.</summary>
    public readonly Dictionary<string, GameObject> PromoIcons = new(StringComparer.Ordinal);
    public string? FeaturedHero1, FeaturedHero2, FeaturedGear, BackgroundShown;
    public IHeroFigure? Rig1, Rig2;
    /// <summary>The resource the out-of-resource popup offers; the way in sets it before it opens the popup.</summary>
    public string? ItemRequirementEntityId;
    /// <summary>The purchase open for a shortfall, or null.</summary>
    public Kethrune.Shop.OutOfResourcePopupBehavior? Purchase { get; private set; }
    public double CurrentCurrencyEarned;
    private float lastUpdate;
    private Action? m_afterPurchase;

    // The right-hand column, where the hero header leads the bonus lines.
    private const float ColumnX = 235, LineTop = 140, LineStep = 27;
    /// <summary>A bounty's first three lines stand as its own template lays them: the first and third side by side, the second under them.</summary>
    public static readonly Vector3[] BountyLinePositions = { new(125, LineTop, -1), new(ColumnX, LineTop - LineStep, -1), new(345, LineTop, -1) };
    public static readonly Vector3 HeroFeet = new(-150, -12, -3), SecondHeroFeet = new(-345, -12, -3), GearAt = new(-345, 70, -3);
    public const float FigureWidth = 170, FigureHeight = 170;

    public void Build(EventsTabPopup owner)
    {
        Owner = owner;
        Event = owner.Event;
        var root = gameObject;
        WidgetArt.Sliced(root, "Tray", "tray", Vector3.Zero, Width, Height);
        var gold = EventScreenKit.Gold;
        var pale = EventScreenKit.Pale;

        EventTitleRoot = root.AddChild("EventTitleRoot");
        EventTitleRoot.Transform.LocalPosition = new Vector3(0, 226, -1);
        EventBackgroundRoot = root.AddChild("EventBackgroundRoot");
        EventBackgroundRoot.Transform.LocalPosition = new Vector3(-235, 88, -1);
        EventScreenKit.EventIcon(root, Event, new Vector3(-Width / 2 + 52, 222, -4), 68);

        HeroHeaderText = EventScreenKit.Text(root, "HeroHeaderText", new Vector3(ColumnX, 176, -1), 22, 430, bold: true, color: gold);
        for (int i = 0; i < BONUS_LINES; i++)
            BonusTexts[i] = EventScreenKit.Text(root, "Bonus" + (i + 1) + "Text", new Vector3(ColumnX, LineTop - LineStep * i, -1), 18, 430, color: new Color(0.7f, 1f, 0.7f));
        DescriptionText = EventScreenKit.Text(root, "DescriptionText", new Vector3(-235, -70, -1), 19, 440, color: pale, lines: 2);

        // The time left, the total and the next prize in a row, the bar under them.
        EventScreenKit.Text(root, "TimeLeftCaption", new Vector3(75, -4, -1), 18, 150, EventsTabPopup.Loc("events_time_left"));
        TimeLeft = EventScreenKit.Text(root, "TimeLeft", new Vector3(75, -32, -1), 24, 150, bold: true, color: gold);
        TotalCaption = EventScreenKit.Text(root, "TotalCaption", new Vector3(225, -4, -1), 18, 150, EventsTabPopup.Loc(GuildTotal ? "events_guild_total" : "events_your_total"));
        TotalText = EventScreenKit.Text(root, "TotalText", new Vector3(225, -32, -1), 26, 150, bold: true, color: gold);
        EventScreenKit.Text(root, "NextCaption", new Vector3(375, -4, -1), 18, 150, EventsTabPopup.Loc("events_next_prize"));
        NextRewardRoot = root.AddChild("NextRewardRoot");
        NextRewardRoot.Transform.LocalPosition = new Vector3(335, -32, -2);
        NextThresholdText = EventScreenKit.Text(root, "NextThresholdText", new Vector3(395, -32, -1), 24, 90, bold: true, color: gold);
        WidgetArt.Sliced(root, "RewardBarBack", "hud_bar", new Vector3(ColumnX, -70, -1), 420, 26);
        var fillHolder = root.AddChild("RewardBar");
        // The fill grows from its left edge.
        fillHolder.Transform.LocalPosition = new Vector3(ColumnX - 206, -70, -2);
        WidgetArt.Ensure(root.Host);
        RewardBarFill = fillHolder.AddComponent<ClippedSprite>();
        RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        RewardBarFill.Size = new Vector2(412, 18);

        if (!string.IsNullOrEmpty(Event?.EntryKey))
        {
            var keys = root.AddChild("KeyDisplay");
            keys.Transform.LocalPosition = new Vector3(ColumnX - 30, -108, -1);
            KeyDisplay = keys.AddComponent(new EventKeyDisplay(m_game));
            KeyDisplay.Build(Event!);
            // Out of keys, one is bought here rather than waited for.
            BuyKeyButton = UIFactory.Button(root, "BuyKeyButton", new Vector3(ColumnX + 165, -108, -3), 48, 44, "button_green", root, nameof(OnBuyKeyClicked), "", 26);
            UIFactory.SetText(UIFactory.LabelOf(BuyKeyButton.gameObject), "+");
            BuyKeyButton.gameObject.SetActive(NeedsKey);
        }

        EventScreenKit.Button(root, "RulesButton", new Vector3(-350, -168, -3), 200, "button_blue", root, nameof(OnEventRulesClicked), EventsTabPopup.Loc("events_rules_button"), 22);
        EventScreenKit.Button(root, "InfoButton", new Vector3(-135, -168, -3), 200, "button_blue", root, nameof(OnHeroInfoClicked), EventsTabPopup.Loc("events_info_button"), 22);
        BuildShopButtons(root);
        BuildGoButtons(root);
        Setup();
    }

    /// <summary>
    /// Fills what the event brings: its texts, its art, its featured heroes and gear and its icons, then what a kind's
    /// own page adds.
    /// </summary>
    public void Setup()
    {
        if (Owner == null || Event == null) return;
        string id = Owner.EventId;
        Owner.SetEventLoc(HeroHeaderText, "hero_header", "events_hero_header");
        for (int i = 0; i < BONUS_LINES; i++) Owner.SetEventLoc(BonusTexts[i], "bonus" + (i + 1));
        UIFactory.SetText(DescriptionText, EventScreenKit.OwnText(Event, id, "_description") ?? EventScreenKit.EventText(Event, id, "_body", "events_interior_body"));
        if (Event.EventType == EventsComponent.BOUNTY_EVENT)
            for (int i = 0; i < BONUS_LINES; i++)
                if (BonusTexts[i] is { } line)
                {
                    // The lines after the first three close up under them.
                    var at = i < BountyLinePositions.Length ? BountyLinePositions[i] : new Vector3(ColumnX, LineTop - LineStep * (i - 1), -1);
                    line.transform.LocalPosition = at with { Z = line.transform.LocalPosition.Z };
                    line.BoxSize = new Vector2(i is 0 or 2 ? 210 : 430, line.BoxSize.Y);
                    line.Commit();
                }
        SetupBackground();
        SetupTitle();
        if (Event.IsGeneric)
        {
            SetupHeroCharacter();
            SetupHeroCharacter2();
            SetupExampleGear();
            SetupIcons();
        }
        FinishSetup();
        Refresh();
    }

    /// <summary>The package of the event's promotional art: its own, when it names a plain one.</summary>
    public string? PromoPackage => Event?.BundleName is { Length: > 0 } name && IsPlainName(name) ? name : null;

    // Content names a package and a piece; only a plain name of the event's own package is looked up.
    private static bool IsPlainName(string name) => name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The event's painted background ("package:piece"), from its own promotional package.</summary>
    protected virtual void SetupBackground()
    {
        if (EventBackgroundRoot == null || Event?.EventBackground is not { Length: > 0 } background) return;
        int colon = background.IndexOf(':');
        string package = colon > 0 ? background[..colon] : PromoPackage ?? "";
        string piece = background[(colon + 1)..];
        if (package != PromoPackage || !IsPlainName(piece))
        {
            GameLog.error("Couldn't instantiate " + background + " out of bundle " + (PromoPackage ?? "(none)"), EventsManager.Section);
            return;
        }
        if (PromoArt(EventBackgroundRoot, piece, new Vector3(0, 0, 0.5f), 440, 200) != null) BackgroundShown = piece;
    }

    /// <summary>The title art of the promotional package with the event's title on it; the title alone without it.</summary>
    protected virtual void SetupTitle()
    {
        if (EventTitleRoot == null || Owner == null) return;
        if (PromoPackage is { } package && HasPiece(package, TITLE_OBJECT))
            PromoArt(EventTitleRoot, TITLE_OBJECT, new Vector3(0, 0, 0.5f), 560, 64);
        TitleText = EventScreenKit.Text(EventTitleRoot, "TitleText", new Vector3(0, 2, -1), 32, 500, bold: true, color: EventScreenKit.Gold);
        Owner.SetEventLoc(TitleText, "title", EventPackages.NameKey(m_game, Owner.EventId));
    }

    /// <summary>The first featured hero of the event's card pack.</summary>
    protected virtual void SetupHeroCharacter()
    {
        FeaturedHero1 = FlagshipCard(m_game, Event?.PrimaryCardPack, 1);
        if (FeaturedHero1 != null) Rig1 = SetupActiveCard(FeaturedHero1, HeroFeet, 1);
    }

    /// <summary>The second featured hero, only for an event without a gear pack: with one, the gear stands there.</summary>
    protected virtual void SetupHeroCharacter2()
    {
        if (!string.IsNullOrEmpty(Event?.PrimaryGearPack)) return;
        FeaturedHero2 = FlagshipCard(m_game, Event?.PrimaryCardPack, 2);
        // The second faces the first.
        if (FeaturedHero2 != null) Rig2 = SetupActiveCard(FeaturedHero2, SecondHeroFeet, -1);
    }

    // The hero's idling figure, fitted over the background; the figure goes with the page, even when it arrives late.
    private IHeroFigure? SetupActiveCard(string card, Vector3 feet, int direction) =>
        m_game.Get<IHeroFigures>().Create(card, gameObject, new HeroFigureBox(feet, FigureWidth, FigureHeight, direction));

    /// <summary>A card pack's featured card ("FlagshipCard1" or "FlagshipCard2"), when the pack exists and names a hero.</summary>
    public static string? FlagshipCard(GameContext game, string? packId, int which)
    {
        if (string.IsNullOrEmpty(packId) || Heroes.Reveal.CardCollectionPopup.CardPackOf(game.EntityTemplates, packId)?.GetValueOrDefault("FlagshipCard" + which) is not string card || card.Length == 0)
            return null;
        return game.EntityTemplates?.getEntityTemplateByName(card, true) != null ? card : null;
    }

    /// <summary>The best gear the event's gear pack can give.</summary>
    protected virtual void SetupExampleGear()
    {
        var pack = string.IsNullOrEmpty(Event?.PrimaryGearPack) ? null
            : m_game.EntityTemplates?.getEntityTemplateByName(Event.PrimaryGearPack, true)?.GetComponent<Gear.GearPackComponent>();
        if (pack?.GetFlagshipGear() is { Length: > 0 } gear) SetupGear(gear);
    }

    protected virtual void SetupGear(string gearId)
    {
        FeaturedGear = gearId;
        GearIcon = Gear.GearText.Icon(gameObject, "GearIcon", gearId, GearAt, 96).gameObject;
    }

    /// <summary>The promotional icons beside the first four bonus lines and the event's button in the background's corner.</summary>
    protected virtual void SetupIcons()
    {
        if (PromoPackage is not { } package) return;
        for (int i = 0; i < PromoObjects.Length; i++)
        {
            string piece = PromoObjects[i];
            if (!HasPiece(package, piece)) continue;
            bool hud = i == PromoObjects.Length - 1;
            var at = hud ? new Vector3(-52, 152, -4) : new Vector3(ColumnX - 200, LineTop - LineStep * i, -2);
            if (PromoArt(gameObject, piece, at, hud ? 60 : 26, hud ? 60 : 26) is { } made) PromoIcons[piece] = made.gameObject;
        }
        // The lines make room for their icons.
        for (int i = 0; i < 4; i++)
            if (PromoIcons.ContainsKey(PromoObjects[i]) && BonusTexts[i] is { } line)
            {
                line.transform.LocalPosition = line.transform.LocalPosition with { X = ColumnX + 16 };
                line.BoxSize = new Vector2(380, line.BoxSize.Y);
                line.Commit();
            }
    }

    private bool HasPiece(string package, string piece) => WidgetArt.Ensure(gameObject.Host, package) && gameObject.Host.Sprites.ContainsSprite(package, piece);

    private SpriteRenderer? PromoArt(GameObject parent, string piece, Vector3 at, float w, float h)
    {
        if (PromoPackage is not { } package || !HasPiece(package, piece))
        {
            GameLog.error("Couldn't instantiate " + piece + " out of bundle " + (PromoPackage ?? "(none)"), EventsManager.Section);
            return null;
        }
        return WidgetArt.Sprite(parent, piece, piece, at, w, h, package);
    }

    /// <summary>The last step of the page's set-up, where a kind's own page adds what it shows beyond the common one.</summary>
    protected virtual void FinishSetup() { }

    /// <summary>The way into the event after a purchase of its key; a kind's own page enters its map here.</summary>
    protected virtual void EnterEventMap() { }

    /// <summary>Enlist (heroes), gear and the arena, each shown when the event has something there.</summary>
    protected virtual void BuildShopButtons(GameObject root)
    {
        var row = new List<GameButton>();
        if (!string.IsNullOrEmpty(Event?.PrimaryCardPack))
            row.Add(EnlistButton = EventScreenKit.Button(root, "EnlistButton", Vector3.Zero, 200, "button_blue", root, nameof(OnEnlistClicked), EventsTabPopup.Loc("events_enlist_button"), 22));
        // Gear is offered where the shop sells a pack tied to the event.
        if (Event?.HasRelevantGear == true)
            row.Add(GearButton = EventScreenKit.Button(root, "GearButton", Vector3.Zero, 200, "button_blue", root, nameof(OnGearClicked), EventsTabPopup.Loc("events_gear_button"), 22));
        if (Event?.EventType == EventsComponent.PVP_EVENT)
            row.Add(GoToArenaButton = EventScreenKit.Button(root, "GoToArenaButton", Vector3.Zero, 200, "button_blue", root, nameof(OnGoToArenaClicked), EventsTabPopup.Loc("events_arena_button"), 22));
        for (int i = 0; i < row.Count; i++) row[i].transform.LocalPosition = new Vector3(-350 + 215 * i, -232, -3);
    }

    /// <summary>The prizes button and the way in: a horde's or run's own page, else the event's details.</summary>
    protected virtual void BuildGoButtons(GameObject root)
    {
        EventScreenKit.Button(root, "AllPrizesButton", new Vector3(330, -168, -3), 240, "button_green", root, nameof(OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 22);

        // A horde event's run starts from its own page, which this button opens.
        bool runPage = Runs.EventRunPage.Handles(Event?.EventType) && m_game.Get<INavigation>().IsRouted(ScreenNames.EventRunPage);
        if (runPage || (Event?.EventType == EventsComponent.HORDE_EVENT && m_game.Get<INavigation>().IsRouted(ScreenNames.HordeInfoPopup)))
            EnterButton = EventScreenKit.Button(root, "EnterButton", new Vector3(330, -232, -3), 240, "button_gold", root, nameof(OnEnterClicked), EventsTabPopup.Loc("horde_info_enter"), 24);
        else if (Event != null)
            EnterButton = EventScreenKit.Button(root, "DetailsButton", new Vector3(330, -232, -3), 240, "button_gold", root, nameof(OnDetailsClicked), EventsTabPopup.Loc("events_details_button"), 24);
    }

    /// <summary>A guild event's total is the guild's.</summary>
    public bool GuildTotal => Event?.EventType == EventsComponent.GUILD_EVENT;

    /// <summary>
    /// The figure the thresholds count: the player's event currency, or for a guild event the guild's (its currency,
    /// else the keys it won in this run).
    /// </summary>
    public double CurrentTotal()
    {
        var player = m_game.Player;
        if (player == null || Event == null) return 0;
        string? currency = Event.EventCurrencyId is { Length: > 0 } c ? c : null;
        if (!GuildTotal) return currency == null ? 0 : player.GetResourceValue(currency);
        if (player.Guild is not { } guild) return 0;
        if (currency != null) return guild.GetResourceValue(currency);
        return GuildKeys(guild, Event, Owner?.EventId ?? "", EventsManager.Of(m_game)?.GetCurrentEventTimes(Owner?.EventId ?? "")?.GetValueOrDefault("Start") ?? 0);
    }

    /// <summary>
    /// The keys a guild won in the run: its record's count, as its board ranks it; the wallet, which every reply keeps
    /// current, holds those won since that record came, so the larger stands.
    /// </summary>
    public static double GuildKeys(IGuild guild, EventsComponent ev, string eventId, double runStartMs)
    {
        double held = 0;
        foreach (var key in new[] { ev.EventKey1, ev.EventKey2, ev.EventKey3, ev.EventKey4 })
            if (!string.IsNullOrEmpty(key)) held += guild.GetResourceValue(key);
        return Math.Max(held, guild.EventScore(eventId, runStartMs));
    }

    /// <summary>The total, the next prize and the bar, from the wallet it counts and the event's threshold table.</summary>
    public void Refresh()
    {
        var table = ThresholdTable(m_game, Event);
        double c = CurrentTotal();
        CurrentCurrencyEarned = c;
        UIFactory.SetText(TotalText, EventsTabPopup.Number(c));
        var next = table?.NextReward(c);
        if (NextRewardRoot != null) foreach (var child in NextRewardRoot.Children.ToList()) child.Destroy();
        if (next == null)
        {
            UIFactory.SetText(NextThresholdText, EventsTabPopup.Loc("events_complete"));
        }
        else
        {
            UIFactory.SetText(NextThresholdText, EventsTabPopup.Number(table!.NextThreshold(c)));
            if (next.GetEntityTemplateId() is { Length: > 0 } prize && NextRewardRoot != null)
                WidgetArt.Sprite(NextRewardRoot, "Prize", WidgetArt.ResourceIcon(prize), Vector3.Zero, 48, 48, WidgetArt.Icons);
        }
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, (float)(table?.Progress(c) ?? 0), 1);
        UpdateTimeLeft();
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void UpdateTimeLeft() => UIFactory.SetText(TimeLeft, TimeLeftText(m_game, Owner?.EventId));

    /// <summary>"Ended" for an event the player's record says is over, else the time to its end (empty once past).</summary>
    public static string TimeLeftText(GameContext game, string? eventId, CountdownText? cache = null)
    {
        var player = game.Player;
        if (player == null || string.IsNullOrEmpty(eventId)) return "";
        if (EventPackages.IsOver(player, eventId)) return QZ.Loc("motd_ended");
        double end = EventsManager.Of(game)?.EventEndMilliseconds(eventId) ?? 0;
        double left = Math.Truncate((end - player.PlayerNowTime) / 1000.0);
        if (left <= 0) return "";
        return cache != null ? cache.Format(left, true) : Util.FormatTime(left, true);
    }

    public static StreakRewardsComponent? ThresholdTable(GameContext game, EventsComponent? ev) =>
        string.IsNullOrEmpty(ev?.CurrencyTotalRewards) ? null
            : game.EntityTemplates?.getEntityTemplateByName(ev.CurrencyTotalRewards, true)?.GetComponent<StreakRewardsComponent>();

    /// <summary>The event's key is needed and none is held, outside a run of its own map.</summary>
    public bool NeedsKey => Event?.EntryKey is { Length: > 0 } key && m_game.Player is { } p && p.GetResourceValue(key, true) <= 0
        && p.CurrentMap?.MissionName != Event.LinkedMission;

    /// <summary>The event's own page, where its run is entered.</summary>
    public void OnEnterClicked() => OpenOwnPage();

    /// <summary>No key held: one is offered for gems, and a bought key goes on to the event's own page.</summary>
    public void OnBuyKeyClicked()
    {
        if (Owner == null || !NeedsKey) return;
        ItemRequirementEntityId = Event!.EntryKey;
        m_afterPurchase = OpenOwnPage;
        ShowOORPopup();
    }

    private void OpenOwnPage()
    {
        if (Owner == null) return;
        bool runPage = Runs.EventRunPage.Handles(Event?.EventType);
        var (eventId, onWorldMap) = (Owner.EventId, Owner.onWorldmap);
        Owner.Close();
        if (runPage) m_game.Get<INavigation>().Open(ScreenNames.EventRunPage, new EventScreenRequest(eventId, onWorldMap));
        else m_game.Get<INavigation>().Open(ScreenNames.HordeInfoPopup, new HordeInfoRequest(eventId, onWorldMap));
    }

    /// <summary>One of <see cref="ItemRequirementEntityId"/> for gems; the answer comes as <see cref="OnOORSuccess"/> or <see cref="OnOORFail"/>.</summary>
    public void ShowOORPopup()
    {
        if (string.IsNullOrEmpty(ItemRequirementEntityId)) return;
        Purchase = Kethrune.Shop.OutOfResourcePopupBehavior.Open(m_game, ItemRequirementEntityId, 1, "");
        if (Purchase == null) return;
        Purchase.OnCloseTarget = gameObject;
        Purchase.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        Purchase.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
    }

    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event.horde.BuyKey", "EventPopup");
        if (!IsAlive) return;
        KeyDisplay?.Sync();
        var then = m_afterPurchase;
        m_afterPurchase = null;
        EnterEventMap();
        then?.Invoke();
    }

    public void OnOORFail()
    {
        m_afterPurchase = null;
        GameLog.debug("failed OOR", EventsManager.Section);
    }

    public void OnEventRulesClicked()
    {
        if (Owner != null) EventRulesPopup.Open(m_game, Owner.EventId);
    }

    /// <summary>The pack info in the style of the event's kind.</summary>
    public void OnHeroInfoClicked()
    {
        if (Owner != null && Event != null) EventPackInfoPopupBase.OpenFor(m_game, Event, Owner.EventId);
    }

    /// <summary>The shop's heroes, behind the doors.</summary>
    public void OnEnlistClicked() => OpenShop(ShopTab.Heroes);

    /// <summary>The shop's gear, where the event's pack is sold.</summary>
    public void OnGearClicked() => OpenShop(ShopTab.Gear);

    private enum ShopTab { Heroes, Gear }

    private void OpenShop(ShopTab tab) => Doors.CloseThen(() =>
    {
        m_game.Get<INavigation>().Open(ShopName, tab.ToString());
        Doors.OpenThen(static () => { });
    });

    public const string ShopName = "ShopPopup", ArenaScene = PvPInfoTab.ARENA_SCENE, FindMatch = "OnFindMatchClicked";

    /// <summary>
    /// To the arena's hall, looking for a match at once; in the hall already, the match is looked for there. A player
    /// without a screen name chooses one first; one without the arena's research is told so, as the town's door tells.
    /// </summary>
    public void OnGoToArenaClicked()
    {
        if (m_game.Player is { CanUseArena: false })
        {
            OKPopupBehavior.Open(QZ.Loc("town_arenaresearchrequired_title"), QZ.Loc("town_arenaresearchrequired_body"));
            return;
        }
        Owner?.Close();
        var scenes = m_game.SceneManager;
        if (scenes?.ActiveScene == ArenaScene)
        {
            GameLog.warn("ControllerScene is PreCombatScene", EventsManager.Section);
            scenes.getActiveScene()?.SendMessage(FindMatch);
            return;
        }
        if (string.IsNullOrEmpty(m_game.Authentication.ScreenName) && m_game.Get<INavigation>().IsRouted(ScreenNames.CreateScreennamePopup))
        {
            m_game.Get<INavigation>().Open(ScreenNames.CreateScreennamePopup, null);
            return;
        }
        if (!m_game.Get<INavigation>().ShowScene(ArenaScene)) return;
        var game = m_game;
        // The match is looked for once the hall stands behind open doors.
        void Find()
        {
            if (game.SceneManager is { ActiveScene: ArenaScene } s) s.getActiveScene()?.SendMessage(FindMatch);
        }
        Doors.WhenOpen(Find);
    }

    /// <summary>The event's own page, with the panel of its kind.</summary>
    public void OnDetailsClicked()
    {
        if (Owner == null) return;
        var request = new EventScreenRequest(Owner.EventId, Owner.onWorldmap);
        Owner.Close();
        EventsPopup.OpenFor(m_game, request);
    }

    public void OnAllPrizesClicked()
    {
        if (Owner == null) return;
        EventThresholdRewardsPopup.Open(m_game, CurrentCurrencyEarned, Owner.EventId);
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate < 1f) return;
        lastUpdate = Engine.Time.time;
        UpdateTimeLeft();
        BuyKeyButton?.gameObject.SetActive(NeedsKey);
    }
}
