/*
 * Shows the live messages of the day in a popup and decides when a scene should bring that popup
 * up unasked. Build makes the object tree and fills the fields; Open creates and shows the popup;
 * Start then picks and sorts the live messages, gives each a button and clicks the first.
 * SetupEntry fills the normal and the expanded view for one id and leaves currentMotdID,
 * actionParam and motdEndTime for the action methods and the timer. CheckForForceOpenMOTD and
 * ForcedNewsDue need no popup: they share the seen list and the last opening time with it through
 * DeviceStore.
 */
using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.UI;

/// <summary>
/// The news: the live messages of the day as a row of buttons, newest first, the unseen ones marked, and the selected
/// message with its banner, date, countdown, body and action button. Opening a message remembers it as seen.
/// </summary>
public sealed class MOTDPopupBehavior : PopupBehavior
{
    public const string TEMPLATE_NAME = "MOTDPopup";
    /// <summary>
    /// One step of the row is 150 + 9 = 159 units. Build sizes the clipped row with it and the
    /// arrows scroll by it, so the two stay in line when either number changes.
    /// </summary>
    public const float ButtonWidth = 150, PaddingRight = 9, MaxTextHeight = 215;
    /// <summary>
    /// Two hours in seconds, the unit of MOTDMatrix.NowSeconds and of the nag flag it is compared
    /// with.
    /// </summary>
    public const double NagSeconds = 2 * 3600;
    private const string Section = "MOTD";

    /// <summary>
    /// Build assigns these slots. The code tests them for null before it calls on them, so a layout
    /// without one of them still works.
    /// </summary>
    public GameTextMesh? TitleText, BodyText, ActionButtonLabel, DateText, TimerText, SplashText1, SplashText2, EmptyText;
    public GameTextMesh? ExpandedTitleText, ExpandedBodyLeftText, ExpandedBodyRightText, ExpandedActionButtonLabel;
    public GameObject? MainBodyContainer, ExpandedBodyContainer, ActionButton, ExpandedActionButton, CloseButton, ReadMoreButton, IconContainer, ExpandedIconContainer;
    public GameObject? ScrollLeftButton, ScrollRightButton, RowContainer;
    /// <summary>The row of message buttons: it scrolls (drag, wheel, arrows) when it holds more than fit.</summary>
    public ScrollPanel? ScrollPanel;
    public const int VisibleButtons = 5;
    /// <summary>
    /// The selected message's body after Unescape and before the text box cuts it, so IsCut has the
    /// whole text to compare with.
    /// </summary>
    public string OriginalBody = "";
    public MOTDButton? ActiveButton;
    /// <summary>
    /// Milliseconds, set once in Start; IsLive wants seconds, hence the division by 1000 wherever
    /// it is passed on.
    /// </summary>
    public double openTime;
    /// <summary>
    /// Seconds, unlike openTime. Zero stands for "no countdown" and hides the timer text.
    /// </summary>
    public double motdEndTime;
    public string platform = "";
    public string? actionParam;
    public string currentMotdID = "";
    public readonly List<MOTDButton> Buttons = new();
    /// <summary>
    /// The selected message's action, used both as the messageName of the action buttons and as the
    /// end of their label's language key.
    /// </summary>
    private string? _action;
    /// <summary>
    /// Holds the time of the next timer refresh, not of the last one: Update sets it to now + 1.
    /// </summary>
    private double _lastUpdate;

    public override string PopupName => "MOTDPopup";

    /// <summary>
    /// Returns null when the layout can't be created; in that case nothing is opened and no
    /// analytics event is counted.
    /// </summary>
    public static MOTDPopupBehavior? Open()
    {
        var popup = CreateLayout<MOTDPopupBehavior>(TEMPLATE_NAME);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        ModelServices.Of(popup.Host).Get<IAnalytics>().Count("PopUp.MOTD");
        return popup;
    }

    protected override void Start()
    {
        openTime = MOTDMatrix.NowSeconds() * 1000;
        var prefs = DeviceStore.Current;
        // Stamped before the messages are filtered, so opening an empty popup counts as well. The
        // force checks compare this second with each message's startTime.
        prefs.SetInt(MOTDMatrix.LAST_SEEN, (int)(openTime / 1000));
        prefs.Save();
        platform = MOTDMatrix.PlatformKey();
        double now = MOTDMatrix.NowSeconds();
        var live = MOTDMatrix.Messages(HostGameState.Of(Host).MOTDV2Matrix, platform).Where(m => MOTDMatrix.IsLive(m, openTime / 1000, now)).ToList();
        // Newest first, so Buttons[0] below is the latest message. A message without a startTime
        // counts as 0 and goes to the end; messages with equal starts have no guaranteed order, as
        // List.Sort is not stable.
        live.Sort(CompareEntriesByTime);
        EmptyText?.gameObject.SetActive(live.Count == 0);
        MainBodyContainer?.SetActive(live.Count > 0);
        // Read once, before the first button is clicked below, so the marks show what was unseen
        // when the popup opened.
        var seen = MOTDMatrix.SeenIds();
        // An inactive parent for the buttons that no slot is showing. Each button is created here
        // and BindSlot moves it out and back.
        var parked = gameObject.AddChild("ParkedButtons");
        parked.SetActive(false);
        _parked = parked;
        for (int d = 0; d < live.Count; d++)
        {
            string id = MOTDMatrix.Id(live[d]);
            var go = ObjectTemplates.Instantiate(MOTDButton.TEMPLATE_NAME, parked);
            var button = go?.GetComponent<MOTDButton>();
            // A button that can't be created is skipped, so Buttons may be shorter than live.
            // Later code goes by Buttons.Count for that reason.
            if (button == null) continue;
            go!.SetLayerRecursively(gameObject.Layer);
            button.Setup(live[d].GetValueOrDefault("asset") as string, live[d].GetValueOrDefault("promo") as string ?? "", id, !seen.Contains(id), this);
            Buttons.Add(button);
        }
        // Set after the loop, when Buttons is complete. Without a scroll panel there are no slots
        // to move the buttons out of the inactive parent, so they are hung straight under the
        // popup.
        if (ScrollPanel != null) ScrollPanel.Source = new ScrollItems(() => Buttons.Count, CreateSlot, BindSlot);
        else foreach (var b in Buttons) b.gameObject.SetParent(gameObject);
        UpdateArrows();
        if (Buttons.Count > 0)
        {
            ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + Buttons[0].MOTDId);
            Buttons[0].OnClick();
        }
    }

    /// <summary>
    /// Null until Start has run; BindSlot tests it before it parks a button.
    /// </summary>
    private GameObject? _parked;

    // The panel's rows are slots; each message keeps its own button, which moves into the slot showing it.
    private GameObject CreateSlot(GameObject parent)
    {
        var slot = parent.AddChild("MOTDSlot");
        slot.Layer = gameObject.Layer;
        return slot;
    }

    private void BindSlot(GameObject slot, int index)
    {
        // The old button is parked before the index is checked, so an index out of range leaves
        // the slot empty. ToList copies the children first, because SetParent changes the very
        // list being walked.
        foreach (var child in slot.Children.ToList())
            if (child.GetComponent<MOTDButton>() is { } held && _parked != null) held.gameObject.SetParent(_parked);
        if (index < 0 || index >= Buttons.Count) return;
        var go = Buttons[index].gameObject;
        // The button itself is moved, not copied, so it keeps its state while it scrolls in and
        // out. Position and layer are set again for the new parent.
        go.SetParent(slot);
        go.Transform.LocalPosition = new Vector3(0, 0, -1);
        go.SetLayerRecursively(gameObject.Layer);
    }

    private void UpdateArrows()
    {
        // An arrow shows when more than one unit is left on its side, so a tiny remainder doesn't
        // keep it alive. With a MaxOffset of 318, offset 0 shows the right arrow, 159 shows both
        // and 317.5 the left one.
        bool scrolls = ScrollPanel is { MaxOffset: > 0 };
        float offset = ScrollPanel?.Offset ?? 0;
        ScrollLeftButton?.SetActive(scrolls && offset > 1);
        ScrollRightButton?.SetActive(scrolls && offset < ScrollPanel!.MaxOffset - 1);
    }

    /// <summary>
    /// Moves by four of the five visible buttons, 4 × 159 = 636 units, so one button stays in view
    /// as a landmark. From offset 700 it goes to 64; from 300 it stops at 0.
    /// </summary>
    public void OnScrollLeft() => ScrollPanel?.ScrollTo(MathF.Max(0, ScrollPanel.Offset - (ButtonWidth + PaddingRight) * (VisibleButtons - 1)));

    /// <summary>
    /// The same step to the right, held at MaxOffset: from 0 with a MaxOffset of 318 it goes to
    /// 318, not 636.
    /// </summary>
    public void OnScrollRight() => ScrollPanel?.ScrollTo(MathF.Min(ScrollPanel.MaxOffset, ScrollPanel.Offset + (ButtonWidth + PaddingRight) * (VisibleButtons - 1)));

    /// <summary>The later start first.</summary>
    public static int CompareEntriesByTime(Dictionary<string, object?> a, Dictionary<string, object?> b) =>
        (MOTDMatrix.Seconds(b, "startTime") ?? 0).CompareTo(MOTDMatrix.Seconds(a, "startTime") ?? 0);

    public void SetActiveButton(MOTDButton button)
    {
        // Clicking the active button again must not deselect it, and a button already destroyed
        // must not be called, hence the three tests before Deselect.
        if (ActiveButton != null && ActiveButton != button && ActiveButton.IsAlive) ActiveButton.Deselect();
        ActiveButton = button;
    }

    public void SetupEntry(string id)
    {
        // Looked up again by id on each selection, so the texts come from the matrix and the
        // language as they are now, not as they were when the button was made.
        var message = MOTDMatrix.Messages(HostGameState.Of(Host).MOTDV2Matrix, platform).FirstOrDefault(m => MOTDMatrix.Id(m) == id);
        HideExpandedView();
        // The end is measured against the opening time, so a message that runs out while the popup
        // is open can still be read: opened at 1,000 with an end of 1,010, it is still accepted at
        // 1,050. A refused id leaves the previous message's texts in place.
        if (message == null || !MOTDMatrix.IsLive(message, openTime / 1000, MOTDMatrix.NowSeconds())) return;
        // Must be set before the fetch below, whose callback compares it with the id it was
        // started for.
        currentMotdID = id;
        // Both banners stay hidden until the new picture arrives, or for good when PictureUrl
        // gives null, so the last message's picture never stands over this one's text.
        IconContainer?.SetActive(false);
        ExpandedIconContainer?.SetActive(false);
        if (MOTDMatrix.PictureUrl(message.GetValueOrDefault("asset") as string, "banner.png") is { } url)
            RemotePicture.Fetch(this, url, collection =>
            {
                // A banner that arrives after another message was chosen waits in the cache for its own turn.
                if (currentMotdID != id) return;
                ShowBanner(IconContainer, collection, BannerSize);
                ShowBanner(ExpandedIconContainer, collection, ExpandedBannerSize);
            });
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + id);
        double start = MOTDMatrix.Seconds(message, "startTime") ?? 0;
        // The start is Unix seconds, turned into the device's own time zone before it is
        // formatted; a missing start counts as 0 and gives the date of the Unix epoch.
        UIFactory.SetText(DateText, LocalFormat.LongDate(DateTimeOffset.FromUnixTimeSeconds((long)start).ToLocalTime().DateTime));
        _action = message.GetValueOrDefault("action") as string;
        bool hasAction = !string.IsNullOrEmpty(_action);
        ActionButton?.SetActive(hasAction);
        ExpandedActionButton?.SetActive(hasAction);
        if (hasAction)
        {
            // The message's action replaces the "OnCloseClicked" given to both buttons in Build.
            // The action methods below are therefore reached by name: renaming one breaks messages
            // that carry the old name, though the compiler finds no caller.
            foreach (var go in new[] { ActionButton, ExpandedActionButton })
                if (go?.GetComponent<GameButton>() is { } b) b.messageName = _action!;
            // An action of "OpenResearch" looks up "motd_action_OpenResearch", so a new action
            // needs its own language entry.
            string label = Language.Get("motd_action_" + _action, LangConstants.GENERAL_SHEET);
            UIFactory.SetText(ActionButtonLabel, label);
            UIFactory.SetText(ExpandedActionButtonLabel, label);
            // A message without its own parameter keeps the one read last.
            if (message.GetValueOrDefault("actionParam") is string param) actionParam = param;
        }
        Splash(SplashText1, message, "splashText1");
        Splash(SplashText2, message, "splashText2");
        // Unescaped first, since SplitColumns looks for real line breaks and IsCut compares
        // against the text as shown.
        OriginalBody = Unescape(message.GetValueOrDefault("body") as string ?? "");
        UIFactory.SetText(BodyText, OriginalBody);
        var (left, right) = SplitColumns(OriginalBody);
        UIFactory.SetText(ExpandedBodyLeftText, left);
        UIFactory.SetText(ExpandedBodyRightText, right);
        // The whole text waits behind "Read more" when the box cuts it.
        ReadMoreButton?.SetActive(BodyText != null && IsCut(BodyText, OriginalBody));
        // Just a boolean true turns the countdown on; a missing value or the text "true" leaves it
        // at 0.
        motdEndTime = message.GetValueOrDefault("showTime") is true ? MOTDMatrix.Seconds(message, "endTime") ?? 0 : 0;
        // Called at once, as Update may not refresh the timer for up to a second and would leave
        // the last message's countdown standing.
        UpdateTimer();
        string title = message.GetValueOrDefault("title") as string ?? "";
        UIFactory.SetText(TitleText, title);
        UIFactory.SetText(ExpandedTitleText, title);
    }

    public const float BodyHeight = 110;

    /// <summary>
    /// Both sizes are the same here; the expanded banner looks smaller because Build scales its
    /// container.
    /// </summary>
    public static readonly Vector2 BannerSize = new(880, 150), ExpandedBannerSize = new(880, 150);

    private static void ShowBanner(GameObject? holder, string collection, Vector2 size)
    {
        if (holder == null) return;
        // The renderer is reused from one message to the next, so the holder has one at most from
        // here.
        var r = holder.GetComponent<SpriteRenderer>() ?? holder.AddComponent<SpriteRenderer>();
        r.SetSprite(collection, RemotePicture.Sprite);
        r.Size = size;
        holder.SetActive(true);
    }

    /// <summary>Whether the text box shows less than the whole text.</summary>
    public static bool IsCut(GameTextMesh box, string text)
    {
        // White space is left out of the count because wrapping can change it without losing text.
        // "a b c" shown as "a b" counts 2 against 3 and is cut. The height test catches text that
        // is all there but runs more than one unit past the box, which AllowOverflow in Build
        // makes possible.
        static string Letters(string s) => new(s.Where(c => !char.IsWhiteSpace(c)).ToArray());
        return Letters(box.ProcessedText).Length < Letters(text).Length || box.printedSize.Y > box.BoxSize.Y + 1;
    }

    /// <summary>The body in two columns for the expanded view, split between paragraphs near its middle.</summary>
    public static (string Left, string Right) SplitColumns(string body)
    {
        // Dropping "\r" first lets Windows line ends count as paragraph breaks too. A body of a
        // single paragraph is returned whole on the left.
        var paragraphs = body.Replace("\r", "").Split("\n\n");
        if (paragraphs.Length < 2) return (body, "");
        int total = body.Length, run = 0, cut = 0;
        // Adds up paragraph lengths until half the body is reached. Lengths 10, 30 and 20 make a
        // body of 64 with its two breaks, so half is 32: 10 is short, 40 is enough, and two
        // paragraphs go left and one right. The loop stops before the last paragraph, so the right
        // column is left with at least one.
        for (; cut < paragraphs.Length - 1; cut++)
        {
            run += paragraphs[cut].Length;
            if (run >= total / 2) { cut++; break; }
        }
        cut = Math.Clamp(cut, 1, paragraphs.Length - 1);
        return (string.Join("\n\n", paragraphs[..cut]), string.Join("\n\n", paragraphs[cut..]));
    }

    /// <summary>The whole message over the popup: the row of messages steps aside until "Back".</summary>
    public void ShowExpandedView()
    {
        MainBodyContainer?.SetActive(false);
        RowContainer?.SetActive(false);
        ExpandedBodyContainer?.SetActive(true);
    }

    public void HideExpandedView()
    {
        // Runs for "Back" and at the start of each SetupEntry, so choosing a message always leaves
        // the expanded view. The body comes back only if there are buttons; otherwise an empty
        // panel would cover the "no news" text.
        ExpandedBodyContainer?.SetActive(false);
        RowContainer?.SetActive(true);
        MainBodyContainer?.SetActive(Buttons.Count > 0);
        UpdateArrows();
    }

    private static void Splash(GameTextMesh? slot, Dictionary<string, object?> message, string key)
    {
        if (slot == null) return;
        // The key is also the stem of the styling keys: "splashText1" reads "splashText1Color1",
        // "splashText1Color2" and "splashText1Font". A slot without text is hidden, and its
        // styling is not read.
        var text = message.GetValueOrDefault(key) as string;
        slot.gameObject.SetActive(!string.IsNullOrEmpty(text));
        if (string.IsNullOrEmpty(text)) return;
        if (message.GetValueOrDefault(key + "Color1") is string c1) slot.color = ColorUtil.FromRGBString(c1);
        if (message.GetValueOrDefault(key + "Color2") is string c2) slot.color2 = ColorUtil.FromRGBString(c2);
        if (message.GetValueOrDefault(key + "Font") is string font && font.Length > 0) slot.FontName = font + "-Font";
        UIFactory.SetText(slot, text);
    }

    /// <summary>
    /// Turns a backslash followed by a letter, as two characters in the server's text, into the
    /// real line break, tab or return, and an escaped apostrophe into a plain one.
    /// </summary>
    public static string Unescape(string body) =>
        body.Replace("\\n", "\n").Replace("\\t", "\t").Replace("\\r", "\r").Replace("\\'", "'");

    public void UpdateTimer()
    {
        if (TimerText == null) return;
        // Zero hides the timer. With an end of 5,000 and a clock at 4,400, the branch below hands
        // 600 seconds to FormatTime.
        TimerText.gameObject.SetActive(motdEndTime != 0);
        if (motdEndTime < 0) UIFactory.SetText(TimerText, Language.Get("motd_ended", LangConstants.GENERAL_SHEET));
        else if (motdEndTime > 0)
        {
            double left = motdEndTime - MOTDMatrix.NowSeconds();
            UIFactory.SetText(TimerText, Util.FormatTime(Math.Floor(left), true));
        }
    }

    protected override void Update()
    {
        // Done on every frame because a drag or the wheel moves the row without calling this
        // class.
        UpdateArrows();
        double now = Host.Time.RealtimeSinceStartupDouble;
        // The timer shows whole seconds, so once a second is enough: a refresh at 12.3 puts the
        // next at 13.3 or later.
        if (now < _lastUpdate) return;
        _lastUpdate = now + 1;
        UpdateTimer();
    }

    // ---- actions ----

    public void OpenShopPage()
    {
        // Like the other actions, it closes the popup first and then goes on reading Host and the
        // message fields, so Close must leave them usable until the method returns.
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".Shop" + (actionParam ?? ""));
        OpenShopBehindTheDoors(string.IsNullOrEmpty(actionParam) ? "" : actionParam);
    }

    public void OpenCardPack()
    {
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".ShopHeroes");
        // Goes to the heroes page whatever actionParam holds, unlike OpenShopPage.
        OpenShopBehindTheDoors(HEROES_PAGE);
    }

    public const string HEROES_PAGE = "Heroes";

    /// <summary>The doors close over the scene, the shop opens on the page (its default for an unknown one), and they open on it.</summary>
    private void OpenShopBehindTheDoors(string page)
    {
        // Taken now: the popup may be gone by the time the doors have closed.
        var model = ModelServices.Of(Host);
        // The shop is opened inside the callback, once the doors hide the change of screen. The
        // second callback is empty because nothing has to follow the opening.
        Doors.CloseThen(() =>
        {
            model.Get<IShop>().OpenShop(page);
            Doors.OpenThen(() => { });
        });
    }

    /// <summary>Only web links leave the game; anything else the server sends is refused.</summary>
    public void CrossPromo()
    {
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".xpromo." + (GameConstants.IS_KINDLE ? "kindle." : "android.") + actionParam);
        if (IsWebLink(actionParam)) Kethrune.Core.NativeComposer.Open(actionParam!);
        else GameLog.warn("Refusing to open " + actionParam, Section);
    }

    /// <summary>
    /// Null, a relative path and other schemes such as "mailto" give false. A true result also
    /// means the text is not null, which CrossPromo relies on. Uri lower-cases the scheme, so
    /// capitals in it still match.
    /// </summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public void OpenResearch()
    {
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".Research");
        // As the town's academy does when tapped.
        var navigation = ModelServices.Of(Host).Get<INavigation>();
        // Outside the town the tap just closes the news and is counted; OpenWorldMap follows the
        // same rule.
        if (navigation.ActiveScene == ScreenNames.TownScene) navigation.Open(ScreenNames.ResearchPopup);
    }

    public void OpenWorldMap()
    {
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".WorldMap");
        var navigation = ModelServices.Of(Host).Get<INavigation>();
        if (navigation.ActiveScene == ScreenNames.TownScene) navigation.ShowScene(ScreenNames.WorldMapScene);
    }

    /// <summary>The squad's commander in the hero details.</summary>
    public void ShowCommanderHDP()
    {
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".HDP");
        // Covers both a missing deck and a deck without a commander; the popup is already closed
        // by then.
        if (HostGameState.Of(Host).Deck?.Commander is not { } commander)
        {
            GameLog.warn("No commander for the news to show", Section);
            return;
        }
        ModelServices.Of(Host).Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, commander);
    }

    public const string GUILD_EVENT_TYPE = "guild";

    /// <summary>
    /// In the town, with an event running: a guild event opens the guild hall on its events view; other kinds open
    /// nothing. Away from the town it does nothing; in the town between events the player is told that none runs.
    /// </summary>
    public void ShowEventInfo()
    {
        var player = HostGameState.Of(Host).Player;
        OnCloseClicked();
        ModelServices.Of(Host).Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".EventInfo");
        var navigation = ModelServices.Of(Host).Get<INavigation>();
        if (navigation.ActiveScene != ScreenNames.TownScene)
        {
            GameLog.info("The news shows its event only from the town, not from " + navigation.ActiveScene, Section);
            return;
        }
        // A null player fails this pattern too and gets the same "none" message as a player
        // between events.
        if (player is not { HasActiveEvents: true })
        {
            GameLog.info("No event is running for the news to show", Section);
            OKPopupBehavior.Open(QZ.Loc("motd_title"), QZ.Loc("motd_event_info_none"));
            return;
        }
        // The first active template alone decides. An empty list gives null, which is logged as
        // "none" and opens nothing.
        string? type = player.ActiveEventTemplates().FirstOrDefault()?.EventType;
        if (type != GUILD_EVENT_TYPE)
        {
            GameLog.info("The running event is of the kind " + (type ?? "none") + ", which the news opens no screen for", Section);
            return;
        }
        navigation.Open(ScreenNames.GuildHall, ScreenNames.GuildEventsTab);
    }

    public void OnCloseClicked() => Close();

    public override void CleanUp()
    {
        // The side menu's news entry and its unread badge follow what was read here.
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is { IsAlive: true } menu) menu.CheckForMOTDButton();
        base.CleanUp();
    }

    public override void HandleEscapeIntent() => Close();

    // ---- the force rule ----

    /// <summary>
    /// Whether the town opens the news by itself: a live message newer than the last opening asks for it and the
    /// commander is of level 10 or more. It also drops ids of messages no longer live from the seen list.
    /// </summary>
    public static bool CheckForForceOpenMOTD(Kethrune.Player.Player? player, Dictionary<string, object?> matrix) =>
        CheckForForceOpenMOTD(player, matrix, RewardManager.CommanderLevel());

    public static bool CheckForForceOpenMOTD(Kethrune.Player.Player? player, Dictionary<string, object?> matrix, int commanderLevel)
    {
        string key = MOTDMatrix.PlatformKey();
        var prefs = DeviceStore.Current;
        var seen = MOTDMatrix.SeenIds();
        // Zero when the news was never opened, so any message with a start above 0 counts as
        // newer.
        double lastSeen = prefs.GetInt(MOTDMatrix.LAST_SEEN, 0);
        double now = MOTDMatrix.NowSeconds();
        double nag = player?.GetFlagValue(MOTDMatrix.NAG_FLAG) ?? 0;
        // Forgets the last opening, so news already opened can force itself again once two hours
        // have passed since the nag flag. With a flag of 10,000 that begins at 17,200. Without a
        // player the flag counts as 0. While FTUE_LOADED_IN_SESSION is true the reset is off.
        if (!GameConstants.FTUE_LOADED_IN_SESSION && now - nag >= NagSeconds) lastSeen = 0;
        // Must come before the seen list is written: with no platforms nothing would be kept, and
        // the list would be wiped.
        if (matrix.GetValueOrDefault("Platforms") == null) return false;
        bool force = false;
        var kept = new List<string>();
        foreach (var message in MOTDMatrix.Messages(matrix, key))
        {
            if (!MOTDMatrix.IsLive(message, now, now)) continue;
            string id = MOTDMatrix.Id(message);
            // A message without a startTime counts as 0 and can't force the popup, since 0 is not
            // above lastSeen. The level limit is shared with the app review prompt, so changing
            // that constant moves this rule as well.
            if ((MOTDMatrix.Seconds(message, "startTime") ?? 0) > lastSeen && message.GetValueOrDefault("forceOpen") is true
                && commanderLevel >= GameConstants.APP_REVIEW_PROMPT_MIN_LEVEL)
                force = true;
            // The loop runs on after force is set, because each live message still has to be
            // checked for the seen list.
            if (seen.Contains(id)) kept.Add(id);
        }
        // Written whether or not the popup is forced, so the list stays no longer than the live
        // messages.
        prefs.SetString(MOTDMatrix.SEEN_CSV, string.Join(",", kept));
        prefs.Save();
        if (!force) return false;
        // Together these two hold back the next reset of lastSeen: this one while it stays true,
        // the player's flag for two hours.
        GameConstants.FTUE_LOADED_IN_SESSION = true;
        player?.setFlag(MOTDMatrix.NAG_FLAG, (int)now);
        return true;
    }

    /// <summary>
    /// The board's and the world map's own check, for a session that starts there: a message that has not ended, asks
    /// to be opened and started after the news was last opened is due once the commander is of level 10 or more. Ids
    /// of messages that have ended drop out of the seen list.
    /// </summary>
    public static bool ForcedNewsDue(Dictionary<string, object?>? matrix, int commanderLevel)
    {
        var prefs = DeviceStore.Current;
        var seen = MOTDMatrix.SeenIds();
        // Taken as stored: unlike CheckForForceOpenMOTD, this check has no two-hour reset and
        // writes neither the session flag nor the player's nag flag.
        double lastSeen = prefs.GetInt(MOTDMatrix.LAST_SEEN, 0);
        // Leaves before the seen list is rewritten, so a matrix that has not arrived doesn't clear
        // it.
        if (matrix == null) return false;
        double now = MOTDMatrix.NowSeconds();
        bool due = false;
        var kept = new List<string>();
        foreach (var message in MOTDMatrix.Messages(matrix, MOTDMatrix.PlatformKey()))
        {
            // The end second itself still counts as running; a message without an end is skipped,
            // as in IsLive.
            if (MOTDMatrix.Seconds(message, "endTime") is not { } end || now > end) continue;
            if ((MOTDMatrix.Seconds(message, "startTime") ?? 0) > lastSeen && message.GetValueOrDefault("forceOpen") is true
                && commanderLevel >= GameConstants.APP_REVIEW_PROMPT_MIN_LEVEL)
                due = true;
            string id = MOTDMatrix.Id(message);
            if (seen.Contains(id)) kept.Add(id);
        }
        prefs.SetString(MOTDMatrix.SEEN_CSV, string.Join(",", kept));
        prefs.Save();
        return due;
    }

    // ---- layout ----

    public static GameObject Build(GameObject? parent)
    {
        const float w = 960, h = 680, step = ButtonWidth + PaddingRight;
        var (root, popup, close) = DialogFrame.Build<MOTDPopupBehavior>(TEMPLATE_NAME, parent, w, h, "motd_title", "Header");
        popup.CloseButton = close;

        // The row of messages along the top, clipped to five buttons, with arrows when it holds more.
        float rowY = h / 2 - 150;
        // The container stays at the root's origin and its children carry rowY (680 / 2 - 150 =
        // 190), so ShowExpandedView hides backing, row and arrows in one call.
        var rowRoot = popup.RowContainer = root.AddChild("RowContainer");
        UIFactory.Panel(rowRoot, "RowBacking", w - 60, 138, new Vector3(0, rowY, -1), "panel");
        var row = rowRoot.AddChild("ScrollPanel");
        row.Transform.LocalPosition = new Vector3(0, rowY, -3);
        var rect = row.AddComponent<UIRect>();
        // Five steps of 159 make 795 units, the gap after the last button included.
        rect.Width = step * VisibleButtons;
        rect.Height = 130;
        var panel = row.AddComponent<ScrollPanel>();
        panel.Axis = ScrollAxis.Horizontal;
        panel.CellSize = new Vector2(ButtonWidth, 120);
        panel.Spacing = new Vector2(PaddingRight, 0);
        // The value is thrown away: the property is read for what its getter does, so this is not
        // a dead line to remove.
        _ = panel.Clip;
        popup.ScrollPanel = panel;
        // Half the row plus 26 puts the centre at 423.5; at 40 wide, the arrow clears the row by 6
        // units. The handler is given by name and looked up from root.
        popup.ScrollLeftButton = UIFactory.Button(rowRoot, "ScrollLeftButton", new Vector3(-rect.Width / 2 - 26, rowY, -4), 40, 80, "button_gold", root, nameof(OnScrollLeft), "", 28).gameObject;
        UIFactory.SetText(UIFactory.LabelOf(popup.ScrollLeftButton), "<");
        popup.ScrollRightButton = UIFactory.Button(rowRoot, "ScrollRightButton", new Vector3(rect.Width / 2 + 26, rowY, -4), 40, 80, "button_gold", root, nameof(OnScrollRight), "", 28).gameObject;
        UIFactory.SetText(UIFactory.LabelOf(popup.ScrollRightButton), ">");

        popup.EmptyText = UIFactory.Text(root, "EmptyText", new Vector3(0, -40, -2), 26, "motd_no_news", 600, 60, 2);

        // The selected message: its banner across the top, the title, date and countdown, the body and the action.
        var body = popup.MainBodyContainer = root.AddChild("MainBodyContainer");
        body.Transform.LocalPosition = new Vector3(0, -90, -2);
        UIFactory.Panel(body, "TextBacking", w - 60, 430, new Vector3(0, -2, 0), "panel");
        popup.IconContainer = body.AddChild("IconContainer");
        popup.IconContainer.Transform.LocalPosition = new Vector3(0, 124, -1);
        popup.SplashText1 = UIFactory.Text(body, "SplashText1", new Vector3(-250, 150, -2), 34, "", 380, 48, 1, bold: true);
        popup.SplashText2 = UIFactory.Text(body, "SplashText2", new Vector3(-250, 105, -2), 26, "", 380, 40, 1, bold: true);
        popup.TitleText = UIFactory.Text(body, "TitleText", new Vector3(0, 26, -1), 30, "", 600, 44, 1, bold: true);
        popup.TitleText.color = new Color(1f, 0.86f, 0.5f);
        popup.TitleText.Commit();
        popup.DateText = UIFactory.Text(body, "DateText", new Vector3(0, -8, -1), 18, "", 500, 26, 1);
        popup.DateText.color = new Color(0.75f, 0.78f, 0.85f);
        popup.DateText.Commit();
        popup.TimerText = UIFactory.Text(body, "TimerText", new Vector3(350, 26, -1), 22, "", 160, 30, 1, bold: true);
        popup.TimerText.color = new Color(1f, 0.7f, 0.35f);
        popup.TimerText.Commit();
        popup.BodyText = UIFactory.Text(body, "BodyText", new Vector3(0, -84, -1), 21, "", w - 140, BodyHeight, 4);
        // A long body is cut at its lines and read whole in the expanded view: shrunk to fit its box it was unreadable.
        popup.BodyText.AllowOverflow = true;
        popup.BodyText.Commit();
        // "OnCloseClicked" is a placeholder action until SetupEntry puts the message's own in its
        // place or hides the button.
        var action = UIFactory.Button(body, "ActionButton", new Vector3(300, -178, -1), 260, 56, "button_green", root, "OnCloseClicked", "", 22);
        popup.ActionButton = action.gameObject;
        popup.ActionButtonLabel = UIFactory.LabelOf(action.gameObject);
        popup.ReadMoreButton = UIFactory.Button(body, "ReadMoreButton", new Vector3(-300, -178, -1), 220, 56, "button_blue", root, nameof(ShowExpandedView), "motd_read_more", 22).gameObject;

        // The expanded view: the whole message, its text in two columns under a smaller banner.
        var expanded = popup.ExpandedBodyContainer = root.AddChild("ExpandedBodyContainer");
        expanded.Transform.LocalPosition = new Vector3(0, -40, -2);
        UIFactory.Panel(expanded, "ExpandedBacking", w - 60, 580, new Vector3(0, 0, 0), "panel");
        popup.ExpandedIconContainer = expanded.AddChild("ExpandedIconContainer");
        popup.ExpandedIconContainer.Transform.LocalPosition = new Vector3(0, 212, -1);
        // Shrinks the 880 × 150 banner to 704 × 120, which makes room for the title and the longer
        // text below.
        popup.ExpandedIconContainer.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        popup.ExpandedTitleText = UIFactory.Text(expanded, "ExpandedTitleText", new Vector3(0, 128, -1), 32, "", w - 140, 46, 1, bold: true);
        popup.ExpandedTitleText.color = new Color(1f, 0.86f, 0.5f);
        popup.ExpandedTitleText.Commit();
        // Each column is 400 wide and centred 220 from the middle, so they span 20 to 420 on
        // either side. That leaves 40 units for the rule between them and keeps both inside the
        // 900-wide panel.
        const float column = (w - 160) / 2;
        popup.ExpandedBodyLeftText = UIFactory.Text(expanded, "ExpandedBodyLeftText", new Vector3(-column / 2 - 20, -60, -1), 20, "", column, 290, 12);
        popup.ExpandedBodyRightText = UIFactory.Text(expanded, "ExpandedBodyRightText", new Vector3(column / 2 + 20, -60, -1), 20, "", column, 290, 12);
        var rule = expanded.AddChild("ColumnRule");
        rule.Transform.LocalPosition = new Vector3(0, -60, -1);
        var line = rule.AddComponent<SolidRect>();
        line.Width = 2;
        line.Height = 270;
        line.Color = new Color(0.85f, 0.7f, 0.35f, 0.45f);
        UIFactory.Button(expanded, "BackButton", new Vector3(-300, -238, -1), 220, 56, "button_blue", root, nameof(HideExpandedView), "motd_back", 22);
        var expandedAction = UIFactory.Button(expanded, "ExpandedActionButton", new Vector3(300, -238, -1), 260, 56, "button_green", root, "OnCloseClicked", "", 22);
        popup.ExpandedActionButton = expandedAction.gameObject;
        popup.ExpandedActionButtonLabel = UIFactory.LabelOf(expandedAction.gameObject);
        // The popup starts in the normal view; ShowExpandedView turns this one on.
        expanded.SetActive(false);
        return root;
    }
}
