/*
 * Shows the live news messages and decides whether the town opens them unasked. Open creates the
 * popup; Start then records the opening time, filters and sorts the messages, adds a button for
 * each and clicks the newest. SetupEntry fills the body for one message id, and its action button
 * sends the message's action name to this popup, which runs one of the action methods.
 * CheckForForceOpenMOTD works without a popup, on the stored opening time, the seen ids and a flag
 * of the player.
 */
using Kethrune.Town;
using System.Globalization;
using System.Numerics;
using Kethrune.App;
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
    public const float ButtonWidth = 150, PaddingRight = 9, MaxTextHeight = 215;
    /// <summary>
    /// Two hours, 7200 seconds, measured from the player's nag flag.
    /// </summary>
    public const double NagSeconds = 2 * 3600;
    private const string Section = "MOTD";

    public GameTextMesh? TitleText, BodyText, ActionButtonLabel, DateText, TimerText, SplashText1, SplashText2, EmptyText;
    public GameObject? ScrollPanel, MainBodyContainer, ActionButton, CloseButton, IconContainer;
    public string OriginalBody = "";
    public MOTDButton? ActiveButton;
    /// <summary>
    /// In milliseconds, unlike the other times here, so it is divided by 1000 before each liveness
    /// check.
    /// </summary>
    public double openTime;
    /// <summary>
    /// In Unix seconds; 0 hides the timer, a negative value shows the ended text and a positive one
    /// counts down.
    /// </summary>
    public double motdEndTime;
    public string platform = "";
    public string? actionParam;
    /// <summary>
    /// The message on display; late picture downloads are checked against it, and the analytics
    /// names include it.
    /// </summary>
    public string currentMotdID = "";
    public readonly List<MOTDButton> Buttons = new();
    private string? _action;
    /// <summary>
    /// Real time at which the next timer refresh is due.
    /// </summary>
    private double _lastUpdate;

    public override string PopupName => "MOTDPopup";

    public static MOTDPopupBehavior? Open()
    {
        var popup = CreateLayout<MOTDPopupBehavior>(TEMPLATE_NAME);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD");
        return popup;
    }

    protected override void Start()
    {
        openTime = MOTDMatrix.NowSeconds() * 1000;
        var prefs = DeviceStore.Current;
        // Stored in whole seconds; CheckForForceOpenMOTD later compares message start times with
        // it.
        prefs.SetInt(MOTDMatrix.LAST_SEEN, (int)(openTime / 1000));
        prefs.Save();
        // Needed before any message is looked up, here and in SetupEntry.
        platform = MOTDMatrix.PlatformKey();
        double now = MOTDMatrix.NowSeconds();
        var live = MOTDMatrix.Messages(GameState.MOTDV2Matrix, platform).Where(m => MOTDMatrix.IsLive(m, openTime / 1000, now)).ToList();
        live.Sort(CompareEntriesByTime);
        // With no live message the empty notice takes the place of the whole body.
        EmptyText?.gameObject.SetActive(live.Count == 0);
        MainBodyContainer?.SetActive(live.Count > 0);
        var seen = MOTDMatrix.SeenIds();
        for (int d = 0; d < live.Count; d++)
        {
            string id = MOTDMatrix.Id(live[d]);
            var go = ObjectTemplates.Instantiate(MOTDButton.TEMPLATE_NAME, ScrollPanel ?? gameObject);
            var button = go?.GetComponent<MOTDButton>();
            if (button == null) continue;
            go!.SetLayerRecursively(gameObject.Layer);
            // Buttons stand 159 units apart from x -350: the first three are at -350, -191 and
            // -32.
            go.Transform.LocalPosition = new Vector3(d * (ButtonWidth + PaddingRight) - 350, 0, 0);
            button.Setup(live[d].GetValueOrDefault("asset") as string, live[d].GetValueOrDefault("promo") as string ?? "", id, !seen.Contains(id), this);
            Buttons.Add(button);
            // After the sort the first entry is the newest; clicking it in code selects it so that
            // a message is showing from the start.
            if (d == 0)
            {
                GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + id);
                button.OnClick();
            }
        }
    }

    /// <summary>The later start first.</summary>
    public static int CompareEntriesByTime(Dictionary<string, object?> a, Dictionary<string, object?> b) =>
        (MOTDMatrix.Seconds(b, "startTime") ?? 0).CompareTo(MOTDMatrix.Seconds(a, "startTime") ?? 0);

    public void SetActiveButton(MOTDButton button)
    {
        // Selecting the same button again must not deselect it, and a destroyed one is left alone.
        if (ActiveButton != null && ActiveButton != button && ActiveButton.IsAlive) ActiveButton.Deselect();
        ActiveButton = button;
    }

    public void SetupEntry(string id)
    {
        var message = MOTDMatrix.Messages(GameState.MOTDV2Matrix, platform).FirstOrDefault(m => MOTDMatrix.Id(m) == id);
        // A message can end while the popup is open; its button then changes nothing and the
        // earlier message stays on display.
        if (message == null || !MOTDMatrix.IsLive(message, openTime / 1000, MOTDMatrix.NowSeconds())) return;
        currentMotdID = id;
        // The old banner is hidden at once, and the area stays empty if the message has no picture
        // or until the new one arrives.
        IconContainer?.SetActive(false);
        if (MOTDMatrix.PictureUrl(message.GetValueOrDefault("asset") as string, "banner.png") is { } url && IconContainer != null)
            RemotePicture.Fetch(this, url, collection =>
            {
                // The player may have chosen another message during the download; a late picture
                // must not appear over that one.
                if (currentMotdID != id || IconContainer == null) return;
                var r = IconContainer.GetComponent<SpriteRenderer>() ?? IconContainer.AddComponent<SpriteRenderer>();
                r.SetSprite(collection, RemotePicture.Sprite);
                r.Size = new Vector2(520, 150);
                IconContainer.SetActive(true);
            });
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + id);
        double start = MOTDMatrix.Seconds(message, "startTime") ?? 0;
        // The start time is shown as a long date in the player's time zone and language.
        UIFactory.SetText(DateText, DateTimeOffset.FromUnixTimeSeconds((long)start).ToLocalTime().ToString("D", Culture()));
        _action = message.GetValueOrDefault("action") as string;
        bool hasAction = !string.IsNullOrEmpty(_action);
        ActionButton?.SetActive(hasAction);
        if (hasAction)
        {
            // The button's target is the popup's root, so the action text has to match the name of
            // a method such as OpenResearch.
            if (ActionButton?.GetComponent<GameButton>() is { } b) b.messageName = _action!;
            UIFactory.SetText(ActionButtonLabel, Language.Get("motd_action_" + _action, LangConstants.GENERAL_SHEET));
            // A message without its own parameter keeps the one read last.
            if (message.GetValueOrDefault("actionParam") is string param) actionParam = param;
        }
        Splash(SplashText1, message, "splashText1");
        Splash(SplashText2, message, "splashText2");
        OriginalBody = Unescape(message.GetValueOrDefault("body") as string ?? "");
        UIFactory.SetText(BodyText, OriginalBody);
        // Only a message with showTime true gets a timer; a missing end time gives 0, which hides
        // it.
        motdEndTime = message.GetValueOrDefault("showTime") is true ? MOTDMatrix.Seconds(message, "endTime") ?? 0 : 0;
        // Called right away, or the countdown of the message before could stay up for as long as a
        // second.
        UpdateTimer();
        UIFactory.SetText(TitleText, message.GetValueOrDefault("title") as string ?? "");
    }

    private static CultureInfo Culture()
    {
        // A language that names no known culture falls back to invariant formatting instead of
        // failing the whole entry.
        try { return CultureInfo.GetCultureInfo(Language.ChosenLanguage.ToString().ToLowerInvariant()); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    private static void Splash(GameTextMesh? slot, Dictionary<string, object?> message, string key)
    {
        if (slot == null) return;
        var text = message.GetValueOrDefault(key) as string;
        // An empty splash text hides its slot, and the colour and font keys are then not read.
        slot.gameObject.SetActive(!string.IsNullOrEmpty(text));
        if (string.IsNullOrEmpty(text)) return;
        if (message.GetValueOrDefault(key + "Color1") is string c1) slot.color = ColorUtil.FromRGBString(c1);
        if (message.GetValueOrDefault(key + "Color2") is string c2) slot.color2 = ColorUtil.FromRGBString(c2);
        if (message.GetValueOrDefault(key + "Font") is string font && font.Length > 0) slot.FontName = font + "-Font";
        UIFactory.SetText(slot, text);
    }

    /// <summary>
    /// Turns two-character sequences into the characters they stand for: a backslash followed by n
    /// becomes a line break.
    /// </summary>
    public static string Unescape(string body) =>
        body.Replace("\\n", "\n").Replace("\\t", "\t").Replace("\\r", "\r").Replace("\\'", "'");

    public void UpdateTimer()
    {
        if (TimerText == null) return;
        TimerText.gameObject.SetActive(motdEndTime != 0);
        if (motdEndTime < 0) UIFactory.SetText(TimerText, Language.Get("motd_ended", LangConstants.GENERAL_SHEET));
        else if (motdEndTime > 0)
        {
            double left = motdEndTime - MOTDMatrix.NowSeconds();
            // Part seconds are cut off, so 3725.8 left shows 1:02:05; once the time is up the text
            // goes blank.
            UIFactory.SetText(TimerText, left <= 0 ? "" : TimeSpan.FromSeconds(Math.Floor(left)).ToString(left >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture));
        }
    }

    protected override void Update()
    {
        double now = Host.Time.RealtimeSinceStartupDouble;
        if (now < _lastUpdate) return;
        _lastUpdate = now + 1;
        UpdateTimer();
    }

    // ---- actions ----

    public void OpenShopPage()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".Shop" + (actionParam ?? ""));
        GameLog.warn("No shop screen to open " + (actionParam ?? "its default page") + " yet", Section);
    }

    public void OpenCardPack()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".ShopHeroes");
        GameLog.warn("No shop screen to open its heroes yet", Section);
    }

    /// <summary>Only web links leave the game; anything else the server sends is refused.</summary>
    public void CrossPromo()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".xpromo." + (GameConstants.IS_KINDLE ? "kindle." : "android.") + actionParam);
        // actionParam comes from the message data, so it reaches the system's link opener only
        // after the scheme check.
        if (IsWebLink(actionParam)) Kethrune.Platform.NativeComposer.UrlOpener(actionParam!);
        else GameLog.warn("Refusing to open " + actionParam, Section);
    }

    /// <summary>
    /// Null, relative and malformed text fails to parse, and an absolute link with an app's own
    /// scheme fails the comparison.
    /// </summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public void OpenResearch()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".Research");
        // The research popup belongs to the town; in another scene the click only closes the news.
        if (ServiceLocator.SceneManager?.ActiveScene == TownScene.NAME) GameServices.Get<ITutorialScreens>().OpenNamedPopup("ResearchPopup");
    }

    public void OpenWorldMap()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".WorldMap");
        if (ServiceLocator.SceneManager?.ActiveScene != TownScene.NAME) return;
        // Goes through the loading screen's doors when they exist, and otherwise shows the scene
        // directly.
        if (ServiceLocator.LoadingScreen is LoadingScreen doors && doors.IsAlive) doors.SwitchScene(global::Kethrune.WorldMap.WorldMapScene.NAME);
        else ServiceLocator.SceneManager?.showScene(global::Kethrune.WorldMap.WorldMapScene.NAME);
    }

    public void ShowCommanderHDP()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".HDP");
        GameLog.warn("No hero details screen yet", Section);
    }

    public void ShowEventInfo()
    {
        OnCloseClicked();
        GameServices.Get<IAnalytics>().Count("PopUp.MOTD." + currentMotdID + ".EventInfo");
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    // ---- the force rule ----

    /// <summary>
    /// Whether the town opens the news by itself: a live message newer than the last opening asks for it and the
    /// commander is of level 10 or more. It also drops ids of messages no longer live from the seen list.
    /// </summary>
    public static bool CheckForForceOpenMOTD() => CheckForForceOpenMOTD(RewardManager.CommanderLevel());

    public static bool CheckForForceOpenMOTD(int commanderLevel)
    {
        string key = MOTDMatrix.PlatformKey();
        var prefs = DeviceStore.Current;
        var seen = MOTDMatrix.SeenIds();
        // A device that never opened the news gives 0, so any live message with a start time above
        // 0 counts as newer.
        double lastSeen = prefs.GetInt(MOTDMatrix.LAST_SEEN, 0);
        double now = MOTDMatrix.NowSeconds();
        var player = GameState.Player;
        double nag = player?.GetFlagValue(MOTDMatrix.NAG_FLAG) ?? 0;
        // While the session flag is unset and the last forced opening is two hours or more ago,
        // the stored opening time is ignored, so a message seen before can force the popup again.
        // After one hour it still counts.
        if (!GameConstants.FTUE_LOADED_IN_SESSION && now - nag >= NagSeconds) lastSeen = 0;
        // Leaves before the seen list is rewritten; going on without message data would keep no
        // ids and wipe the list.
        if (GameState.MOTDV2Matrix.GetValueOrDefault("Platforms") == null) return false;
        bool force = false;
        var kept = new List<string>();
        foreach (var message in MOTDMatrix.Messages(GameState.MOTDV2Matrix, key))
        {
            if (!MOTDMatrix.IsLive(message, now, now)) continue;
            string id = MOTDMatrix.Id(message);
            // All three must hold: started after the last opening, asks to be forced, and a high
            // enough commander level.
            if ((MOTDMatrix.Seconds(message, "startTime") ?? 0) > lastSeen && message.GetValueOrDefault("forceOpen") is true
                && commanderLevel >= GameConstants.APP_REVIEW_PROMPT_MIN_LEVEL)
                force = true;
            // Collected for every live message, whether or not it forces the popup, so the loop
            // does not stop at the first match.
            if (seen.Contains(id)) kept.Add(id);
        }
        prefs.SetString(MOTDMatrix.SEEN_CSV, string.Join(",", kept));
        prefs.Save();
        if (!force) return false;
        // Setting the session flag stops line-of-time resets for the rest of the session, and the
        // player's flag starts the two hours anew.
        GameConstants.FTUE_LOADED_IN_SESSION = true;
        player?.setFlag(MOTDMatrix.NAG_FLAG, (int)now);
        return true;
    }

    // ---- layout ----

    public static GameObject Build(GameObject? parent)
    {
        const float w = 960, h = 640;
        var (root, popup, close) = DialogFrame.Build<MOTDPopupBehavior>(TEMPLATE_NAME, parent, w, h, "motd_title", "Header");
        popup.CloseButton = close;
        popup.ScrollPanel = root.AddChild("ScrollPanel");
        popup.ScrollPanel.Transform.LocalPosition = new Vector3(0, h / 2 - 150, -3);
        popup.EmptyText = UIFactory.Text(root, "EmptyText", new Vector3(0, 0, -2), 26, "motd_no_news", 600, 60, 2);
        var body = popup.MainBodyContainer = root.AddChild("MainBodyContainer");
        body.Transform.LocalPosition = new Vector3(0, -60, -2);
        UIFactory.Panel(body, "TextBacking", w - 80, 380, new Vector3(0, -20, 0), "panel");
        popup.IconContainer = body.AddChild("IconContainer");
        popup.IconContainer.Transform.LocalPosition = new Vector3(-190, 60, -1);
        popup.TitleText = UIFactory.Text(body, "TitleText", new Vector3(150, 130, -1), 30, "", 560, 44, 1, bold: true);
        popup.DateText = UIFactory.Text(body, "DateText", new Vector3(150, 92, -1), 20, "", 560, 30, 1);
        popup.TimerText = UIFactory.Text(body, "TimerText", new Vector3(330, 92, -1), 20, "", 200, 30, 1);
        popup.SplashText1 = UIFactory.Text(body, "SplashText1", new Vector3(-190, 100, -2), 28, "", 300, 40, 1, bold: true);
        popup.SplashText2 = UIFactory.Text(body, "SplashText2", new Vector3(-190, 20, -2), 24, "", 300, 40, 1, bold: true);
        popup.BodyText = UIFactory.Text(body, "BodyText", new Vector3(0, -50, -1), 22, "", w - 140, 180, 0);
        // The close handler is only the starting message; SetupEntry replaces it with the action
        // of the chosen message and hides the button if there is none.
        var action = UIFactory.Button(body, "ActionButton", new Vector3(0, -175, -1), 280, 60, "button_green", root, "OnCloseClicked", "", 22);
        popup.ActionButton = action.gameObject;
        popup.ActionButtonLabel = UIFactory.LabelOf(action.gameObject);
        return root;
    }
}
