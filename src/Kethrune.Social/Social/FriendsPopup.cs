/*
 * Runs the friends screen as one popup whose three tabs share a single Page object. Open picks the
 * tab, fetches the friends first if they may be out of date, then calls SetupUI, which destroys
 * the old Page and builds the current tab from the player's data. Button handlers change the
 * player or send requests through SocialManager, GiftManager or PlayerTransactions, and those that
 * alter what is shown call SetupUI again. Replies can arrive after the popup has closed, so
 * callbacks check IsAlive before they touch its UI.
 */
using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;
using static Kethrune.Social.SocialScreens;

namespace Kethrune.Social;

/// <summary>
/// Friends: adding one by code or by search, the list with the friend-total bonus, and the referral ladder with the
/// referral code box. Every change goes to the server, which answers with the lists shown here.
/// </summary>
public sealed class FriendsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public FriendsPopup(GameContext game) => m_game = game;

    /// <summary>The server's answer to a code typed: a friend request is on its way to that player.</summary>
    public const string REQUEST_SENT = "10";

    public const string NAME = ScreenNames.FriendsPopup;
    public const string ADD_FRIEND_TAB = ScreenNames.FriendsAddTab, FRIEND_LIST_TAB = "friendlist", FRIEND_CHEEVO_TAB = "friendcheevos";
    public const float FRIEND_ENTRY_HEIGHT = 75, Width = 960, Height = 680;
    public const int RowsShown = 6;
    /// <summary>A stale list is fetched again before the screen shows.</summary>
    public const double StaleSeconds = 300;
    /// <summary>
    /// 86,400,000 ms are 24 hours, counted from the player's InstallDate. The test is strictly
    /// "less than", so the window is already shut at exactly 24 hours.
    /// </summary>
    public const double ReferralWindowMs = 86_400_000;

    /// <summary>
    /// Changing this alone shows nothing: SetupUI has to follow, and firstRow should go back to 0
    /// as the tab handlers do.
    /// </summary>
    public string currentTab = ADD_FRIEND_TAB;
    public readonly Dictionary<string, GameButton> TabButtons = new(StringComparer.Ordinal);
    /// <summary>
    /// Everything a tab draws hangs under this object, so destroying it removes the whole tab. The
    /// tab buttons, the inbox button and StatusText sit on the popup's root and outlive it.
    /// </summary>
    public GameObject? Page;
    public TextField? FriendCodeTextField;
    public GameTextMesh? ErrorText;
    public GameTextMesh? StatusText;
    /// <summary>The rows of the list tab, in placement order; the own row is among them.</summary>
    public readonly List<GameObject> entries = new();
    /// <summary>
    /// Index into ListedProfiles of the first row drawn. OnPageClicked keeps it a multiple of
    /// RowsShown.
    /// </summary>
    public int firstRow;

    public override string PopupName => NAME;

    private sealed class Slot { public FriendsPopup? Popup; }

    /// <summary>Opens on the tab, or the one with something waiting; fetches the friends first when they are stale.</summary>
    public static FriendsPopup Open(GameContext game, string tab)
    {
        var player = game.Player;
        if (tab == ADD_FRIEND_TAB && player != null)
        {
            // Only a request for the add tab is redirected; any other tab is opened as asked. A
            // referral reward comes before social points and new friends when both are waiting.
            if (player.CanCollectReferralReward()) tab = FRIEND_CHEEVO_TAB;
            else if (player.GetSocialPointsForCollection() > 0 || player.HasNewFriends) tab = FRIEND_LIST_TAB;
        }
        var popup = Build(game, null);
        popup.currentTab = tab;
        game.State<Slot>().Popup = popup;
        bool stale = game.FriendsDirtyBit || (game.TransactionManager?.SecondsSinceLastTransaction ?? 0) > StaleSeconds;
        // With no SocialManager there is nothing to fetch from, so even a stale list is shown as
        // it stands.
        if (!stale || SocialManager.Find(game) is not { } social)
        {
            popup.SetupUI();
            PopupManager.Instance.OpenPopup(popup);
            return popup;
        }
        // The popup exists but stays hidden until the fetch answers, and SetupUI runs only then,
        // so the tab is built from the fetched lists. The caller gets the popup back at once,
        // still hidden and without a Page.
        popup.gameObject.SetActive(false);
        social.GetLatestFriends(() =>
        {
            // The popup may have been destroyed while the fetch was under way.
            if (!popup.IsAlive) return;
            popup.gameObject.SetActive(true);
            popup.SetupUI();
            PopupManager.Instance.OpenPopup(popup);
        });
        return popup;
    }

    public static void AttachToFeatureMenu(GameContext game)
    {
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is not { IsAlive: true } menu) return;
        menu.SetEntry(FeatureTabMenu.FRIENDS, () =>
        {
            // Friends see each other by name: a player without one chooses it first, then goes on to friends.
            var navigation = game.Get<INavigation>();
            if (string.IsNullOrEmpty(game.Authentication.ScreenName) && navigation.IsRouted(ScreenNames.CreateScreennamePopup))
            {
                // The name popup receives the rest of the path as a callback, so OpenFromTheMenu
                // runs once that popup calls it.
                navigation.Open(ScreenNames.CreateScreennamePopup, (Action)(() => OpenFromTheMenu(game)));
                return;
            }
            OpenFromTheMenu(game);
        });
    }

    /// <summary>
    /// Without a deck the commander level counts as 0 and so falls within this limit; 16 is the
    /// first level above it.
    /// </summary>
    public const int FRIENDS_OPEN_LEVEL = 15;

    /// <summary>With the live setting switching friends off, a commander of this level or below is led to the guild.</summary>
    public static bool LeadsToTheGuild(GameContext game) =>
        !GameConstants.ENABLE_FRIENDS_FEATURE && (game.Deck?.CommanderLevel ?? 0) <= FRIENDS_OPEN_LEVEL;

    /// <summary>A new player's first day with no code entered offers the referral first; else the friends screen.</summary>
    private static void OpenFromTheMenu(GameContext game)
    {
        if (LeadsToTheGuild(game))
        {
            // The guild's founding form without one, else its hall on its first page, over the screen the menu was opened on.
            var navigation = game.Get<INavigation>();
            // Both the route check and Open must succeed. If either fails, control falls through
            // to the friend screens below, so the menu entry still opens something.
            if (navigation.IsRouted(ScreenNames.GuildHall) && navigation.Open(ScreenNames.GuildHall, "")) return;
            GameLog.warn("No guild screens for the friends entry to lead to; friends open instead", "Social");
        }
        if (ReferralPopup.Offered(game)) ReferralPopup.Open(game);
        else Open(game, ADD_FRIEND_TAB);
    }

    /// <summary>
    /// Makes only the frame, the tab buttons and the status line. There is no Page until SetupUI is
    /// called, which Open does after it has set currentTab.
    /// </summary>
    public static FriendsPopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new FriendsPopup(game), NAME, parent, Width, Height, "Social:|friends_title");
        // The first tab is centred at -480 + 130 = -350, and with a step of 222 the others land at
        // -128 and 94, which leaves the right side for the inbox button at 340.
        float x = -Width / 2 + 130;
        foreach (var (tab, key) in new[] { (ADD_FRIEND_TAB, "friends_tab_add"), (FRIEND_LIST_TAB, "friends_tab_list"), (FRIEND_CHEEVO_TAB, "friends_tab_referrals") })
        {
            popup.TabButtons[tab] = Button(root, "Tab_" + tab, new Vector3(x, Height / 2 - 104, -2), 210, "button_blue", root, nameof(OnTabClicked), Loc(key), tab);
            x += 222;
        }
        Button(root, "InboxButton", new Vector3(Width / 2 - 140, Height / 2 - 104, -2), 200, "button_gold", root, nameof(OnInboxClicked), Loc("inbox_open"));
        popup.StatusText = Text(root, "StatusText", new Vector3(0, -Height / 2 + 34, -2), 20, "", Width - 80);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    public void OnCloseClicked() => onExitClicked();
    public override void HandleEscapeIntent() => onExitClicked();

    public void onExitClicked() => Close();

    public override void CleanUp()
    {
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is { IsAlive: true } menu) menu.CheckForFriendsButtonBadge();
        // Cleared only if the slot still holds this popup; one that closes late must not wipe the
        // entry of a newer one.
        if (m_game.State<Slot>().Popup == this) m_game.State<Slot>().Popup = null;
        gameObject.Destroy();
    }

    public void OnTabClicked(GameButton button)
    {
        // A click on the current tab is ignored, so it neither rebuilds the page nor loses typed
        // text or the list position.
        if (TagOf(button) is not string tab || tab == currentTab) return;
        currentTab = tab;
        firstRow = 0;
        SetupUI();
    }

    public void OnInboxClicked()
    {
        InboxManager.Of(m_game).AckPlayerInbox();
        PlayerInboxPopup.Open(m_game);
    }

    /// <summary>Rebuilds the current tab from the player's lists.</summary>
    public void SetupUI()
    {
        foreach (var (tab, button) in TabButtons)
        {
            string sprite = tab == currentTab ? "button_gold" : "button_blue";
            if (button.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, sprite);
            // The drawn sprite and the three state sprites are changed together, so the button
            // names the same sprite in each state.
            button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
            button.UpdateSpriteIds();
        }
        // These rows are children of the Page destroyed on the next line, so the list must not
        // keep them.
        entries.Clear();
        Page?.Destroy();
        Page = gameObject.AddChild("Page_" + currentTab);
        Page.Transform.LocalPosition = new Vector3(0, -40, -2);
        // The old box and error line went with the Page. Not every tab makes new ones, and the
        // submit handlers take a null box to mean there is nothing to read.
        FriendCodeTextField = null;
        ErrorText = null;
        switch (currentTab)
        {
            case FRIEND_LIST_TAB: SetupFriendListUI(); break;
            case FRIEND_CHEEVO_TAB: SetupFriendCheevosUI(); break;
            default: setupAddFriendUI(); break;
        }
        // Runs after the tab is built, because the objects just added also need the popup's layer.
        Page.SetLayerRecursively(gameObject.Layer);
    }

    private double Resource(string id) => m_game.Player?.GetResourceValue(id) ?? 0;

    /// <summary>
    /// The player's own capacity resource wins when it is above 0; otherwise the fixed FRIEND_CAP
    /// applies. The outer Max keeps the cap at 1 or more, even for a fraction such as 0.5.
    /// </summary>
    private int FriendCap() => (int)Math.Max(1, Resource("e_resource_friend_capacity") is > 0 and var c ? c : SocialManager.FRIEND_CAP);

    private void setupAddFriendUI()
    {
        var page = Page!;
        var player = m_game.Player;
        int friends = player?.Friends.Count ?? 0;
        Text(page, "FriendCount", new Vector3(-220, 170, 0), 26, Loc("friends_count", "count", friends + " / " + FriendCap()), 400, bold: true);
        Text(page, "SocialPoints", new Vector3(220, 170, 0), 26, Loc("friends_social_points", "points", Num(Resource("e_resource_socialpoints"))), 400, bold: true);
        Text(page, "YourCodeCaption", new Vector3(0, 100, 0), 22, Loc("friends_your_code"), 600);
        Text(page, "YourFriendCode", new Vector3(0, 58, 0), 40, SocialManager.FormatCode(player?.FriendCode), 600, bold: true);
        Text(page, "EnterCodeCaption", new Vector3(0, -6, 0), 22, Loc("friends_enter_code"), 700);
        FriendCodeTextField = Field(page, "FriendCodeTextField", new Vector3(-90, -62, 0), 360, "ABC - DEFG", gameObject);
        Button(page, "AddFriendsButton", new Vector3(200, -62, 0), 180, "button_green", gameObject, nameof(onFindClicked), Loc("friends_add"));
        ErrorText = Text(page, "ErrorText", new Vector3(0, -112, 0), 20, "", 700);
        ErrorText.color = new Color(1f, 0.45f, 0.4f);
        ErrorText.Commit();
        Button(page, "FindFriendsButton", new Vector3(0, -180, 0), 300, "button_blue", gameObject, nameof(OnSearchClicked), Loc("friends_search"));
    }

    /// <summary>
    /// The code boxes of the add tab and the referral tab both report to this object, so the
    /// current tab decides which code was submitted.
    /// </summary>
    public void OnTextFieldSubmit()
    {
        if (currentTab == FRIEND_CHEEVO_TAB) onReferralEntered();
        else onFindClicked();
    }

    public void OnSearchClicked() => FindFriendsPopup.Open(m_game);

    /// <summary>Adds the friend whose code was typed; the server's reason shows when it refuses.</summary>
    public void onFindClicked()
    {
        var player = m_game.Player;
        if (player == null || FriendCodeTextField == null || SocialManager.Find(m_game) is not { } social) return;
        // Checked before the text is read, so a full list gives its error even with an empty box,
        // and no request is sent.
        if (player.Friends.Count >= FriendCap())
        {
            ShowError(Loc("buddy_error_6"));
            return;
        }
        string code = FriendCodeTextField.Text.Trim().ToUpperInvariant();
        if (code.Length == 0) return;
        ShowError("");
        social.AcceptFriendInvite(code, t =>
        {
            if (!IsAlive) return;
            // Three outcomes: no error code means the friend was added, "10" means a request was
            // sent and the list is unchanged, and any other code picks its text by key, so code
            // "3" shows buddy_error_3.
            if (string.IsNullOrEmpty(t.ErrorCode))
            {
                FlyupStatusText.Show(QZ.Loc("friend_added_flyup", Sheet), (string?)null, Vector3.Zero, 0, gameObject);
                SetupUI();
                UIFactory.SetText(StatusText, Loc("friend_added_flyup"));
            }
            // The other player becomes a friend by accepting the request the server sent them.
            else if (t.ErrorCode == REQUEST_SENT)
            {
                UIFactory.SetText(ErrorText, "");
                UIFactory.SetText(StatusText, Loc("buddy_request_sent"));
            }
            else ShowError(Loc("buddy_error_" + t.ErrorCode));
        });
    }

    /// <summary>
    /// Clears the status line too, so an earlier success does not stand beside a new error. An
    /// empty text therefore wipes both lines, as is done before each request.
    /// </summary>
    private void ShowError(string text)
    {
        UIFactory.SetText(ErrorText, text);
        UIFactory.SetText(StatusText, "");
    }

    // ---- the list ----

    /// <summary>The list's profiles, the player's own among them, in the list's order.</summary>
    public List<SocialData> ListedProfiles()
    {
        var list = SocialManager.Find(m_game)?.Friends() ?? new List<SocialData>();
        // The list from Friends() is added to and sorted in place, so this relies on getting one
        // that is the caller's to change. The own profile goes in before the sort so that it lands
        // at its rank.
        list.Add(OwnProfile());
        list.Sort(SocialManager.CompareForList);
        return list;
    }

    /// <summary>
    /// Builds the player's row data from the login, deck and resources, since Friends() does not
    /// supply it. Without a commander the entity id is empty and the level 0. The UserId set here
    /// is what the list later compares to recognise the own row.
    /// </summary>
    public SocialData OwnProfile()
    {
        var deck = m_game.Get<IDeck>();
        var commander = deck.PrimaryCommander;
        return new SocialData
        {
            UserId = m_game.Authentication.PlatformUserId,
            ScreenName = m_game.Authentication.ScreenName,
            CommanderEntityId = commander?.GetEntityTemplateId() ?? "",
            ChampionLevel = commander != null ? m_game.Get<IHeroCardRules>().GetLevel(commander) : 0,
            HonorScore = (int)Resource("e_resource_honor"),
        };
    }

    /// <summary>The friend-total bonus: the first reached and unclaimed threshold, else the next goal; none when all are claimed.</summary>
    public (int threshold, Dictionary<string, object?> grant, bool collectable)? FriendBonus()
    {
        var player = m_game.Player;
        int n = player?.Friends.Count ?? 0;
        foreach (var (t, grant) in SocialManager.Ladder(m_game.EntityTemplates, SocialManager.FriendTable))
        {
            // Relies on the ladder being in ascending order, since the first threshold above the
            // friend count ends the search. With steps 1, 5 and 10, six friends and step 1
            // claimed, the loop skips 1 and returns 5 as collectable; once 5 is claimed it returns
            // 10 as the next goal.
            if (t > n) return (t, grant, false);
            if ((player?.GetCounterValue("totalFriendsRewardsClaimed_" + t.ToString(CultureInfo.InvariantCulture)) ?? 0) > 0) continue;
            return (t, grant, true);
        }
        return null;
    }

    private void SetupFriendListUI()
    {
        var page = Page!;
        var player = m_game.Player;
        // Showing the list counts as seeing the news. Open reads this flag to choose the tab and
        // would otherwise keep leading here. The mark on each single friend is separate and is
        // cleared in FriendRow.
        if (player != null) player.HasNewFriends = false;
        float y = 190;
        // The pattern fails on null, so once each bonus is claimed there is no bonus row and the
        // profiles start at the top.
        if (FriendBonus() is var (t, grant, collectable))
        {
            var row = Row(page, "FriendBonusEntry", new Vector3(0, y, 0), 860, 66, collectable ? "frame_legendary" : "frame_common");
            string reward = RewardText(grant);
            Text(row, "BodyText", new Vector3(collectable ? -110 : -150, 0, -1), 22, Loc(collectable ? (t == 1 ? "buddies_list_bonus_collect_one" : "buddies_list_bonus_collect") : "buddies_list_bonus_desc", "threshold", LocalFormat.Number(t)) + "  " + reward, collectable ? 620 : 540);
            if (collectable) Button(row, "CollectBonusButton", new Vector3(340, 0, -1), 150, "button_green", gameObject, nameof(OnCollectBonus), Loc("friends_collect"), t, 50);
            else
            {
                // Not yet reached: the ways to bring more friends in.
                var invite = row.AddChild("InviteContainer");
                invite.Transform.LocalPosition = new Vector3(300, 0, -1);
                Button(invite, "MailButton", new Vector3(-80, 0, 0), 76, "button_blue", gameObject, nameof(onMailClicked), Loc("friends_invite_mail"), null, 44, 16);
                Button(invite, "SMSButton", new Vector3(0, 0, 0), 76, "button_blue", gameObject, nameof(onSMSClicked), Loc("friends_invite_sms"), null, 44, 16);
                Button(invite, "FBButton", new Vector3(80, 0, 0), 76, "button_blue", gameObject, nameof(onFBClicked), Loc("friends_invite_share"), null, 44, 16);
            }
            y -= FRIEND_ENTRY_HEIGHT;
        }
        var profiles = ListedProfiles();
        int position = 0;
        foreach (var profile in profiles.Skip(firstRow).Take(RowsShown))
        {
            bool self = profile.UserId == m_game.Authentication.PlatformUserId;
            // The -1 tells FriendRow that this is the player's own row, which carries no number
            // and no buttons.
            var row = FriendRow(page, profile, self ? -1 : ++position + firstRow, y);
            // FriendRow gives null for a friend without a name. Skipping it before y moves leaves
            // no gap in the list.
            if (row == null) continue;
            entries.Add(row);
            y -= FRIEND_ENTRY_HEIGHT;
        }
        if (profiles.Count > RowsShown)
        {
            Button(page, "PageUp", new Vector3(-60, -250, 0), 100, "button_blue", gameObject, nameof(OnPageClicked), "<", -1, 48);
            Button(page, "PageDown", new Vector3(60, -250, 0), 100, "button_blue", gameObject, nameof(OnPageClicked), ">", 1, 48);
        }
        // The own profile is always in the list, so a count of 1 means no friends.
        if (profiles.Count == 1)
            Text(page, "NoFriendsText", new Vector3(0, y - 20, 0), 22, Loc("friends_none"), 700);
        // This button and the next share one place. RefreshCollectButton, called right after both
        // are made, decides which of them is visible.
        CollectSPButton = Button(page, "CollectSPButton", new Vector3(320, -250, 0), 260, "button_green", gameObject, nameof(onCollectSPClicked), "", null, 50, 20);
        AddFriendsButton = Button(page, "AddFriendsButton", new Vector3(320, -250, 0), 260, "button_blue", gameObject, nameof(OnAddFriendsClicked), Loc("friends_tab_add"), null, 50, 20);
        RefreshCollectButton();
    }

    public GameButton? CollectSPButton, AddFriendsButton;
    public float lastUpdate;

    /// <summary>The list tab's collect button: a countdown while the harvest cycle runs, then the points waiting, else the add-friends button.</summary>
    public void RefreshCollectButton()
    {
        // Both buttons belong to the Page, so they are gone after a tab change and do not exist
        // before the list tab was first built. This check makes a refresh harmless then.
        if (CollectSPButton is not { IsAlive: true } collect || AddFriendsButton == null || m_game.Player is not { } player) return;
        double cycle = m_game.GameTuningManager?.SocialPointsHarvestCycle ?? 0;
        // All three values are in milliseconds. With 1,500 ms left the label counts 2 seconds,
        // because the rest is rounded up, and the button stays disabled until nothing is left.
        double left = player.LastSocialPointsCollectTime + cycle - NowMs(m_game.time);
        string label;
        bool enabled;
        if (left > 0)
        {
            label = Loc("buddies_list_collect_in", "time", Util.FormatTime(Math.Ceiling(left / 1000)));
            enabled = false;
        }
        else if (player.GetSocialPointsForCollection() is var points and not 0)
        {
            label = Loc("friends_collect_sp", "number", Num(points));
            enabled = true;
        }
        else
        {
            collect.gameObject.SetActive(false);
            AddFriendsButton.gameObject.SetActive(true);
            return;
        }
        collect.gameObject.SetActive(true);
        AddFriendsButton.gameObject.SetActive(false);
        var text = UIFactory.LabelOf(collect.gameObject);
        // This runs repeatedly from Update, so the text is rewritten only when the label has
        // changed, and the sprites below only when the enabled state has.
        if (text?.text != label) UIFactory.SetText(text, label);
        if (collect.enabled == enabled) return;
        collect.enabled = enabled;
        string sprite = enabled ? "button_green" : "button_disabled";
        if (collect.sprite is SlicedSprite sliced) sliced.SetSprite(UIResources.Collection, sprite);
        collect.buttonUpSprite = collect.buttonDownSprite = collect.buttonPressedSprite = sprite;
        collect.UpdateSpriteIds();
    }

    public void OnAddFriendsClicked()
    {
        currentTab = ADD_FRIEND_TAB;
        firstRow = 0;
        SetupUI();
    }

    protected override void Update()
    {
        float now = Engine.Time.time;
        // Limits how often the refresh runs. On the list tab it waits for more than half a second
        // to pass, which is often enough for a countdown in whole seconds.
        if (now - lastUpdate <= (currentTab == ADD_FRIEND_TAB ? 0.1f : 0.5f)) return;
        lastUpdate = now;
        if (currentTab == FRIEND_LIST_TAB) RefreshCollectButton();
    }

    // ---- invitations ----

    private string CodeText() => SocialManager.FormatCode(m_game.Player?.FriendCode);

    public void onMailClicked()
    {
        m_game.Get<IAnalytics>().Count("Buddies.Invite.Mail");
        // The mail body uses HTML line breaks, while the text message below uses plain ones; keep
        // each form with its own composer. Both carry the iOS and the Android link, as the
        // recipient's phone is not known here.
        var links = InviteLinks.Of(m_game);
        NativeComposer.Email("", Loc("buddies_viral_header"),
            Loc("buddies_viral_email", "friendcode", CodeText()) + "<br><br>iOS: " + links.MailIosLink + " <br>Android: " + links.MailAndroidLink);
    }

    public void onSMSClicked()
    {
        m_game.Get<IAnalytics>().Count("Buddies.Invite.SMS");
        var links = InviteLinks.Of(m_game);
        NativeComposer.Sms(Loc("buddies_viral_body", "friendcode", CodeText()) + "\n\niOS: " + links.SmsIosLink + " \nAndroid: " + links.SmsAndroidLink);
    }

    public void onFBClicked()
    {
        m_game.Get<IAnalytics>().Count("Buddies.Invite.FB");
        // The share text takes the code without spaces: one shown as ABC - DEFG becomes ABC-DEFG.
        string code = CodeText().Replace(" - ", "-", StringComparison.Ordinal);
        NativeComposer.Open(InviteLinks.Of(m_game).ShareUrl(new Dictionary<string, string>
        {
            ["name"] = "Kethrune - RPG",
            ["picture"] = GameConstants.BASE_STATIC_URL + "assets/fb_friend_share.png",
            ["description"] = Loc("buddies_fb_body", "friendcode", code),
            ["caption"] = Loc("buddies_fb_caption"),
            ["link"] = GameConstants.BASE_STATIC_URL + "app_store_redirect.html",
        }));
    }

    public void OnPageClicked(GameButton b)
    {
        int step = TagOf(b) is int s ? s : 0;
        int count = ListedProfiles().Count;
        // The upper limit is the start of the last page, found by whole-number division. With 14
        // profiles it is 13 / 6 * 6 = 12, and with exactly 12 it is 6, so no empty page can be
        // reached. The count is taken afresh, since friends may have been removed since the page
        // was drawn.
        firstRow = Math.Clamp(firstRow + step * RowsShown, 0, Math.Max(0, count - 1) / RowsShown * RowsShown);
        SetupUI();
    }

    private static string RewardText(Dictionary<string, object?> grant)
    {
        // A grant may hold its fields under "Params" or directly, and both forms are read. A
        // missing quantity counts as 1, so the text then starts with "x1".
        var p = grant.GetValueOrDefault("Params") as Dictionary<string, object?> ?? grant;
        string id = p.GetValueOrDefault("EntityTemplateId") as string ?? "";
        double q = JsonValues.ToDouble(p.GetValueOrDefault("Quantity"), 1);
        return "x" + Num(q) + " " + QZ.Loc(id, "Resources");
    }

    /// <summary>
    /// Builds one list row; a negative position means the player's own. The own row returns early,
    /// after its portrait and name, so the new mark, the last place seen and the action buttons are
    /// for friends only. Each action button carries the friend's user id as its tag, which is how
    /// the handlers know whom they act on.
    /// </summary>
    private GameObject? FriendRow(GameObject page, SocialData profile, int position, float y)
    {
        if (string.IsNullOrEmpty(profile.ScreenName) && position >= 0)
        {
            GameLog.warn("No screenname in an inbox entry", "Social");
            return null;
        }
        bool self = position < 0;
        var player = m_game.Player;
        var row = Row(page, "FriendListEntry_" + profile.UserId, new Vector3(0, y, 0), 860, 66, self ? "frame_legendary" : "frame_common");
        Text(row, "SenderPositionObject", new Vector3(-400, 0, -1), 24, self ? "" : position.ToString(CultureInfo.InvariantCulture), 40, bold: true);
        string name = profile.ScreenName.Length > 0 ? profile.ScreenName : Loc("friends_you");
        Text(row, "TitleTextObject", new Vector3(-250, 10, -1), 24, name, self ? 260 : 150, bold: true, anchor: GameTextMeshAnchor.MiddleLeft);
        Text(row, "SenderLevelObject", new Vector3(-250, -16, -1), 18, Loc("buddies_list_level", "num", profile.ChampionLevel.ToString(CultureInfo.InvariantCulture)), 150, anchor: GameTextMeshAnchor.MiddleLeft);
        Text(row, "SenderHonorObject", new Vector3(self ? 40 : -10, 10, -1), 20, Loc("friends_honor", "honor", Num(profile.HonorScore)), self ? 200 : 170);
        if (self)
        {
            var own = row.AddChild("ChicletObject");
            own.Transform.LocalPosition = new Vector3(-310, 0, -1);
            Portrait(own, "Portrait", profile.CommanderEntityId, Vector3.Zero, 56);
            if (profile.ScreenName.Length > 0) Text(row, "SelfIndicator", new Vector3(260, 0, -1), 22, Loc("friends_you"), 200, bold: true);
            return row;
        }
        var chiclet = row.AddChild("ChicletObject");
        chiclet.Transform.LocalPosition = new Vector3(-310, 0, -1);
        Portrait(chiclet, "Portrait", profile.CommanderEntityId, Vector3.Zero, 56);
        // The mark is cleared as soon as it has been drawn, so it is gone at the next rebuild.
        // Friends on a later page keep theirs until that page is shown.
        if (player?.IsFriendNew(profile.UserId) == true)
        {
            var mark = Text(row, "NewIcon", new Vector3(-310, 24, -1.5f), 15, Loc("friends_new"), 60, bold: true);
            mark.color = new Color(1f, 0.85f, 0.3f);
            mark.Commit();
            player.MarkFriendOld(profile.UserId);
        }
        string place = profile.LastMapSeen.Length > 0 ? QZ.Loc(profile.LastMapSeen, "Maps") : Loc("buddies_list_defaultplace");
        Text(row, "LastSeenObject", new Vector3(-10, -16, -1), 16, Loc("buddies_list_lastseen", "place", place), 170);
        Button(row, "SparButton", new Vector3(130, 15, -1), 100, "button_green", gameObject, nameof(OnSparClicked), Loc("friends_spar"), profile.UserId, 30, 16);
        Button(row, "ViewSquadButton", new Vector3(130, -16, -1), 100, "button_blue", gameObject, nameof(OnViewSquadClicked), Loc("friends_view_squad"), profile.UserId, 30, 16);
        Button(row, "GiftButton", new Vector3(250, 0, -1), 110, "button_gold", gameObject, nameof(OnGiftClicked), Loc("friends_gift"), profile.UserId, 48, 18);
        Button(row, "RemoveButton", new Vector3(370, 0, -1), 100, "button_red", gameObject, nameof(OnRemoveFriend), Loc("friends_remove"), profile.UserId, 48, 18);
        return row;
    }

    /// <summary>A spar against the friend's squad, for no stakes; the arena fetches the squad and starts the match.</summary>
    public void OnSparClicked(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(id, ArenaOpponentAction.Spar));
    }

    /// <summary>The friend's squad, read-only.</summary>
    public void OnViewSquadClicked(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        m_game.Get<IAnalytics>().Count("Friends.ViewSquad");
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(id, ArenaOpponentAction.View));
    }

    public const string GiftResource = "e_resource_coin";
    public const double GiftAmount = 100;

    /// <summary>Sends a friend coins from the player's own purse; the server takes and posts them.</summary>
    public void OnGiftClicked(GameButton b)
    {
        if (TagOf(b) is not string id || m_game.Player is not { } player) return;
        // Exactly 100 coins are enough. The check uses the local purse, so a gift that is too dear
        // sends nothing.
        if (player.GetResourceValue(GiftResource) < GiftAmount)
        {
            UIFactory.SetText(StatusText, Loc("friends_gift_short"));
            return;
        }
        // The coins leave the purse before the server answers, so they cannot be spent twice
        // meanwhile: 250 becomes 150 at once. The button is hidden for the same reason, until the
        // next rebuild of the list.
        player.GrantResource(GiftResource, -GiftAmount, true);
        b.gameObject.SetActive(false);
        GiftManager.Of(m_game).SendGift(id, GiftResource, GiftAmount, "ResourceGrant", t =>
        {
            // Gives back exactly what was taken above. It stands outside the IsAlive check because
            // the refund is due even when the popup has closed; only the message needs the popup.
            player.GrantResource(GiftResource, GiftAmount, true);
            if (IsAlive) UIFactory.SetText(StatusText, t.FailureMessage ?? "");
        });
        UIFactory.SetText(StatusText, Loc("friends_gift_sent", "name", SocialManager.Find(m_game)?.GetFriendBlob(id)?.ScreenName ?? ""));
    }

    /// <summary>Asks first; only a yes removes the friend.</summary>
    public void OnRemoveFriend(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        string name = SocialManager.Find(m_game)?.GetFriendBlob(id)?.ScreenName ?? "";
        YesNoPopup.Open(Loc("buddies_list_remove_header", "name", name), Loc("buddies_list_remove_body", "name", name),
            () => OnRemoveFriendConfirmed(id, name), null, Loc("commander_confirm_button_ok"), Loc("generic_yes_no_cancel_option"));
    }

    public void OnRemoveFriendConfirmed(string id, string name)
    {
        GameLog.warn("Removing " + id + " " + name, "Social");
        // The question may be answered after this popup has closed. The friend is removed all the
        // same, and only the redraw is skipped.
        SocialManager.Find(m_game)?.RemoveFriend(id);
        if (IsAlive) SetupUI();
    }

    public void onCollectSPClicked()
    {
        var player = m_game.Player;
        // Read once, before the collect time is moved, so that the amount granted and the amount
        // shown are the same. Fewer than 1 point ends here without touching the timer.
        int points = player?.GetSocialPointsForCollection() ?? 0;
        if (player == null || points < 1) return;
        m_game.Get<IAnalytics>().Count("Buddies.CollectSP.Daily");
        // Restarts the harvest cycle, so the rebuild at the end shows the countdown instead of the
        // points. The transaction queued below carries no amount.
        player.LastSocialPointsCollectTime = NowMs(m_game.time);
        player.GrantResource("e_resource_socialpoints", points);
        FlyupStatusText.Show("+ " + points, (string?)null, Vector3.Zero, 0, gameObject);
        PlayerTransactions.Queue(new CollectSocialPointsTransaction());
        SetupUI();
    }

    public void OnCollectBonus(GameButton b)
    {
        // The tag holds the threshold from when the row was drawn. It is compared with a fresh
        // FriendBonus, so a click on an outdated button, or a second click after the claim, grants
        // nothing.
        if (TagOf(b) is not int t || m_game.Player is not { } player || FriendBonus() is not { } bonus || !bonus.collectable || bonus.threshold != t) return;
        var grant = bonus.grant;
        Grant.CreateFromData(grant).DoGrant("FriendBonus");
        // FriendBonus looks for this same counter name to skip claimed steps, so the two must stay
        // alike. It has to be raised before SetupUI, or the row would offer the same bonus again.
        player.incrementCounter("totalFriendsRewardsClaimed_" + t.ToString(CultureInfo.InvariantCulture));
        m_game.Get<IAnalytics>().Count("Buddies.CollectSP.Tier" + t.ToString(CultureInfo.InvariantCulture));
        PlayerTransactions.Queue(new CollectTotalFriendsThresholdRewardTransaction(t));
        SetupUI();
    }

    // ---- referrals ----

    /// <summary>The five thresholds the bar shows: from the first unreached one while four follow it, else the last five.</summary>
    public static List<int> ReferralWindow(IReadOnlyList<int> thresholds, int referrals)
    {
        int n = thresholds.Count;
        if (n <= 5) return thresholds.ToList();
        int p = Enumerable.Range(0, n).FirstOrDefault(i => thresholds[i] > referrals, -1);
        if (p < 0) p = n - 5;
        // Moves the window back when fewer than four thresholds follow. With eight thresholds and
        // p = 2, min(7, 6) - 4 = 2 shows indexes 2 to 6; with p = 5, min(7, 9) - 4 = 3 shows 3 to
        // 7. With all reached p is 3, which gives 3 to 7 as well.
        int s = Math.Min(n - 1, p + 4) - 4;
        return thresholds.Skip(Math.Max(s, 0)).Take(5).ToList();
    }

    private static readonly string[] MeterNames = { "Left", "LeftMid", "Mid", "RightMid", "Right" };

    private void SetupFriendCheevosUI()
    {
        var page = Page!;
        var player = m_game.Player;
        int r = (int)(player?.GetCounterValue("friendReferrals") ?? 0);
        Text(page, "ReferralCount", new Vector3(0, 190, 0), 26, Loc("referrals_count", "count", r.ToString(CultureInfo.InvariantCulture)), 800, bold: true);
        Text(page, "CheevosFriendCode", new Vector3(0, 150, 0), 22, Loc("friends_your_code") + "  " + SocialManager.FormatCode(player?.FriendCode), 800);
        var ladder = SocialManager.Ladder(m_game.EntityTemplates, SocialManager.ReferralTable);
        var thresholds = ladder.Select(l => l.threshold).ToList();
        var window = ReferralWindow(thresholds, r);
        // Five columns at a step of 170 run from -340 to 340. The step equals
        // FriendReferralMeter.Width, so the segments join into one bar.
        float x = -340;
        for (int j = 0; j < window.Count; j++)
        {
            int t = window[j];
            // Each segment runs from the threshold before it (0 for the ladder's first) to its own.
            int k = thresholds.IndexOf(t);
            // The start comes from the full ladder, not the window, so the first column shown
            // still begins at the step before it. With thresholds 1, 3 and 5 and two referrals,
            // the segment for 3 runs from 1 to 3 and is half full.
            int start = k > 0 ? thresholds[k - 1] : 0;
            FriendReferralMeter.Build(page, "FriendReferralMeter_" + MeterNames[Math.Min(j, MeterNames.Length - 1)], new Vector3(x, 112, 0)).Setup(start, t, r);
            var grant = ladder.First(l => l.threshold == t).grant;
            var entry = Row(page, "FriendReferralRewardEntry_" + t, new Vector3(x, 8, 0), 160, 170, r >= t ? "frame_legendary" : "frame_common");
            Text(entry, "RewardIndex", new Vector3(0, 56, -1), 34, t.ToString(CultureInfo.InvariantCulture), 140, bold: true);
            Text(entry, "FriendLabel", new Vector3(0, 24, -1), 18, Loc(t == 1 ? "buddies_friendlabel" : "buddies_friendslabel"), 140);
            Text(entry, "RewardQuantity", new Vector3(0, -10, -1), 18, RewardText(grant), 150);
            bool collected = (player?.GetCounterValue("friendReferralsCollected_" + t.ToString(CultureInfo.InvariantCulture)) ?? 0) > 0;
            // The collect button needs the threshold reached and not yet collected, and it carries
            // the threshold as its tag. Other cases get a disabled look with a handler that does
            // nothing.
            if (r >= t && !collected) Button(entry, "CollectButton", new Vector3(0, -56, -1), 130, "button_green", gameObject, nameof(onCollectReferralReward), Loc("friends_collect"), t, 46, 18);
            else Button(entry, "DisabledButton", new Vector3(0, -56, -1), 130, "button_disabled", gameObject, nameof(OnNothing), Loc(collected ? "referrals_collected" : "referrals_locked"), null, 46, 18);
            x += 170;
        }
        // The code box stays only in the referral window of a new player who has not used it.
        bool open = player != null && player.GetCounterValue("hasEnteredReferralCode") == 0 && NowMs(m_game.time) < player.InstallDate + ReferralWindowMs;
        // Returning here leaves FriendCodeTextField null, as SetupUI set it, and onReferralEntered
        // then ignores a submit.
        if (!open) return;
        Text(page, "ReferralCaption", new Vector3(0, -110, 0), 22, Loc("referral_enter_code"), 800);
        FriendCodeTextField = Field(page, "ReferralCodeTextField", new Vector3(-90, -160, 0), 360, "ABC - DEFG", gameObject);
        Button(page, "ReferralButton", new Vector3(200, -160, 0), 180, "button_green", gameObject, nameof(onReferralEntered), Loc("referral_submit"));
        ErrorText = Text(page, "ErrorText", new Vector3(0, -210, 0), 20, "", 700);
        ErrorText.color = new Color(1f, 0.45f, 0.4f);
        ErrorText.Commit();
    }

    public void OnNothing() { }

    public void onCollectReferralReward(GameButton b)
    {
        if (TagOf(b) is not int t || m_game.Player is not { } player) return;
        string counter = "friendReferralsCollected_" + t.ToString(CultureInfo.InvariantCulture);
        // Both conditions are checked again at the click, so a button drawn earlier cannot collect
        // a step twice or before it is reached.
        if (player.GetCounterValue(counter) > 0 || player.GetCounterValue("friendReferrals") < t) return;
        var grant = SocialManager.Ladder(m_game.EntityTemplates, SocialManager.ReferralTable).FirstOrDefault(l => l.threshold == t).grant;
        // A "CardGrant" is not applied here, while other grants are given at once. In both cases
        // the transaction is queued and the counter raised, so the step shows as collected. An
        // unknown threshold leaves grant null.
        if (grant != null && grant.GetValueOrDefault("GrantType") as string != "CardGrant") Grant.CreateFromData(grant).DoGrant("ReferralReward");
        PlayerTransactions.Queue(new CollectReferralThresholdRewardTransaction(t));
        player.incrementCounter(counter);
        m_game.Get<IAnalytics>().Count("Buddies.Referral.Collect" + t.ToString(CultureInfo.InvariantCulture));
        SetupUI();
    }

    public void onReferralEntered()
    {
        if (FriendCodeTextField == null) return;
        string code = FriendCodeTextField.Text.Trim().ToUpperInvariant();
        if (code.Length == 0) return;
        ShowError("");
        // The code is checked through ReferralPopup, which answers with an error to show here or
        // with a card. The card is only stored; onReferralClaimOK reveals it later.
        ReferralPopup.Enter(m_game, code, gameObject, error => { if (IsAlive) ShowError(error); }, card => _referralCard = card);
    }

    /// <summary>
    /// Holds the card between the reply and the player's OK. It is set to null after the reveal, so
    /// a later OK does not show the same card again.
    /// </summary>
    private GameObject? _referralCard;

    /// <summary>The OK of "now friends": the tab loses its code box and the hero given is revealed.</summary>
    public void onReferralClaimOK()
    {
        if (IsAlive) SetupUI();
        ReferralPopup.Reveal(m_game, _referralCard);
        _referralCard = null;
    }
}
