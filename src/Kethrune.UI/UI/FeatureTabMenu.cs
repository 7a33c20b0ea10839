using System.Numerics;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The side menu that slides out from the screen edge on the scenes that show chat: settings, inventory, friends,
/// achievements and the messages of the day, each with its badge; collapsed, one combined badge on its side tab.
/// </summary>
public sealed class FeatureTabMenu : Behaviour
{
    public const string LayoutName = "FeatureTabMenu";
    public const float m_buttonSpacing = 82f;
    public const float m_slideOutXOutOrigin = -168f;
    public const double ReferralWindowMs = 86_400_000;

    [Slot] public GameButton? AchievementsButton;
    [Slot] public SpriteDrawable? AchievementsButtonBadge;
    [Slot] public GameButton? FriendsButton;
    [Slot] public SpriteDrawable? FriendsButtonBadge;
    [Slot] public GameObject? FriendsCountdown;
    [Slot] public TextMesh? FriendsTimer;
    [Slot] public GameButton? InventoryButton;
    [Slot] public GameButton? SettingsButton;
    [Slot] public SpriteDrawable? SettingsButtonBadge;
    [Slot("NubGO")] public GameButton? SideTabButton;
    [Slot] public SpriteDrawable? SideTabButtonBadge;
    [Slot] public SlideOutContainer? SlideOutContainer;
    [Slot] public GameObject? MOTDButton;
    [Slot] public SpriteDrawable? MOTDBadgeIcon;
    public readonly List<GameButton> m_sidetabButtons = new();
    private long _countdownSeconds = long.MinValue;

    public const string SETTINGS = "Settings", INVENTORY = "Inventory", FRIENDS = "Friends", MOTD = "MOTD", ACHIEVEMENTS = "Achievements";

    /// <summary>
    /// What the entries of other features open, by entry name. An entry whose screen is not in the build has none and
    /// is left out of the drawer, which then opens only as far as the entries it shows.
    /// </summary>
    private readonly Dictionary<string, Action> m_openers = new(StringComparer.Ordinal);

    protected override void Start()
    {
        CollectButtons();
        LayoutEntries();
    }

    /// <summary>Lets a feature's screen open from its entry; the entry shows from then on.</summary>
    public void SetEntry(string entry, Action open)
    {
        m_openers[entry] = open;
        LayoutEntries();
    }

    public bool HasEntry(string entry) => entry is SETTINGS or MOTD || m_openers.ContainsKey(entry);

    /// <summary>The entries with somewhere to go, side by side from the nub; the messages of the day decide their own.</summary>
    public void LayoutEntries()
    {
        var order = new (GameObject? button, string entry)[]
        {
            (AchievementsButton?.gameObject, ACHIEVEMENTS), (FriendsButton?.gameObject, FRIENDS), (InventoryButton?.gameObject, INVENTORY),
            (SettingsButton?.gameObject, SETTINGS), (MOTDButton, MOTD),
        };
        int slot = 0;
        foreach (var (button, entry) in order)
        {
            if (button == null) continue;
            if (entry != MOTD) button.SetActive(HasEntry(entry));
            if (!button.ActiveSelf) continue;
            var at = button.Transform.LocalPosition;
            button.Transform.LocalPosition = new Vector3(FirstEntryX + slot++ * m_buttonSpacing, at.Y, at.Z);
        }
    }

    /// <summary>Where the first entry stands in the drawer, just clear of the nub.</summary>
    public const float FirstEntryX = -414f;

    private void CollectButtons()
    {
        m_sidetabButtons.Clear();
        foreach (var b in new[] { AchievementsButton, FriendsButton, InventoryButton, SettingsButton })
            if (b != null) m_sidetabButtons.Add(b);
        if (MOTDButton?.GetComponent<GameButton>() is { } motd) m_sidetabButtons.Add(motd);
    }

    public void Initialize()
    {
        if (m_sidetabButtons.Count == 0) CollectButtons();
        if (SlideOutContainer != null)
        {
            SlideOutContainer.OnSlideOutStart = OnSlideOutStart;
            SlideOutContainer.OnSlideInStart = OnSlideInStart;
            SlideOutContainer.IsRTL = true;
        }
        CheckForIconBadges();
        SlideOutContainer?.ResetPosition();
        ShowButtonBadges(false);
        gameObject.SetActive(false);
    }

    public void Show()
    {
        var player = HostGameState.Of(Host).Player;
        if (GameConstants.isEditor || DeveloperBuild.IsDeveloperBuild || (player?.HasCompletedFTUEMap ?? false))
        {
            gameObject.SetActive(true);
            CheckForMOTDButton();
        }
        if (Host.DrawList.LogicalHeight < 800 && SideTabButtonBadge != null)
            SideTabButtonBadge.transform.LocalPosition = new Vector3(18, 0, -31);
        LayoutEntries();
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>The slide-out distance for the entries now shown.</summary>
    public float OutPosition()
    {
        int shown = 0;
        foreach (var b in m_sidetabButtons)
            if (b != null && b.gameObject.ActiveSelf) shown++;
        return shown * m_buttonSpacing + m_slideOutXOutOrigin;
    }

    /// <summary>
    /// The drawer's anchor offset when open. Our drawer keeps its entries to the right of the nub, hidden off the
    /// screen's edge while closed, so it opens by the width the out position gives the shown entries, plus the nub.
    /// </summary>
    public float OpenOffset(float closed) => closed - (OutPosition() - m_slideOutXOutOrigin) - NubWidth;

    public const float NubWidth = 60f;

    public void OnSlideOutStart()
    {
        ShowButtonBadges(true);
        if (SlideOutContainer != null) SlideOutContainer.XLocationOut = OpenOffset(SlideOutContainer.XLocationIn);
    }

    public void OnSlideInStart()
    {
        ShowButtonBadges(false);
        CheckForIconBadges();
    }

    private void ShowButtonBadges(bool @out)
    {
        ShowBadge(SettingsButtonBadge, @out);
        ShowBadge(FriendsButtonBadge, @out);
        ShowBadge(AchievementsButtonBadge, @out);
        ShowBadge(SideTabButtonBadge, !@out);
        foreach (var b in new[] { SettingsButton, InventoryButton, AchievementsButton, FriendsButton })
            if (b?.Collider is { } c) c.enabled = @out;
    }

    private static void ShowBadge(SpriteDrawable? badge, bool shown)
    {
        if (badge == null) return;
        badge.Visible = shown;
        foreach (var child in badge.gameObject.Children) child.SetActive(shown);
    }

    public void CheckForIconBadges()
    {
        bool any = Shown(FriendsButtonBadge) || Shown(AchievementsButtonBadge) || Shown(SettingsButtonBadge);
        SideTabButtonBadge?.gameObject.SetActive(any);
        CheckForFriendsButtonBadge();
        CheckForAchievementsButtonBadge();
    }

    private static bool Shown(SpriteDrawable? badge) => badge != null && badge.gameObject.ActiveSelf;

    public void CheckForFriendsButtonBadge()
    {
        var p = HostGameState.Of(Host).Player;
        FriendsButtonBadge?.gameObject.SetActive(p != null && (p.GetSocialPointsForCollection() > 0 || p.HasNewFriends || p.CanCollectReferralReward()));
    }

    public void CheckForAchievementsButtonBadge() =>
        AchievementsButtonBadge?.gameObject.SetActive(ModelServices.Of(Host).Find<IFeatureBadges>()?.HasUnclaimedAchievements ?? false);

    protected override void Update()
    {
        if (SlideOutContainer is not { IsOut: true } || FriendsCountdown == null) return;
        var p = HostGameState.Of(Host).Player;
        double left = -1;
        if (p != null && (GameConstants.ENABLE_FRIENDS_FEATURE || CommanderLevel() > 15) && p.GetCounterValue("hasEnteredReferralCode") == 0
            && CoreServices.time is { HasServerTime: true } t)
            left = p.InstallDate + ReferralWindowMs - t.projectedServerTimeInMilliseconds;
        FriendsCountdown.SetActive(left > 0);
        if (left <= 0 || FriendsTimer == null) return;
        long seconds = (long)(left / 1000);
        if (seconds == _countdownSeconds) return;
        _countdownSeconds = seconds;
        FriendsTimer.Text = Util.FormatTime(seconds, true, true);
    }

    // Read every frame while the drawer is out: a player without a commander is level 0 here, without a warning.
    private int CommanderLevel()
    {
        var model = ModelServices.Of(Host);
        return model.Get<Kethrune.Player.IDeck>().PrimaryCommander is { } commander ? model.Get<Kethrune.Player.IHeroCardRules>().GetLevel(commander) : 0;
    }

    /// <summary>
    /// Shows the messages-of-the-day button when an entry of this platform is still running, with its badge while some
    /// of them are unread. Read ids are matched whole (a set), so reading "m12" does not mark "m1" read.
    /// </summary>
    public void CheckForMOTDButton()
    {
        if (MOTDButton == null) return;
        var matrix = HostGameState.Of(Host).MOTDV2Matrix;
        if (matrix == null)
        {
            MOTDButton.SetActive(false);
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in (DeviceStore.Current.GetString("MOTD_SEEN_CSV", "") ?? "").Split(','))
            if (id.Length > 0) seen.Add(id.Trim());
        var (active, read) = CountMotd(matrix, PlatformKey(), NowSeconds(), seen);
        MOTDBadgeIcon?.gameObject.SetActive(read < active);
        MOTDButton.SetActive(active > 0);
    }

    public static (int active, int seen) CountMotd(Dictionary<string, object?> matrix, string platform, double nowSeconds, ISet<string> seenIds)
    {
        int active = 0, seen = 0;
        if (matrix.GetValueOrDefault("Platforms") is not Dictionary<string, object?> platforms) return (0, 0);
        if (platforms.GetValueOrDefault(platform) is not Dictionary<string, object?> entries) return (0, 0);
        foreach (var (id, value) in entries)
        {
            if (value is not Dictionary<string, object?> entry) continue;
            entry["id"] = id;
            if (!entry.TryGetValue("endTime", out var end) || end == null) continue;
            double endTime;
            try { endTime = Math.Truncate(Convert.ToDouble(end, System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { continue; }
            if (nowSeconds > endTime) continue;
            active++;
            if (seenIds.Contains(id)) seen++;
        }
        return (active, seen);
    }

    private static double NowSeconds() => CoreServices.time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds / 1000.0 : 0;

    private static string PlatformKey() => MOTDMatrix.PlatformKey();

    public void OnSettingsClicked()
    {
        if (PopupManager.Instance.Count > 0) return;
        ModelServices.Of(Host).Get<IAnalytics>().CountSample("Nav.Settings", "");
        ModelServices.Of(Host).Get<INavigation>().Open(ScreenNames.SettingsPopup);
    }

    public void OnInventoryClicked() => Choose(INVENTORY);
    public void OnFriendsClicked() => Choose(FRIENDS);
    public void OnAchievementClicked() => Choose(ACHIEVEMENTS);

    /// <summary>The messages of the day open over any popup.</summary>
    public void OnMOTDClicked() => MOTDPopupBehavior.Open();

    private void Choose(string entry)
    {
        if (PopupManager.Instance.Count > 0) return;
        if (m_openers.TryGetValue(entry, out var open)) open();
        else GameLog.warn("The " + entry + " entry has no screen in this build", "FeatureTabMenu");
    }

    public static int CompareEntriesByTime(Dictionary<string, object?> a, Dictionary<string, object?> b)
    {
        double ta = a.GetValueOrDefault("startTime") is { } x ? Convert.ToDouble(x, System.Globalization.CultureInfo.InvariantCulture) : 0;
        double tb = b.GetValueOrDefault("startTime") is { } y ? Convert.ToDouble(y, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return tb.CompareTo(ta);
    }
}
