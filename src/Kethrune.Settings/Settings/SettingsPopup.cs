/*
 * Runs the settings popup from layout to teardown: Build creates the objects and wires the buttons
 * to handlers by method name, Of keeps the live instance in HostState, and Open brings it up
 * through Show. Show refreshes whatever depends on the player, the language and the device before
 * the popup goes on the stack. The switch handlers write a preference, save DeviceStore, and then
 * have UpdateButtons repaint from the stored values. A quality change and a successful log-out end
 * in a restart of the game. The news tab swaps containers inside the same popup, and its rows are
 * bound by index from MOTDEntries, which is refilled on each press of the tab.
 */
using Kethrune.Accounts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Settings;

/// <summary>
/// The settings: music, sound effects, notifications, display quality, the size of the download cache, the language,
/// the account (screen name, log out, create account), support, the website and the version. Every switch is stored
/// at once; quality and language changes restart the game behind the doors.
/// </summary>
public sealed class SettingsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public SettingsPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "SettingsPopup";
    /// <summary>
    /// The quality names are data as well as constants: SwitchQuality stores them under HD_OVERRIDE
    /// and StandardDefinition compares against them, so a changed value would no longer match what
    /// a device has already saved.
    /// </summary>
    public const string QUALITY_SD = "Fastest";
    public const string QUALITY_HD = "Good";
    public const string HD_OVERRIDE = "HDOVERIDE";
    public const int ENTRY_HEIGHT = 255, HEADER_HEIGHT = 88, PrivacyChoicesLinkRise = 48;
    /// <summary>
    /// The resting z of the popup. OnLogOutClicked leaves it for -100 while its question is open,
    /// and cancelling, a failed call or a question that did not open brings it back here.
    /// </summary>
    public const float Depth = -2000f;
    /// <summary>
    /// The switch needs ten presses inside ten seconds, counted from the first press and not from
    /// the one before.
    /// </summary>
    public const int StagingPresses = 10;
    public const float StagingWindow = 10f;
    private const string Section = "Settings";

    public GameTextMesh? TitleText;
    public GameObject? SettingsContainer, MessagesContainer, SettingsTab, MessagesTab, CreateAccountContainer, CreateAccountButtonGO,
        OKButtonGO, DevButtonGO, StagingButtonGO, LanguageButtonGO, UserIDLabelGO, LogoutButtonGO, QualitySectionGO,
        ChooseScreenNameButtonGO, NameAndPinButtonGO, WebsiteButtonGO, ContactButtonGO;
    public GameTextMesh? CreateAccountButtonTextGO, userIDText, appVersionText, LanguageNameText;
    public GameButton? SFXOnButton, SFXOffButton, MusicOnButton, MusicOffButton, HDOnButton, HDOffButton, NotifOnButton, NotifOffButton,
        StorageButton1, StorageButton2, StorageButton3, StorageButton4;
    /// <summary>
    /// Zero means that no run of presses is under way; m_stagingStart has a meaning only while this
    /// is above zero.
    /// </summary>
    public int m_stagingCount;
    public float m_stagingStart;
    /// <summary>The news tab: the live messages of the day, newest first, and one of them read whole.</summary>
    public MOTDEntry? ExpandedMOTD;
    public ScrollPanel? MOTDScrollPanel;
    public GameTextMesh? NoNewsText;
    /// <summary>
    /// The rows of the news list in display order. BindEntryRow looks messages up by position, so
    /// sorting or refilling this list changes which message a row shows.
    /// </summary>
    public readonly List<Dictionary<string, object?>> MOTDEntries = new();
    public const string TabSelected = "button_gold", TabUnselected = "button_blue";

    public override string PopupName => "SettingsPopup";

    /// <summary>The host's popup, made hidden the first time it is asked for.</summary>
    public static SettingsPopup? Of(GameContext game)
    {
        // IsAlive is checked as well as null, so a popup whose object was destroyed is replaced by
        // a new one and not handed out again.
        var state = game.State<HostState>();
        if (state.Instance is { IsAlive: true } live) return live;
        var popup = CreateLayout<SettingsPopup>(TEMPLATE_NAME);
        if (popup == null) return null;
        // Hidden until Show activates it; a caller that uses Of alone gets a popup that is neither
        // visible nor on the stack.
        popup.gameObject.SetActive(false);
        return state.Instance = popup;
    }

    /// <summary>Shows the settings on the popup stack.</summary>
    public static SettingsPopup? Open(GameContext game)
    {
        var popup = Of(game);
        popup?.Show();
        return popup;
    }

    /// <summary>
    /// Sets every conditional part again on each opening, since the instance may be reused and the
    /// player, language or website may differ from last time. The popup goes on the stack last,
    /// when its content is ready.
    /// </summary>
    public override void Show()
    {
        LanguageButtonGO?.SetActive(GameConstants.ENABLE_LOCALIZATION);
        gameObject.SetActive(true);
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, Depth);
        ShowAccount();
        // Low-memory devices get no quality choice; the whole row disappears because it has a
        // container of its own.
        QualitySectionGO?.SetActive(!GameConstants.IS_LOW_MEM_DEVICE);
        UIFactory.SetText(appVersionText, GameConstants.APP_VERSION);
        DevButtonGO?.SetActive(DeveloperBuild.IsDeveloperBuild);
        // The pattern also fails when there is no player, so the create-account button shows only
        // for a player known to have no account.
        CreateAccountContainer?.SetActive(m_game.Player is { HasCreatedAccount: false });
        OKButtonGO?.SetActive(false);
        WebsiteButtonGO?.SetActive(m_game.State<Kethrune.Shell.GameWebsite>().Url.Length > 0);
        ContactButtonGO?.SetActive(Kethrune.Player.Player.SupportEmailAddress.Length > 0);
        UIFactory.SetText(LanguageNameText, LanguageSelectPopup.NativeName(Language.ChosenLanguage));
        // Each opening starts on the settings tab, even if the news was open when the popup was
        // last used.
        OnSettingsTabPressed();
        UpdateButtons();
        PopupManager.Instance.OpenPopup(this);
    }

    /// <summary>
    /// The screen name with the log-out, or, while there is none, the way to choose one (the label stays, so the row
    /// says what the button is for).
    /// </summary>
    public void ShowAccount()
    {
        // A missing name counts as an empty one. The name text and the choose button occupy the
        // same spot in the layout, so exactly one of them may be active.
        string screenName = m_game.Authentication.ScreenName ?? "";
        bool named = screenName.Length > 0;
        UserIDLabelGO?.SetActive(true);
        userIDText?.gameObject.SetActive(named);
        LogoutButtonGO?.SetActive(named);
        ChooseScreenNameButtonGO?.SetActive(!named);
        if (named) UIFactory.SetText(userIDText, screenName);
    }

    /// <summary>
    /// The callback can arrive after the settings were closed, hence the IsAlive check before the
    /// row is touched.
    /// </summary>
    public void OnChooseScreenNameClicked() =>
        Kethrune.Accounts.Popups.AccountPopups.RequireScreenName(m_game, () =>
        {
            if (IsAlive) ShowAccount();
        });

    /// <summary>A login name and PIN for this account, with which another device can sign in to it.</summary>
    public void OnNameAndPinClicked()
    {
        Close();
        Kethrune.Accounts.Popups.AccountCreationPopup.ShowWithInput(m_game, inPlay: true);
    }

    // ---- button states ----

    public static bool StandardDefinition =>
        GameConstants.CURRENT_QUALITY_LEVEL == QUALITY_SD || DeviceStore.Current.GetString(HD_OVERRIDE, "") == QUALITY_SD;

    /// <summary>
    /// Repaints from the stored preferences and takes no hint from the click, so it has to run
    /// after the preference is written. The grayed button is the option not in force: with
    /// MusicLevel at 1, music "on" looks normal and "off" is gray.
    /// </summary>
    public void UpdateButtons()
    {
        Pair(MusicOnButton, MusicOffButton, PlayerPreferences.MusicLevel >= 1);
        Pair(SFXOnButton, SFXOffButton, PlayerPreferences.SoundLevel >= 1);
        Pair(NotifOnButton, NotifOffButton, PlayerPreferences.NotifsOn);
        Pair(HDOnButton, HDOffButton, !StandardDefinition);
        var storage = new[] { StorageButton1, StorageButton2, StorageButton3, StorageButton4 };
        // All four are grayed first and the chosen one is then restored. A stored value that is
        // not in StorageValues gives index -1, and all four stay gray.
        foreach (var b in storage) Gray(b, true);
        int chosen = Array.IndexOf(StorageValues, PlayerPreferences.MaxStorage);
        if (chosen >= 0) Gray(storage[chosen], false);
    }

    /// <summary>
    /// The position is the contract here: entry 0 belongs to StorageButton1, OnStorageClicked1 and
    /// the first storage label in Build. Reordering this array alone would make a button store a
    /// different limit from the one it names.
    /// </summary>
    public static readonly string[] StorageValues =
        [PlayerPreferences.MAX_STORAGE_512MB, PlayerPreferences.MAX_STORAGE_1GB, PlayerPreferences.MAX_STORAGE_2GB, PlayerPreferences.MAX_STORAGE_UNLIMITED];

    private static void Pair(GameButton? on, GameButton? off, bool isOn)
    {
        Gray(on, !isOn);
        Gray(off, isOn);
    }

    /// <summary>
    /// A button that is missing or has no sprite is passed over, so UpdateButtons also works on a
    /// layout that lacks some of them.
    /// </summary>
    private static void Gray(GameButton? button, bool gray)
    {
        if (button?.sprite is not { } s) return;
        if (gray) s.LightGrayOut();
        else s.ResetGray();
    }

    /// <summary>Whether the button shows as the option not in force.</summary>
    public static bool IsGrayed(GameButton? button) => button?.sprite?.IsGrayedOut() ?? false;

    // ---- switches ----

    public void OnMusicButtonOnClicked() => SetMusic(1);
    public void OnMusicButtonOffClicked() => SetMusic(0);

    /// <summary>
    /// MusicLevelChanged is given no level, so the preference must be written before the call. The
    /// level is 1 for on and 0 for off, and UpdateButtons treats anything from 1 up as on.
    /// </summary>
    private void SetMusic(int level)
    {
        PlayerPreferences.MusicLevel = level;
        DeviceStore.Current.Save();
        m_game.SoundManager?.MusicLevelChanged();
        UpdateButtons();
    }

    public void OnSFXButtonOnClicked() => SetSound(1);
    public void OnSFXButtonOffClicked() => SetSound(0);

    /// <summary>
    /// Unlike SetMusic, this tells no sound manager of the change; it only stores the level and
    /// repaints the pair.
    /// </summary>
    private void SetSound(int level)
    {
        PlayerPreferences.SoundLevel = level;
        DeviceStore.Current.Save();
        UpdateButtons();
    }

    /// <summary>
    /// Cancels what is already scheduled as well as storing the choice, because reminders set up
    /// earlier do not depend on this popup. Push notifications are optional: when Find returns
    /// null, that step is skipped.
    /// </summary>
    public void OnNotifsOffClicked()
    {
        PlayerPreferences.NotifsOn = false;
        DeviceStore.Current.Save();
        m_game.Get<Kethrune.Contracts.INotifications>().CancelAll();
        m_game.Find<Kethrune.Contracts.IPushNotifications>()?.UnregisterForPushNotifs();
        GameLog.info("Notifications off: the scheduled reminders are cancelled", Section);
        UpdateButtons();
    }

    /// <summary>
    /// The preference is already on when the permission is requested and the reminders are
    /// scheduled again, so code that reads it during those calls sees the new value.
    /// </summary>
    public void OnNotifsOnClicked()
    {
        PlayerPreferences.NotifsOn = true;
        DeviceStore.Current.Save();
        m_game.Find<Kethrune.Contracts.IPushNotifications>()?.requestPushNotifPerms();
        m_game.Get<Kethrune.Contracts.INotifications>().Reschedule();
        UpdateButtons();
    }

    public void OnStorageClicked1() => SetStorage(0);
    public void OnStorageClicked2() => SetStorage(1);
    public void OnStorageClicked3() => SetStorage(2);
    public void OnStorageClicked4() => SetStorage(3);

    /// <summary>
    /// The index must be from 0 to 3, as the four handlers pass it; anything else would throw on
    /// the array access before a value is stored.
    /// </summary>
    private void SetStorage(int index)
    {
        PlayerPreferences.MaxStorage = StorageValues[index];
        DeviceStore.Current.Save();
        UpdateButtons();
    }

    // ---- display quality ----

    public void OnHDOffClicked()
    {
        // Pressing the option already in force does nothing, so the player is not asked to restart
        // for no change.
        if (StandardDefinition) return;
        AskQuality("visual_setting_SD_prompt", "OnSwitchToSD");
    }

    public void OnHDOnClicked()
    {
        if (!StandardDefinition) return;
        AskQuality("visual_setting_HD_prompt", "OnSwitchToHD");
    }

    /// <summary>
    /// Changes nothing by itself. The message is the name of a method on this popup, passed as text
    /// along with gameObject, so renaming OnSwitchToSD or OnSwitchToHD means changing the strings
    /// in the two callers too.
    /// </summary>
    private void AskQuality(string titleKey, string message)
    {
        var ok = OKPopupBehavior.Open(General(titleKey), General("visual_setting_warning"), gameObject, message, true, General("close_app_prompt_ok"), true);
        if (ok != null)
        {
            // Puts the question at z -3000, apart from the settings at -2000; x and y stay as they
            // were.
            var p = ok.transform.Position;
            ok.transform.Position = new Vector3(p.X, p.Y, -3000);
        }
    }

    public void OnSwitchToSD() => SwitchQuality(QUALITY_SD);

    public void OnSwitchToHD() => SwitchQuality(QUALITY_HD);

    /// <summary>
    /// Both the running level and the saved override have to change, because StandardDefinition is
    /// true if either says "Fastest". Going to "Good" with the old override left in place would
    /// still show the SD button as chosen.
    /// </summary>
    private void SwitchQuality(string level)
    {
        GameConstants.CURRENT_QUALITY_LEVEL = level;
        DeviceStore.Current.SetString(HD_OVERRIDE, level);
        DeviceStore.Current.Save();
        UpdateButtons();
        RestartBehindDoors(m_game);
    }

    /// <summary>The doors close, then the game restarts two seconds later.</summary>
    public static void RestartBehindDoors(GameContext game)
    {
        // The root is taken before the doors start to move and checked again in the callback,
        // since it may have been destroyed by the time they are closed.
        var root = game.MainGame;
        void Restart()
        {
            if (root != null && root.IsAlive) root.SetTimeout(2f, root.Restart);
        }
        Doors.CloseThen(Restart);
    }

    // ---- account ----

    public void OnLogOutClicked()
    {
        m_game.Get<IAnalytics>().Count("Reset.Start");
        // The popup leaves its resting depth while the question is open; OnLogoutCancelled and the
        // failure path of OnForgetDevice put it back.
        MoveTo(-100);
        GameLog.warn("LogOutClicked", Section);
        var player = m_game.Player;
        // The warning text depends on how the player can get back in. Email is tested first, so a
        // player with both logins reads the email text, and no player at all gives
        // "logout_body_other".
        string body = player?.HasEmailLogin == true ? "logout_body_email" : player?.HasFBLogin == true ? "logout_body_fb" : "logout_body_other";
        var ask = YesNoPopup.Open(General("logout_title"), General(body), OnLogoutCancelled, OnLogoutConfirmed,
            General("close_app_prompt_cancel"), General("logout_label_logout"));
        // Without a question neither callback will come, so the depth has to be restored here.
        if (ask == null) MoveTo(Depth);
    }

    private void OnLogoutCancelled()
    {
        m_game.Get<IAnalytics>().Count("Reset.Cancel");
        GameLog.warn("RESET CLOSED!", Section);
        MoveTo(Depth);
    }

    /// <summary>
    /// Queues the call only once the doors are closed. The outcome arrives in OnForgetDevice, which
    /// either restarts the game or opens the doors again.
    /// </summary>
    private void OnLogoutConfirmed()
    {
        GameLog.warn("RESET CONFIRMED!", Section);
        m_game.Get<IAnalytics>().Count("Reset.Confirmed");
        void Forget()
        {
            var forget = new Kethrune.Accounts.ForgetDeviceTransaction(m_game) { SuccessCallback = OnForgetDevice };
            PlayerTransactions.Queue(forget);
        }
        Doors.CloseThen(Forget);
    }

    private void OnForgetDevice(Kethrune.Net.BaseTransaction transaction)
    {
        // The call wipes the stored login itself, and only on "success": true.
        if (transaction is Kethrune.Accounts.ForgetDeviceTransaction { Successful: true })
        {
            // Clears the whole device store, the quality override included, and saves before the
            // restart so that the new run does not read the old values.
            var prefs = DeviceStore.Current;
            prefs.DeleteAll();
            prefs.Save();
            m_game.MainGame?.Restart();
            return;
        }
        // On failure nothing in the device store is touched here. The popup may have closed
        // meanwhile, so its depth is restored only while it is alive, and the error opens after
        // the doors, which would otherwise stay shut.
        if (IsAlive) MoveTo(Depth);
        Doors.OpenThen(() => OKPopupBehavior.Open(General("login_error_header"), General("login_error_contact")));
    }

    /// <summary>
    /// Moves along z only, so a popup placed elsewhere on the screen keeps its x and y.
    /// </summary>
    private void MoveTo(float z)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, z);
    }

    public void OnEmailLoginClicked()
    {
        Kethrune.Accounts.Popups.AccountPopups.OpenFromSettings();
        Close();
    }

    public void OnContactUs() => m_game.Player?.SendSupportEmail();

    public void onURLclicked()
    {
        // Show hides the button while the address is empty, but the address is read afresh here,
        // so the handler checks it again.
        string site = m_game.State<Kethrune.Shell.GameWebsite>().Url;
        if (site.Length == 0)
        {
            GameLog.warn("No website is configured", Section);
            return;
        }
        Kethrune.Core.NativeComposer.Open(site);
    }

    public void OnChangeLoc() => LanguageSelectPopup.Open(m_game);

    public void OnPrivacyChoicesClicked() => GameLog.info("No ad service offers privacy choices", Section);

    /// <summary>The privacy link's label: the sheet's text, else a built-in one by language.</summary>
    public static string PrivacyChoicesLabel()
    {
        if (Language.HasKey("settings_privacy_choices", LangConstants.GENERAL_SHEET)) return General("settings_privacy_choices");
        // A language with no arm of its own gets the English label, so the link is never left
        // without text.
        return Language.ChosenLanguage switch
        {
            LanguageCode.DE => "Datenschutzoptionen",
            LanguageCode.ES => "Opciones de privacidad",
            LanguageCode.FR => "Choix de confidentialité",
            LanguageCode.IT => "Scelte sulla privacy",
            LanguageCode.PT => "Opções de privacidade",
            LanguageCode.RU => "Настройки конфиденциальности",
            LanguageCode.TR => "Gizlilik seçenekleri",
            _ => "Privacy choices",
        };
    }

    // Only a developer build may repoint the client at another server.
    public void OnStagingClicked()
    {
        if (!DeveloperBuild.IsDeveloperBuild)
        {
            GameLog.warn("The server switch is for developer builds only", Section);
            return;
        }
        float now = Host.Time.RealtimeSinceStartup;
        // The first press of a run sets the start time. Presses one to nine only count and return;
        // the tenth resets the counter and goes on to the switch.
        if (m_stagingCount == 0) m_stagingStart = now;
        if (++m_stagingCount < StagingPresses) return;
        m_stagingCount = 0;
        var ids = UserIdentificationManager.Current;
        // Only "prod" leads to staging. Every other environment goes back to "prod", so repeating
        // the gesture toggles between the two.
        bool toStaging = ids?.GetEnvironment() == "prod";
        ids?.SetEnvironment(toStaging ? "staging" : "prod");
        m_game.MainGame?.PanicExplicit("Environment switch", "WARNING", toStaging
            ? "WARNING: Application stage mode toggled. Restarting Application."
            : "WARNING: Application returned to normal operation. Restarting application.");
        Close();
    }

    /// <summary>
    /// Drops a run of presses that took too long. A run begun at 100 seconds is forgotten once the
    /// clock passes 110, and the next press then starts a new one with its own ten seconds.
    /// </summary>
    protected override void Update()
    {
        if (m_stagingCount > 0 && Host.Time.RealtimeSinceStartup - m_stagingStart > StagingWindow) m_stagingCount = 0;
    }

    public void OnDevSettingsPressed()
    {
        Kethrune.Developer.DevSettingsPopup.Open(m_game);
        Close();
    }

    public void OnTestEncounters()
    {
        Close();
        Kethrune.Developer.EncounterTestPopup.Open(m_game);
    }

    // The admin calls exist only in a developer build; elsewhere they are refused where they are made.
    public void OnDemigodPressed() => m_game.Get<Kethrune.Contracts.IAdminCalls>().DemiGodMe(null);

    // ---- tabs ----

    public void OnSettingsTabPressed()
    {
        SettingsContainer?.SetActive(true);
        MessagesContainer?.SetActive(false);
        TabLook(SettingsTab, true);
        TabLook(MessagesTab, false);
        UIFactory.SetText(TitleText, General("settings_title"));
    }

    /// <summary>The news: the running messages of the day, each cut to its entry with "Read more" for the rest.</summary>
    public void OnMessagesTabPressed()
    {
        SettingsContainer?.SetActive(false);
        MessagesContainer?.SetActive(true);
        TabLook(SettingsTab, false);
        TabLook(MessagesTab, true);
        // The title names the open tab.
        UIFactory.SetText(TitleText, General("motd_title"));
        // The list object is kept and refilled, so messages that have ended since the last press
        // drop out and new ones appear.
        MOTDEntries.Clear();
        double now = MOTDMatrix.NowSeconds();
        // One reading of the clock serves the whole filter, so all messages are judged at the same
        // moment.
        MOTDEntries.AddRange(MOTDMatrix.Messages(m_game.MOTDV2Matrix, MOTDMatrix.PlatformKey()).Where(m => MOTDMatrix.IsLive(m, now, now)));
        MOTDEntries.Sort(MOTDPopupBehavior.CompareEntriesByTime);
        NoNewsText?.gameObject.SetActive(MOTDEntries.Count == 0);
        // Closes a message left open from an earlier visit, so the tab starts on the list.
        OnCollapseClicked();
        // A new source is given to the panel after the refill and the sort. The count is read
        // through a function, so it follows MOTDEntries and is not fixed at this moment.
        if (MOTDScrollPanel != null) MOTDScrollPanel.Source = new ScrollItems(() => MOTDEntries.Count, CreateEntryRow, BindEntryRow);
    }

    /// <summary>
    /// If the template cannot be created, a bare object stands in. It has no MOTDEntry, so
    /// BindEntryRow leaves it blank and the list still keeps its place for the row.
    /// </summary>
    private GameObject CreateEntryRow(GameObject parent)
    {
        var row = ObjectTemplates.Instantiate(MOTDEntry.TEMPLATE_NAME, parent) ?? parent.AddChild("MOTDEntry");
        row.SetLayerRecursively(gameObject.Layer);
        return row;
    }

    private void BindEntryRow(GameObject row, int index)
    {
        // The index is checked against the current list because the list is cleared and refilled
        // while rows may still exist from before.
        if (index < 0 || index >= MOTDEntries.Count || row.GetComponent<MOTDEntry>() is not { } entry) return;
        entry.Owner = this;
        var m = MOTDEntries[index];
        // Message fields are untyped and may be absent: a title or body that is not a string
        // becomes empty text, and a missing start time becomes 0.
        entry.Setup(m.GetValueOrDefault("title") as string ?? "", MOTDPopupBehavior.Unescape(m.GetValueOrDefault("body") as string ?? ""),
            EntryIcon(m), (int)(MOTDMatrix.Seconds(m, "startTime") ?? 0), MOTDEntry.ListBodyHeight);
        row.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>A message's picture in the news list: its asset's picture in the content server's news folder.</summary>
    public static string EntryIcon(Dictionary<string, object?> message) =>
        message.GetValueOrDefault("asset") is string asset && RemotePicture.IsSafeFolder(asset) ? asset + ".png" : "";

    /// <summary>One entry read whole in place of the list, until "Back".</summary>
    public void ExpandMOTD(MOTDEntry entry)
    {
        if (ExpandedMOTD == null) return;
        ExpandedMOTD.gameObject.SetActive(true);
        // Hands over OriginalBody and not the shortened text of the row. The last argument is 0
        // where BindEntryRow passes ListBodyHeight, so the body is not cut to the list's height.
        ExpandedMOTD.Setup(entry.TitleText, entry.OriginalBody, entry.Icon, entry.StartDate, 0);
        MOTDScrollPanel?.gameObject.SetActive(false);
    }

    public void OnCollapseClicked()
    {
        ExpandedMOTD?.gameObject.SetActive(false);
        MOTDScrollPanel?.gameObject.SetActive(true);
    }

    private static void TabLook(GameObject? tab, bool selected)
    {
        if (tab?.GetComponent<GameButton>() is not { } b) return;
        string sprite = selected ? TabSelected : TabUnselected;
        // All three button states get the same sprite, so a press does not make the tab look
        // unselected. The names must be set before UpdateSpriteIds runs.
        b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprite;
        if (b.sprite != null) b.sprite.SpriteName = sprite;
        b.UpdateSpriteIds();
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        var state = m_game.State<HostState>();
        // Clears the slot only if it still holds this instance, so a late clean-up cannot drop a
        // newer popup. The next call to Of then builds a fresh one.
        if (state.Instance == this) state.Instance = null;
        gameObject.Destroy();
    }

    private static string General(string key) => Language.Get(key, LangConstants.GENERAL_SHEET);

    // ---- layout ----

    public static GameObject Build(GameObject? parent)
    {
        const float w = 1000, h = 640;
        // Without a parent the current engine host supplies the game context. The handlers below
        // are given as text together with root, so a renamed handler compiles but its button no
        // longer finds it unless the string is changed as well.
        var (root, popup, _) = DialogFrame.Build(new SettingsPopup(GameContext.Of(parent?.Host ?? EngineHost.Current)), TEMPLATE_NAME, parent, w, h, "settings_title");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.SettingsTab = UIFactory.Button(root, "SettingsTab", new Vector3(-380, h / 2 - 42, -3), 180, 48, "button_gold", root, "OnSettingsTabPressed", "settings_tab_settings", 20).gameObject;
        popup.MessagesTab = UIFactory.Button(root, "MessagesTab", new Vector3(-190, h / 2 - 42, -3), 180, 48, "button_blue", root, "OnMessagesTabPressed", "settings_tab_messages", 20).gameObject;

        var settings = popup.SettingsContainer = root.AddChild("SettingsContainer");
        settings.Transform.LocalPosition = new Vector3(0, 0, -2);
        var messages = popup.MessagesContainer = root.AddChild("MessagesContainer");
        messages.Transform.LocalPosition = new Vector3(0, 0, -2);
        BuildMessages(popup, messages, root, h);
        // Hidden only after it is built, which leaves the settings tab as the starting view and
        // matches the gold and blue tab sprites above.
        messages.SetActive(false);

        // Left: the switches, one row each.
        float x0 = -470, labelW = 240;
        (popup.MusicOnButton, popup.MusicOffButton) = SwitchRow(settings, root, "Music", "settings_music", x0, 180, labelW, "OnMusicButtonOnClicked", "OnMusicButtonOffClicked");
        (popup.SFXOnButton, popup.SFXOffButton) = SwitchRow(settings, root, "Sound", "settings_sound", x0, 100, labelW, "OnSFXButtonOnClicked", "OnSFXButtonOffClicked");
        (popup.NotifOnButton, popup.NotifOffButton) = SwitchRow(settings, root, "Notifications", "settings_notifications", x0, 20, labelW, "OnNotifsOnClicked", "OnNotifsOffClicked");
        // The quality row sits in a container of its own so that Show can hide its label and both
        // buttons at once.
        var quality = popup.QualitySectionGO = settings.AddChild("QualitySection");
        (popup.HDOnButton, popup.HDOffButton) = SwitchRow(quality, root, "Quality", "settings_quality", x0, -60, labelW, "OnHDOnClicked", "OnHDOffClicked", "settings_hd", "settings_sd");
        Label(settings, "StorageLabel", "settings_storage", new Vector3(x0, -140, 0), labelW);
        var storage = new GameButton[4];
        string[] storageKeys = ["settings_storage_512mb", "settings_storage_1gb", "settings_storage_2gb", "settings_storage_unlimited"];
        // Position, handler and label all come from the same counter. For i = 2 the button stands
        // at x = -470 + 60 + 240 = -170, calls OnStorageClicked3 and so stores StorageValues[2].
        for (int i = 0; i < 4; i++)
            storage[i] = UIFactory.Button(settings, "StorageButton" + (i + 1), new Vector3(x0 + 60 + i * 120, -200, 0), 112, 52, "button_blue", root,
                "OnStorageClicked" + (i + 1), storageKeys[i], 18);
        (popup.StorageButton1, popup.StorageButton2, popup.StorageButton3, popup.StorageButton4) = (storage[0], storage[1], storage[2], storage[3]);

        // Right: language, account, support, website, version.
        float xr = 80;
        Label(settings, "LanguageLabel", "settings_language", new Vector3(xr, 180, 0), 200);
        var lang = UIFactory.Button(settings, "LanguageButton", new Vector3(xr + 280, 180, 0), 220, 60, "button_gold", root, "OnChangeLoc");
        popup.LanguageButtonGO = lang.gameObject;
        // The button is made without a text key; Show writes the name of the chosen language into
        // this label.
        popup.LanguageNameText = UIFactory.LabelOf(lang.gameObject);
        popup.UserIDLabelGO = Label(settings, "UserIDLabel", "settings_screenname", new Vector3(xr, 100, 0), 200).gameObject;
        popup.userIDText = UIFactory.Text(settings, "UserIDText", new Vector3(xr + 280, 100, 0), 24, "", 240, 40, 1);
        // Shares its row with UserIDText and overlaps it; ShowAccount keeps one of the two hidden.
        popup.ChooseScreenNameButtonGO = UIFactory.Button(settings, "ChooseScreenNameButton", new Vector3(xr + 300, 100, 0), 180, 56, "button_green", root,
            nameof(OnChooseScreenNameClicked), "settings_choose_screenname", 20).gameObject;
        popup.LogoutButtonGO = UIFactory.Button(settings, "LogoutButton", new Vector3(xr + 300, 30, 0), 180, 56, "button_red", root, "OnLogOutClicked", "settings_logout", 20).gameObject;
        var create = popup.CreateAccountContainer = settings.AddChild("CreateAccountContainer");
        var createButton = UIFactory.Button(create, "CreateAccountButton", new Vector3(xr + 100, 30, 0), 180, 56, "button_green", root, "OnEmailLoginClicked", "settings_create_account", 20);
        popup.CreateAccountButtonGO = createButton.gameObject;
        popup.CreateAccountButtonTextGO = UIFactory.LabelOf(createButton.gameObject);
        popup.ContactButtonGO = UIFactory.Button(settings, "ContactButton", new Vector3(xr + 100, -60, 0), 180, 56, "button_blue", root, "OnContactUs", "settings_contact", 20).gameObject;
        popup.NameAndPinButtonGO = UIFactory.Button(settings, "NameAndPinButton", new Vector3(xr + 300, -60, 0), 180, 56, "button_gold", root,
            nameof(OnNameAndPinClicked), "settings_name_and_pin", 20).gameObject;
        // Shown only once a real address is configured.
        popup.WebsiteButtonGO = UIFactory.Button(settings, "WebsiteButton", new Vector3(xr + 60, -220, 0), 160, 52, "button_blue", root, "onURLclicked", "settings_website", 18).gameObject;
        Label(settings, "VersionLabel", "settings_version", new Vector3(xr, -140, 0), 200);
        popup.appVersionText = UIFactory.Text(settings, "VersionText", new Vector3(xr + 280, -140, 0), 22, "", 240, 40, 1);
        // A press area with no picture of its own, laid over the version text with the same centre
        // and the same 240 by 40 size. The click sound is off, so presses give no audible sign.
        var staging = popup.StagingButtonGO = settings.AddChild("StagingButton");
        staging.Transform.LocalPosition = new Vector3(xr + 280, -140, -1);
        staging.AddComponent<BoxCollider2D>().Size = new Vector2(240, 40);
        var stagingButton = staging.AddComponent<GameButton>();
        stagingButton.targetObject = root;
        stagingButton.messageName = "OnStagingClicked";
        stagingButton.playClickSound = false;
        stagingButton.targetScale = 1f;
        popup.DevButtonGO = UIFactory.Button(settings, "DevButton", new Vector3(xr + 280, -220, 0), 220, 52, "button_red", root, "OnDevSettingsPressed", "settings_developer", 18).gameObject;
        popup.OKButtonGO = UIFactory.Button(root, "OKButton", new Vector3(0, -h / 2 + 50, -3), 200, 60, "button_green", root, "OnCloseClicked", "button_label_ok").gameObject;
        return root;
    }

    private static void BuildMessages(SettingsPopup popup, GameObject messages, GameObject root, float h)
    {
        // With h = 640 the list runs from 242 down to -296, which makes it 538 high and centred at
        // -27. The expanded entry takes the same area, with 538 - 84 - 24 = 430 left for its body.
        float top = h / 2 - 78, bottom = -h / 2 + 24;
        var list = messages.AddChild("MOTDScrollPanel");
        list.Transform.LocalPosition = new Vector3(0, (top + bottom) / 2, -1);
        var rect = list.AddComponent<UIRect>();
        rect.Width = MOTDEntry.Width + 20;
        rect.Height = top - bottom;
        var panel = list.AddComponent<ScrollPanel>();
        panel.Axis = ScrollAxis.Vertical;
        panel.CellSize = new Vector2(MOTDEntry.Width, MOTDEntry.Height);
        // The gap is what ENTRY_HEIGHT leaves over after the row itself, so row and gap together
        // always make 255, even if MOTDEntry.Height changes.
        panel.Spacing = new Vector2(0, ENTRY_HEIGHT - MOTDEntry.Height);
        _ = panel.Clip;
        popup.MOTDScrollPanel = panel;
        popup.NoNewsText = UIFactory.Text(messages, "NoNewsText", new Vector3(0, 0, -2), 26, "motd_no_news", 600, 60, 2);
        var expanded = MOTDEntry.Build(messages, "ExpandedMOTD", MOTDEntry.Width + 20, top - bottom, top - bottom - 84 - 24);
        expanded.Transform.LocalPosition = new Vector3(0, (top + bottom) / 2, -1);
        popup.ExpandedMOTD = expanded.GetComponent<MOTDEntry>();
        // Read whole, the entry has no "Read more" (its set-up hides it), and "Back" in its place returns to the list.
        var more = popup.ExpandedMOTD!.ReadMoreBtn!.Transform.LocalPosition;
        UIFactory.Button(expanded, "CollapseButton", more, 180, 48, "button_blue", root, nameof(OnCollapseClicked), "motd_back", 20);
        // Stays hidden until ExpandMOTD fills it; OnCollapseClicked hides it again.
        expanded.SetActive(false);
    }

    /// <summary>
    /// Places a label and two buttons on one line. With x0 = -470 and labelW = 240 the buttons are
    /// centred at -160 and -20; they are 130 wide, which leaves a gap of 10 between them.
    /// </summary>
    private static (GameButton on, GameButton off) SwitchRow(GameObject parent, GameObject root, string name, string key, float x0, float y, float labelW,
        string onMessage, string offMessage, string onKey = "settings_on", string offKey = "settings_off")
    {
        Label(parent, name + "Label", key, new Vector3(x0, y, 0), labelW);
        var on = UIFactory.Button(parent, name + "OnButton", new Vector3(x0 + labelW + 70, y, 0), 130, 56, "button_green", root, onMessage, onKey, 22);
        var off = UIFactory.Button(parent, name + "OffButton", new Vector3(x0 + labelW + 210, y, 0), 130, 56, "button_red", root, offMessage, offKey, 22);
        return (on, off);
    }

    /// <summary>
    /// The given x is the left edge of the text, not its centre. The anchor changes after the text
    /// was created, so it is marked dirty and committed to take effect.
    /// </summary>
    private static GameTextMesh Label(GameObject parent, string name, string key, Vector3 at, float width)
    {
        var t = UIFactory.Text(parent, name, at, 24, key, width, 40, 1);
        t.anchor = GameTextMeshAnchor.MiddleLeft;
        t.anchorDirty = true;
        t.Commit();
        return t;
    }

    /// <summary>
    /// Holds the one instance that Of hands out, reached through the game's state and not a static
    /// field; Of fills it and CleanUp empties it.
    /// </summary>
    private sealed class HostState
    {
        public SettingsPopup? Instance;
    }

}
