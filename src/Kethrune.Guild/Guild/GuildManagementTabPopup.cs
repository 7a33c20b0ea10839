using Kethrune.Rules;
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild hall the town's door opens. Without a guild: found one (name, banner, policy) or search for one, look at
/// its page (its members, the way to join). With one: its overview (banner, message of the day, and below either its
/// progress to the next level with the donations or its members with the actions the player's role allows), and the
/// tabs its role and the live settings call for. Every change is the server's: the screen shows what it answered and
/// reloads the guild from it, never patching the record ahead of the reply.
/// </summary>
public sealed class GuildManagementTabPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GuildManagementTabPopup(GameContext game) => m_game = game;

    public const string NAME = "GuildManagementTabPopup";
    public const string BannerCollection = "Guilds-Banners", HeraldPrefix = "GuildBanner_";
    public const float Width = 1040, Height = 680;
    public const string TabCreate = "create", TabSearch = "search", TabOverview = "overview", TabRequests = "requests",
        TabEvents = "events", TabLeaderboard = "leaderboard", TabRaids = "raids", TabRelics = "relics", TabEdit = "edit";

    public GameObject? Root, Page, TabStrip;
    public GameTextMesh? TitleText, StatusText;
    public string CurrentTab = "";
    public readonly Dictionary<string, GameButton> TabButtons = new(StringComparer.Ordinal);
    /// <summary>The guild shown: the player's own, reloaded from the server when the hall opens.</summary>
    public Guild? Shown;
    /// <summary>Another guild the player looks at (found by search or a suggestion): its overview, members and the way to join.</summary>
    public Guild? Other;
    /// <summary>Guilds the server suggests, asked for once each time the search page opens without a result.</summary>
    public List<GuildDigest>? Recommended;
    public TextField? NameField, SearchField, MotdField, DescriptionField;
    public int BannerIndex;
    public string CurrentPolicy = GuildRoles.Open;
    public readonly List<GameButton> RowButtons = new();
    /// <summary>The event, raid and relic tabs while shown.</summary>
    public GuildEventsInterior? Events;
    /// <summary>The guild event the events tab shows when several run; the first when unset.</summary>
    public string? EventShown;
    public GuildRaidInterior? Raids;
    public GuildRelicsInterior? Relics;
    /// <summary>The guild event's board while its tab is shown.</summary>
    public GuildEventsLBInterior? Leaderboard;
    /// <summary>Opened on the guild event's view by a player without a guild: the event alone, until they look for a guild.</summary>
    public bool EventView;
    private int _pending;
    private string? _openedFor;

    public override string PopupName => NAME;

    public static GuildManagementTabPopup Open(GameContext game, string? tab = null)
    {
        var popup = Build(game);
        PopupManager.Instance.OpenPopup(popup);
        popup.Shown = game.Player?.Guild as Guild;
        popup.BannerIndex = Random.Shared.Next(GuildRoles.Banners.Count);
        // A request names a tab ("Raids", "events"); one the player's guild does not have opens the first.
        string? first = tab?.Split(':')[0].ToLowerInvariant();
        popup.EventView = first == TabEvents && popup.Shown == null;
        popup.ShowTab(first is TabEvents or TabLeaderboard or TabRaids or TabRelics ? first : popup.Tabs()[0]);
        if (popup.Shown != null) popup.Reload();
        return popup;
    }

    /// <summary>The hall over the screen asking, on the page of the guild named (the player's own shows as its own).</summary>
    public static GuildManagementTabPopup OpenWithGuildID(GameContext game, string guildId)
    {
        var popup = Open(game);
        popup.ViewGuildById(guildId);
        return popup;
    }

    /// <summary>The guild named, fetched from the server, then shown; one not found says so. Its page closes back to the tab it was opened from.</summary>
    public void ViewGuildById(string guildId)
    {
        string from = CurrentTab;
        var xact = new GuildLoadTransaction(guildId);
        Send(xact, _ =>
        {
            if (xact.GuildFound && xact.GuildLoaded is { } found)
            {
                ViewGuild(found);
                if (Other != null && Shown != null) ReturnTab = from;
            }
            else SetStatus(Loc("guild_search_none"), error: true);
        });
    }

    /// <summary>The player's own tab another guild's page was opened from; closing that page goes back to it.</summary>
    public string? ReturnTab;

    private bool BackFromOtherGuild()
    {
        if (Other == null || ReturnTab is not { } tab) return false;
        ReturnTab = null;
        Other = null;
        ShowTab(tab);
        return true;
    }

    public static string Loc(string key) => QZ.Loc(key);

    private string MyRole => Shown?.MyRole ?? "";

    // ---- tabs ----

    public void ShowTab(string tab)
    {
        var tabs = Tabs();
        CurrentTab = tabs.Contains(tab) || (tab == TabEdit && Other == null && GuildRoles.CanEdit(MyRole)) ? tab : tabs[0];
        BuildTabStrip();
        Render();
    }

    /// <summary>From the event's view of a player without a guild: the search, with founding beside it.</summary>
    public void ShowGuildSearch()
    {
        EventView = false;
        SetStatus("");
        ShowTab(TabSearch);
    }

    public void OnTabClicked(object data)
    {
        if (data is not string tab) return;
        // A message answers what was done on the tab left behind.
        SetStatus("");
        ShowTab(tab);
    }

    private void BuildTabStrip()
    {
        if (Root == null) return;
        TabStrip?.Destroy();
        TabButtons.Clear();
        TabStrip = Root.AddChild("Tabs");
        TabStrip.Transform.LocalPosition = new Vector3(0, Height / 2 - 100, -2);
        var tabs = Tabs();
        float gap = 12, w = Math.Min(220, (Width - 60) / tabs.Count - gap), x0 = -(tabs.Count - 1) * (w + gap) / 2;
        for (int i = 0; i < tabs.Count; i++)
        {
            var b = UIFactory.Button(TabStrip, "Tab_" + tabs[i], new Vector3(x0 + i * (w + gap), 0, 0), w, 54, tabs[i] == CurrentTab ? "button_gold" : "button_blue",
                Root, nameof(OnTabClicked), tabs[i] == TabLeaderboard ? "guildpopup_management_leaderboardtext" : "guild_tab_" + tabs[i], 22);
            b.Data = tabs[i];
            // The requests' tab carries how many are waiting.
            if (tabs[i] == TabRequests && Shown?.ReceivedGuildRequests.Count is > 0 and var n)
                UIFactory.SetText(UIFactory.LabelOf(b.gameObject), Loc("guild_tab_requests") + " (" + n.ToString(CultureInfo.CurrentCulture) + ")");
            TabButtons[tabs[i]] = b;
        }
        TabStrip.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>
    /// The tabs that apply, in order. Without a guild: founding and search, the overview of a guild looked at, and the
    /// event while a guild event runs (the event's view shows that alone). Another guild: its overview alone. The
    /// player's own: the overview; the requests for its leaders when it asks for approval; relics while guild
    /// investment is on; raids once enabled and the guild has the tuning's level for them; the event while a guild
    /// event runs.
    /// </summary>
    public List<string> Tabs() => TabsFor(m_game, Shown, Other, EventView);

    public static List<string> TabsFor(GameContext game, Guild? own, Guild? other, bool eventView = false)
    {
        bool eventRuns = GuildEventSettings.Running(game) != null;
        if (other != null) return own == null ? eventRuns ? [TabCreate, TabSearch, TabOverview, TabEvents] : [TabCreate, TabSearch, TabOverview] : [TabOverview];
        if (own is not { } guild)
        {
            if (!eventRuns) return [TabCreate, TabSearch];
            return eventView ? [TabEvents] : [TabCreate, TabSearch, TabEvents];
        }
        var tabs = new List<string> { TabOverview };
        if (guild.Policy == GuildRoles.Approval && GuildRoles.CanAccept(guild.MyRole)) tabs.Add(TabRequests);
        if (GameConstants.ENABLE_GUILD_INVESTMENT) tabs.Add(TabRelics);
        if (GameConstants.ENABLE_GUILD_RAIDS && (game.GameTuningManager?.GuildRaidUnlockLevel ?? 0) <= guild.Level) tabs.Add(TabRaids);
        if (eventRuns) tabs.Add(TabEvents);
        // The board's tab stands while a guild event with a board runs.
        if (GuildEventsLBInterior.GuildEventTemplate(game) != null) tabs.Add(TabLeaderboard);
        return tabs;
    }

    private Guild? OverviewGuild => Other ?? Shown;

    public void Render()
    {
        if (Root == null) return;
        Page?.Destroy();
        Events = null;
        Raids = null;
        Relics = null;
        Leaderboard = null;
        RowButtons.Clear();
        MemberRows.Clear();
        MemberScroll = null;
        NameField = SearchField = MotdField = DescriptionField = null;
        Page = Root.AddChild("Page");
        Page.Transform.LocalPosition = new Vector3(0, -40, -2);
        UIFactory.SetText(TitleText, OverviewGuild == null || (Other != null && CurrentTab != TabOverview) ? Loc("guild_title") : OverviewGuild.GuildName);
        switch (CurrentTab)
        {
            case TabCreate: RenderCreate(Page); break;
            case TabSearch: RenderSearch(Page); break;
            case TabOverview when OverviewGuild != null: RenderOverview(Page, OverviewGuild); break;
            case TabRequests when Shown != null: RenderRequests(Page, Shown); break;
            case TabEdit when Shown != null: RenderEdit(Page); break;
            case TabEvents when Other == null || Shown == null: Events = GuildEventsInterior.Create(m_game, this, Page, Shown); break;
            case TabLeaderboard when Shown != null && GuildEventsLBInterior.GuildEventTemplate(m_game) is { } board:
                Leaderboard = GuildEventsLBInterior.Create(m_game, this, Page, board, inTab: true);
                break;
            case TabRaids when Shown != null: Raids = GuildRaidInterior.Create(m_game, this, Page, Shown); break;
            case TabRelics when Shown != null: Relics = GuildRelicsInterior.Create(m_game, this, Page, Shown); break;
        }
        Page.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void SetStatus(string text, bool error = false)
    {
        if (StatusText == null) return;
        StatusText.color = error ? new Color(1f, 0.45f, 0.4f) : new Color(0.95f, 0.9f, 0.7f);
        UIFactory.SetText(StatusText, text);
    }

    // ---- pages ----

    private static TextField Field(GameObject page, string name, Vector3 at, float width, string placeholderKey, int maxLength)
    {
        UIFactory.Panel(page, name + "Frame", width + 8, 56, at with { Z = -0.5f }, "frame_common");
        var go = page.AddChild(name);
        go.Transform.LocalPosition = at with { Z = -1 };
        var rect = go.AddComponent<UIRect>();
        rect.Width = width;
        rect.Height = 48;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(width, 48);
        var field = go.AddComponent<TextField>();
        field.FontSize = 22;
        field.MaxLength = maxLength;
        field.Placeholder = Loc(placeholderKey);
        return field;
    }

    private GameTextMesh Label(GameObject page, string name, Vector3 at, string text, int size = 22, float width = 400, bool bold = false)
    {
        var t = UIFactory.Text(page, name, at, size, "", width, size + 14, 1, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private GameButton Button(GameObject page, string name, Vector3 at, float width, string sprite, string handler, string labelKey, object? data = null)
    {
        var b = UIFactory.Button(page, name, at, width, 56, sprite, Root!, handler, labelKey, 20);
        if (data != null)
        {
                        b.Data = data;
            RowButtons.Add(b);
        }
        return b;
    }

    internal static void Banner(GameObject page, string name, string herald, Vector3 at, float size)
    {
        if (!GuildRoles.IsBanner(herald)) herald = GuildRoles.Banners[0];
        WidgetArt.Sprite(page, name, HeraldPrefix + herald, at, size, size, BannerCollection);
    }

    private void RenderCreate(GameObject page)
    {
        Label(page, "NameCaption", new Vector3(-300, 150, 0), Loc("guild_create_name"), bold: true, width: 260);
        NameField = Field(page, "NameField", new Vector3(120, 150, 0), 460, "guild_create_name_hint", 24);
        Label(page, "BannerCaption", new Vector3(-300, 40, 0), Loc("guild_create_banner"), bold: true, width: 260);
        string herald = GuildRoles.Banners[BannerIndex];
        Banner(page, "BannerIcon", herald, new Vector3(120, 40, 0), 120);
        Button(page, "BannerPrev", new Vector3(-30, 40, 0), 70, "button_blue", nameof(OnBannerPrevClicked), "guild_prev");
        Button(page, "BannerNext", new Vector3(270, 40, 0), 70, "button_blue", nameof(OnBannerNextClicked), "guild_next");
        Button(page, "BannerChoose", new Vector3(410, 40, 0), 180, "button_gold", nameof(OnBannerClicked), "guild_choose_banner");
        Label(page, "PolicyCaption", new Vector3(-300, -80, 0), Loc("guild_create_policy"), bold: true, width: 260);
        Button(page, "PolicyButton", new Vector3(120, -80, 0), 300, "button_blue", nameof(OnPolicyClicked), PolicyKey(CurrentPolicy));
        Button(page, "CreateButton", new Vector3(0, -190, 0), 320, "button_green", nameof(OnCreateClicked), "guild_create_button");
        // The founding price beside the button, with the coin it is paid in.
        if (CreationCost > 0)
        {
            WidgetArt.Sprite(page, "CostIcon", WidgetArt.ResourceIcon(GuildDonations.Coins), new Vector3(200, -190, -1), 36, 36, WidgetArt.Icons);
            Label(page, "CostText", new Vector3(265, -190, -1), CreationCost.ToString("N0", LocalFormat.Current), 22, 90, bold: true);
        }
    }

    /// <summary>What founding a guild costs in coins, as the tuning sets it; the server charges its own figure.</summary>
    public double CreationCost => Math.Max(0, m_game.GameTuningManager?.GuildCost ?? 0);

    public const int MinNameLength = 4;

    private static string PolicyKey(string policy) => policy == GuildRoles.Approval ? "guild_policy_approval" : "guild_policy_open";

    private void RenderSearch(GameObject page)
    {
        SearchField = Field(page, "SearchField", new Vector3(-90, 150, 0), 520, "guild_search_hint", 24);
        Button(page, "SearchButton", new Vector3(300, 150, 0), 200, "button_green", nameof(OnSearchClicked), "guild_search_button");
        RenderRecommended(page);
    }

    private void RenderRecommended(GameObject page)
    {
        if (Recommended == null)
        {
            Recommended = new List<GuildDigest>();
            var xact = new ROGuildGetRecommendations();
            _pending++;
            xact.SuccessCallback = _ =>
            {
                _pending--;
                if (!IsAlive) return;
                Recommended = (xact.LoadedResults?.Values ?? Enumerable.Empty<Dictionary<string, object?>>()).Select(GuildDigest.FromServerData)
                    .Where(d => !d.Deleted && d.GuildId.Length > 0 && !d.IsGuildOf(m_game.Player)).ToList();
                if (CurrentTab == TabSearch) KeepSearch(Render);
            };
            PlayerTransactions.Queue(xact);
            return;
        }
        if (Recommended.Count == 0) return;
        Label(page, "RecommendedCaption", new Vector3(0, 70, 0), Loc("guild_recommended"), 22, 700, bold: true);
        float y = 10;
        foreach (var digest in Recommended.Take(4))
        {
            var row = page.AddChild("Recommended_" + digest.GuildId);
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            UIFactory.Panel(row, "Row", 820, 56, new Vector3(0, 0, -0.5f), "frame_common");
            Banner(row, "Banner", digest.Herald, new Vector3(-370, 0, -1), 48);
            bool led = digest.LeaderName.Length > 0;
            Label(row, "Name", new Vector3(-160, led ? 9 : 0, -1), digest.GuildName, 22, 340, bold: true);
            if (led) Label(row, "Leader", new Vector3(-160, -15, -1), digest.LeaderName, 15, 340);
            Label(row, "Info", new Vector3(60, 0, -1), LocCount("guild_members_count", digest.MemberCount, digest.Capacity), 18, 160);
            Label(row, "Policy", new Vector3(200, 0, -1), Loc(PolicyKey(digest.Policy)), 16, 130);
            RowButton(row, "View", 320, "button_blue", nameof(OnRecommendedClicked), "guild_view", digest);
            y -= 62;
        }
    }

    public void OnRecommendedClicked(object data)
    {
        if (data is not GuildDigest digest) return;
        var xact = new GuildLoadTransaction(digest.GuildId);
        Send(xact, _ =>
        {
            if (xact.GuildFound && xact.GuildLoaded is { } found) ViewGuild(found);
            else SetStatus(Loc("guild_search_none"), error: true);
        });
    }

    /// <summary>Another guild's page: its overview with its members, and for a player without a guild the way to join.</summary>
    public void ViewGuild(Guild guild)
    {
        if (guild.IsGuildOf(m_game.Player))
        {
            Other = null;
            ShowTab(TabOverview);
            return;
        }
        Other = guild;
        FlippedMember = null;
        SetStatus("");
        ShowTab(TabOverview);
    }

    private void KeepSearch(Action render)
    {
        string typed = SearchField?.Text ?? "";
        render();
        if (SearchField != null) SearchField.Text = typed;
    }

    private static string LocCount(string key, int n, int of) =>
        QZ.LocWithParams(key, new Dictionary<string, string?> { ["0"] = n.ToString(CultureInfo.InvariantCulture), ["1"] = of.ToString(CultureInfo.InvariantCulture) });

    /// <summary>Members or progress in the overview's lower half; null until the guild decides.</summary>
    public bool? ShowProgress;
    /// <summary>The member rows show each member's lifetime aether instead of their honor.</summary>
    public bool ShowAetherColumn;
    public const float MemberRowStep = 56, MemberListHeight = 228;
    /// <summary>Where a member's row sits under the page.</summary>
    public const string MembersPath = "MemberList/Scroll/Content/";
    public VerticalScrollArea? MemberScroll;

    /// <summary>
    /// The lower half shows the progress block: the own guild with guild investment on, unless the player switched
    /// to the members or a guild event runs (then its members' standing leads). Everything else shows the members.
    /// </summary>
    public bool ProgressShown(Guild guild) =>
        guild.IsGuildOf(m_game.Player) && GameConstants.ENABLE_GUILD_INVESTMENT && (ShowProgress ?? EventScore(m_game) == null);

    /// <summary>
    /// One guild: the player's own (its message of the day, edit and leave, and below either the progress block with
    /// donations and the level-up or its members) or another one (its description, its members and the way to join).
    /// </summary>
    private void RenderOverview(GameObject page, Guild guild)
    {
        bool own = guild.IsGuildOf(m_game.Player);
        bool invest = own && GameConstants.ENABLE_GUILD_INVESTMENT;
        bool progress = ProgressShown(guild);
        if (_openedFor != guild.GuildId)
        {
            _openedFor = guild.GuildId;
            m_game.Get<IAnalytics>().Count("Guild.Manage.Open");
            GuildManagementScene.SceneOpened();
        }
        string role = own ? MyRole : "";

        Banner(page, "Banner", guild.Herald, new Vector3(-400, 150, 0), 120);
        Label(page, "Level", new Vector3(-230, 195, 0), QZ.LocWithParams("guild_level", new Dictionary<string, string?> { ["0"] = guild.Level.ToString(CultureInfo.InvariantCulture) }), 22, 200, bold: true);
        Label(page, "Members", new Vector3(-230, 160, 0), LocCount("guild_members_count", guild.Roster.Count, guild.GetCapacity()), 20, 200);
        if (own)
            Label(page, "Aether", new Vector3(-230, 125, 0), QZ.LocWithParams("guild_aether", new Dictionary<string, string?> { ["0"] = ((long)guild.GetResourceValue(GuildDonations.Aether)).ToString("N0", LocalFormat.Current) }), 20, 200);
        else
            Label(page, "Policy", new Vector3(-230, 125, 0), Loc(PolicyKey(guild.Policy)), 20, 200);

        // The own guild's message of the day; another guild's description.
        Label(page, "MotdCaption", new Vector3(200, 215, 0), Loc(own ? "guild_motd" : "guild_edit_description"), 20, 500, bold: true);
        UIFactory.Panel(page, "MotdPanel", 500, 70, new Vector3(200, 165, -0.5f), "frame_common");
        var motd = UIFactory.Text(page, "MotdText", new Vector3(200, 165, -1), 18, "", 480, 64, 2);
        string body = own ? guild.GuildMOTD : guild.Description;
        UIFactory.SetText(motd, body.Length > 0 ? body : Loc(own ? "guild_motd_empty" : "guild_description_empty"));
        if (own && GuildRoles.CanEdit(role))
        {
            MotdField = Field(page, "MotdField", new Vector3(110, 95, 0), 320, "guild_motd_hint", GuildLimits.MaxText);
            Button(page, "MotdSave", new Vector3(370, 95, 0), 170, "button_green", nameof(OnSaveMotdClicked), "guild_motd_save");
            Button(page, "EditButton", new Vector3(-400, 40, 0), 160, "button_gold", nameof(OnEditClicked), "guild_edit");
        }
        if (own) Button(page, "LeaveButton", new Vector3(-230, 40, 0), 160, "button_red", nameof(OnLeaveClicked), "guild_leave");
        else if (m_game.Player?.Guild == null) RenderJoinButton(page, guild);

        if (invest)
        {
            // The switch names the half it turns to.
            Button(page, "SwitchButton", new Vector3(400, 40, 0), 180, progress ? "button_blue" : "button_green", nameof(OnToggleMembersDonateClicked), progress ? "button_label_members" : "button_label_donate");
            if (!progress)
            {
                var b = UIFactory.Button(page, "AetherHonorToggle", new Vector3(270, 40, 0), 64, 56, "button_blue", Root!, nameof(OnToggleAetherHonorClicked), "", 18);
                WidgetArt.Sprite(b.gameObject, "Icon", ShowAetherColumn ? "honor" : "aether_basic", new Vector3(0, 0, -1), 36, 36, WidgetArt.Icons);
            }
        }

        if (own) RenderActiveRelics(page, guild);

        var lower = page.AddChild(progress ? "Progress" : "MemberList");
        if (progress) RenderProgress(lower, guild, role);
        else RenderMemberList(lower, guild);
    }

    public const int ShownRelics = 4;

    // The relics the guild has equipped, each by its own icon, in the row of the guild's buttons, clear of the
    // message field above and the buttons either side.
    private void RenderActiveRelics(GameObject page, Guild guild)
    {
        var relics = page.AddChild("ActiveRelics");
        var ids = guild.ActiveRelicIds.Take(ShownRelics).ToList();
        if (ids.Count == 0)
        {
            Label(relics, "Caption", new Vector3(60, 40, 0), Loc("guild_active_relics_none"), 17, 300);
            return;
        }
        Label(relics, "Caption", new Vector3(-45, 40, 0), Loc("guild_active_relics"), 17, 170, bold: true);
        WidgetArt.Ensure(page.Host, WidgetArt.Icons);
        for (int i = 0; i < ids.Count; i++)
        {
            var at = new Vector3(80 + i * 44, 40, 0);
            UIFactory.Panel(relics, "RelicFrame" + i, 40, 40, at + new Vector3(0, 0, -0.5f), "frame_epic");
            WidgetArt.Sprite(relics, "Relic_" + ids[i], WidgetArt.OwnIconOr(page.Host, ids[i], "mystery"), at + new Vector3(0, 0, -1), 32, 32, WidgetArt.Icons);
        }
    }

    /// <summary>Join at once for an open guild, ask for an approving one; a request already sent waits, greyed.</summary>
    private void RenderJoinButton(GameObject page, Guild guild)
    {
        bool approval = guild.Policy == GuildRoles.Approval;
        bool asked = approval && HasRequestedJoin(m_game, guild);
        var join = Button(page, "JoinButton", new Vector3(-315, 40, 0), 260, "button_green", nameof(OnJoinClicked),
            asked ? "guildpopup_management_detailsaskjoinpending" : approval ? "guild_request_join" : "guild_join");
        if (!asked) return;
        join.sprite?.LightGrayOut();
        if (join.GetComponent<BoxCollider2D>() is { } hit) hit.enabled = false;
    }

    public static bool HasRequestedJoin(GameContext game, Guild guild)
    {
        string me = game.Authentication.PlatformUserId;
        return me.Length > 0 && guild.ReceivedGuildRequests.Any(r => r.UserId == me);
    }

    public void OnToggleMembersDonateClicked()
    {
        if (OverviewGuild is not { } guild) return;
        ShowProgress = !ProgressShown(guild);
        FlippedMember = null;
        Render();
    }

    public void OnToggleAetherHonorClicked()
    {
        ShowAetherColumn = !ShowAetherColumn;
        Render();
    }

    /// <summary>What the guild's next level asks and brings: the aether it needs, how far the guild is, the rewards and relics it opens.</summary>
    public sealed record NextLevelInfo(int Level, int Required, float Fraction, IReadOnlyList<string> Unlocks);

    /// <summary>Null at the top of the curve.</summary>
    public static NextLevelInfo? NextLevel(GameContext game, Guild guild)
    {
        int? required = GuildRelicsInterior.LevelPrice(game, guild.Level);
        if (required is not int need) return null;
        int next = guild.Level + 1;
        double have = guild.GetResourceValue(GuildDonations.Aether);
        float fraction = need <= 0 ? 1 : (float)Math.Clamp(have / need, 0, 1);
        var unlocks = new List<string>();
        var rows = game.EntityTemplates?.PackageTemplates.GetValueOrDefault("e_guild_level_curve")?.GetSubtree("components").GetSubtree("GuildLevelCurve")?.GetValueOrDefault("CurveData") as List<object?>;
        var row = rows?.OfType<Dictionary<string, object?>>().FirstOrDefault(r => JsonValues.ToInt(r.GetValueOrDefault("Level")) == next);
        foreach (var g in (row?.GetValueOrDefault("Rewards") as List<object?>)?.OfType<Dictionary<string, object?>>() ?? Enumerable.Empty<Dictionary<string, object?>>())
            if (UnlockText(g.GetSubtree("Params")) is { } text) unlocks.Add(text);
        int relics = GuildRelicPrices.Market.Count(r => r.Level == next);
        if (relics > 0) unlocks.Add(QZ.LocWithParams(relics == 1 ? "next_level_relics_one" : "next_level_relics", new Dictionary<string, string?> { ["amount"] = relics.ToString("N0", CultureInfo.CurrentCulture) }));
        return new NextLevelInfo(next, need, fraction, unlocks);
    }

    /// <summary>A level reward as a line: its own description, else its amount; a reward with neither text is left out.</summary>
    private static string? UnlockText(Dictionary<string, object?>? grant)
    {
        if (grant?.SafeGetString("EntityTemplateId", null) is not { Length: > 0 } id) return null;
        if (QZ.HasKey(id + "_desc", "Resources")) return QZ.Loc(id + "_desc", "Resources");
        if (!QZ.HasKey(id + "_amountPlural", "Resources")) return null;
        double quantity = JsonValues.ToDouble(grant.GetValueOrDefault("Quantity"));
        return QZ.LocWithParams(id + "_amountPlural", "Resources", new[] { new KeyValuePair<string, string?>("amount", quantity.ToString("N0", LocalFormat.Current)) });
    }

    private void RenderProgress(GameObject block, Guild guild, string role)
    {
        UIFactory.Panel(block, "ProgressPanel", 950, 240, new Vector3(0, -122, -0.5f), "frame_common");
        // The level shield, the bar to the next level and what that level opens.
        var shield = WidgetArt.Sprite(block, "LevelShield", HeraldPrefix + (GuildRoles.IsBanner(guild.Herald) ? guild.Herald : GuildRoles.Banners[0]), new Vector3(-410, -65, -1), 80, 80, BannerCollection);
        shield.Color = new Color(1f, 1f, 1f, 0.35f);
        Label(block, "LevelShieldText", new Vector3(-410, -65, -2), guild.Level.ToString("N0", LocalFormat.Current), 34, 80, bold: true);
        var next = NextLevel(m_game, guild);
        if (next != null)
        {
            var p = new Dictionary<string, string?> { ["level"] = next.Level.ToString(CultureInfo.CurrentCulture) };
            Label(block, "NextLevelRequirement", new Vector3(-150, -25, -1), QZ.LocWithParams("guild_nextlevel_requirements", p), 20, 380, bold: true);
            WidgetArt.Sliced(block, "LevelBarBack", "hud_bar", new Vector3(-150, -60, -1), 380, 26);
            var fill = block.AddChild("LevelBar");
            // The fill grows from its left end (its sprite's pivot), so it stands at the bar's left edge.
            fill.Transform.LocalPosition = new Vector3(-150 - 186, -60, -2);
            var bar = fill.AddComponent<ClippedSprite>();
            bar.SetSprite(WidgetArt.Collection, "bar_fill_ember");
            bar.Size = new Vector2(372, 18);
            bar.ClipRect = new RectF(0, 0, next.Fraction, 1);
            string have = ((long)guild.GetResourceValue(GuildDonations.Aether)).ToString("N0", LocalFormat.Current);
            Label(block, "AetherRequired", new Vector3(-150, -90, -1), have + " / " + QZ.LocWithParams("aether_required", new Dictionary<string, string?> { ["aether"] = next.Required.ToString("N0", LocalFormat.Current) }), 18, 380);
            Label(block, "NextLevelUnlocks", new Vector3(250, -25, -1), QZ.LocWithParams("guild_nextlevel_unlocks", p), 20, 360, bold: true);
            for (int i = 0; i < Math.Min(3, next.Unlocks.Count); i++)
                Label(block, "Unlock_" + i, new Vector3(250, -55 - 26 * i, -1), "• " + next.Unlocks[i], 17, 360);
            // Every member sees the level-up; only leaders and officers may press it.
            var up = Button(block, "LevelUpButton", new Vector3(370, -170, -1), 170, "button_gold", nameof(OnLevelUpClicked), "guild_levelup_short");
            if (!GuildRoles.CanEdit(role))
            {
                up.sprite?.LightGrayOut();
                if (up.GetComponent<BoxCollider2D>() is { } hit) hit.enabled = false;
            }
        }
        else Label(block, "NextLevelRequirement", new Vector3(-150, -60, -1), Loc("guild_levelup_max"), 22, 380, bold: true);

        // Heroes are given for coloured aether, which opens at the tuning's guild level; until then coins alone, centred.
        bool heroes = HeroDonationsOpen(m_game, guild);
        float left = heroes ? -340 : -250;
        Label(block, "DonateCaption", new Vector3(left + 160, -128, -1), Loc("guild_donate_title"), 20, 380, bold: true);
        for (int i = 0; i < GuildDonations.Sizes.Count; i++)
        {
            var (size, coins, rate) = GuildDonations.Sizes[i];
            var at = new Vector3(left + i * 160, -170, -1);
            var b = Button(block, "Donate_" + size, at, 150, "button_gold", nameof(OnDonateClicked), "", size);
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), coins.ToString("N0", LocalFormat.Current) + " " + Loc("guild_coins"));
            Label(block, "DonateGets_" + size, at + new Vector3(0, -38, 0), "+" + GuildDonations.AetherFor(coins, rate).ToString("N0", LocalFormat.Current) + " " + Loc("guild_aether_short"), 16, 160);
        }
        if (heroes) Button(block, "DonateHeroesButton", new Vector3(175, -170, -1), 200, "button_blue", nameof(OnDonateHeroesClicked), "guild_donate_heroes_title");
    }

    public static bool HeroDonationsOpen(GameContext game, Guild guild) => guild.Level >= (game.GameTuningManager?.GuildColoredAetherUnlock ?? 0);

    /// <summary>The guild raised a level: the aether checked here first, the level and its rewards the server's.</summary>
    public void OnLevelUpClicked()
    {
        if (Shown is not { } guild || !GuildRoles.CanEdit(MyRole) || NextLevel(m_game, guild) is not { } next) return;
        if (guild.GetResourceValue(GuildDonations.Aether) < next.Required)
        {
            OKPopupBehavior.Open(Loc("guildpopup_not_enough_aether_title"), Loc("guildpopup_not_enough_aether_body"));
            return;
        }
        var xact = new GuildLevelUpTransaction(m_game, next.Level) { LevelUpCost = next.Required };
        Send(xact, _ =>
        {
            // A refusal says so; the level and aether stay as the server keeps them.
            if (!xact.LevelUpSuccessful) { SetStatus(Loc("guild_levelup_refused"), error: true); return; }
            SetStatus(QZ.LocWithParams("guild_levelup_done", new Dictionary<string, string?> { ["0"] = next.Level.ToString(CultureInfo.InvariantCulture) }));
            Reload();
        });
    }

    public void OnDonateHeroesClicked() => GuildDonatePopup.Open(m_game, this);

    /// <summary>The member whose row shows its actions; every other row shows who its member is.</summary>
    public string? FlippedMember;
    /// <summary>The member rows while the members are shown, by user id.</summary>
    public readonly Dictionary<string, GuildMemberEntry> MemberRows = new(StringComparer.Ordinal);

    /// <summary>
    /// The figure the members' column shows during a running guild event, with its icon: the event's currency, or for
    /// an event that names none its keys, counted under the event's id (as the server keeps them). Null outside one.
    /// </summary>
    public static (string Key, string Icon)? EventScore(GameContext game)
    {
        if (GuildEventSettings.Running(game) is not { } ev) return null;
        string? currency = game.EntityTemplates?.PackageTemplates.GetValueOrDefault(ev.Id)?.GetSubtree("components").GetSubtree("Events")
            .SafeGetString("eventCurrency", null);
        if (!string.IsNullOrEmpty(currency)) return (currency, WidgetArt.ResourceIcon(currency));
        return (ev.Id, WidgetArt.ResourceIcon(ev.Keys.FirstOrDefault(k => !string.IsNullOrEmpty(k)) ?? ""));
    }

    /// <summary>
    /// The event's figure the member column shows for <paramref name="guild"/>: the player's own, during a guild
    /// event, once a member has scored in its run. Until then a column of noughts would say nothing, so honor stays.
    /// </summary>
    public static (string Key, string Icon)? MemberColumnScore(GameContext game, Guild guild)
    {
        if (!guild.IsGuildOf(game.Player) || EventScore(game) is not var (key, icon)) return null;
        return guild.Roster.Any(m => (m.UserData?.GetEventPeformance(key) ?? 0) >= 1) ? (key, icon) : null;
    }

    /// <summary>
    /// The roster, in a scrolling window: during a guild event (own guild) the best of it lead; otherwise the leader,
    /// the officers, the rest, each by champion level.
    /// </summary>
    public static List<GuildMember> SortedMembers(Guild guild, (string Key, string Icon)? score)
    {
        IEnumerable<GuildMember> members = guild.Roster;
        members = score is var (key, _)
            ? members.OrderByDescending(m => Math.Truncate(m.UserData?.GetEventPeformance(key) ?? 0))
            : members.OrderBy(m => m.Role switch { GuildRoles.Master or GuildRoles.SecretMaster => 0, GuildRoles.Officer => 1, _ => 2 }).ThenByDescending(m => m.UserData?.ChampionLevel ?? 0);
        return members.ToList();
    }

    private void RenderMemberList(GameObject block, Guild guild)
    {
        MemberRows.Clear();
        var score = MemberColumnScore(m_game, guild);
        var members = SortedMembers(guild, score);
        UIFactory.Panel(block, "ListPanel", 950, MemberListHeight + 12, new Vector3(0, -8 - MemberListHeight / 2, -0.2f), "frame_common");
        var window = block.AddChild("Scroll");
        window.Transform.LocalPosition = new Vector3(0, -8 - MemberListHeight / 2, 0);
        var rect = window.AddComponent<UIRect>();
        rect.Width = 940;
        rect.Height = MemberListHeight;
        MemberScroll = window.AddComponent<VerticalScrollArea>();
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var row = MemberScroll.Content.AddChild("Member_" + member.UserId);
            row.Transform.LocalPosition = new Vector3(0, -MemberRowStep * i - MemberRowStep / 2, 0);
            var entry = GuildMemberEntry.Build(m_game, row, member, FlippedMember == member.UserId);
            MemberRows[member.UserId] = entry;
            RenderMemberFront(entry.Front!, guild, member, score);
            RenderMemberBack(entry.Back!, guild, member);
        }
        MemberScroll.SetContentLength(members.Count * MemberRowStep);
    }

    private void RenderMemberFront(GameObject face, Guild guild, GuildMember member, (string Key, string Icon)? score)
    {
        UIFactory.Panel(face, "Row", 920, 52, new Vector3(0, 0, -0.5f), "frame_common");
        WidgetArt.TemplatePortrait(face, "ChicletObject", member.UserData?.CommanderEntityId, new Vector3(-430, 0, -1), 46);
        // The rank's badge sits on the portrait's corner.
        WidgetArt.Sprite(face, "RankIcon", RankIcon(guild.GetRankForPlayer(member.UserId)), new Vector3(-408, -13, -1.5f), 24, 24, WidgetArt.Icons);
        Label(face, "Name", new Vector3(-300, 0, -1), member.DisplayName, 20, 200, bold: true);
        Label(face, "Role", new Vector3(-135, 0, -1), Loc("guild_role_" + member.Role.ToLowerInvariant()), 18, 100);
        var data = member.UserData;
        Label(face, "Level", new Vector3(-45, 0, -1), data == null || data.ChampionLevel <= 0 ? "" : Loc("guildmemberentry_levellabel") + " " + data.ChampionLevel.ToString(CultureInfo.CurrentCulture), 18, 90);
        if (ShowAetherColumn && guild.IsGuildOf(m_game.Player))
        {
            // What the member has given the guild over time.
            WidgetArt.Sprite(face, "AetherIcon", "aether_basic", new Vector3(20, 0, -1), 30, 30, WidgetArt.Icons);
            Label(face, "Aether", new Vector3(95, 0, -1), ((long)member.GetLifetimeAetherDonation(GuildDonations.Aether)).ToString("N0", LocalFormat.Current), 18, 110, bold: true);
        }
        else if (score is var (key, icon))
        {
            // The member's share of the running event, beside the event's own mark.
            WidgetArt.Sprite(face, "EventIcon", icon, new Vector3(20, 0, -1), 30, 30, WidgetArt.Icons);
            Label(face, "Honor", new Vector3(80, 0, -1), Math.Truncate(data?.GetEventPeformance(key) ?? 0).ToString("N0", LocalFormat.Current), 18, 90, bold: true);
        }
        else
        {
            WidgetArt.Sprite(face, "HonorIcon", "honor", new Vector3(20, 0, -1), 30, 30, WidgetArt.Icons);
            Label(face, "Honor", new Vector3(95, 0, -1), data == null ? "" : data.HonorScore.ToString("N0", LocalFormat.Current), 18, 110, bold: true);
        }
        Label(face, "LastActive", new Vector3(250, 0, -1), LastActive(m_game, member.LastActiveDate), 16, 150);
        RowButton(face, "Flip", 405, "button_blue", nameof(OnFlipClicked), "guild_member_actions", member, 90);
    }

    /// <summary>The back: the squad for everyone, and the actions the viewer's role in this guild allows, spread as their count wants.</summary>
    private void RenderMemberBack(GameObject face, Guild guild, GuildMember member)
    {
        UIFactory.Panel(face, "Row", 920, 52, new Vector3(0, 0, -0.5f), "frame_common");
        Label(face, "Name", new Vector3(-345, 0, -1), member.DisplayName, 20, 160, bold: true);
        string viewer = guild.IsGuildOf(m_game.Player) ? MyRole : "";
        bool self = member.UserId == m_game.Authentication.PlatformUserId;
        var buttons = new List<(string Name, string Sprite, string Handler, string Label)> { ("ViewSquad", "button_gold", nameof(OnViewSquadClicked), "guildmemberentry_viewsquadlabel") };
        if (!self && GuildRoles.CanPromote(viewer, member.Role)) buttons.Add(("Promote", "button_green", nameof(OnPromoteClicked), "guild_promote"));
        if (!self && GuildRoles.CanDemote(viewer, member.Role)) buttons.Add(("Demote", "button_blue", nameof(OnDemoteClicked), "guild_demote"));
        if (!self && GuildRoles.CanKick(viewer, member.Role)) buttons.Add(("Kick", "button_red", nameof(OnKickClicked), "guild_kick"));
        var xs = BackButtonXs(buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
            RowButton(face, buttons[i].Name, xs[i], buttons[i].Sprite, buttons[i].Handler, buttons[i].Label, member);
        RowButton(face, "Flip", 405, "button_blue", nameof(OnFlipBackClicked), "guild_member_back", member, 90);
    }

    /// <summary>Where the back's buttons stand, by how many there are, clear of the name on the left and the turn button on the right.</summary>
    public static float[] BackButtonXs(int count) => count switch
    {
        >= 4 => [-200, -40, 120, 260],
        3 => [-140, 30, 200],
        2 => [-60, 120],
        _ => [30],
    };

    public static string RankIcon(string role) => role switch
    {
        GuildRoles.Master => "icon_guild_position_leader",
        GuildRoles.Officer => "icon_guild_position_officer",
        _ => "icon_guild_position_normal",
    };

    private static string LastActive(GameContext game, long ms)
    {
        if (ms <= 0) return "";
        double now = game.time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds : GameTime.SystemUtcMilliseconds();
        double hours = Math.Max(0, now - ms) / 3_600_000d;
        return Loc("guildmemberentry_lastactivelabel") + " " + (hours < 1 ? Loc("guild_member_active_now")
            : hours < 24 ? QZ.LocWithParams("guild_member_hours_ago", new Dictionary<string, string?> { ["0"] = ((int)hours).ToString(CultureInfo.CurrentCulture) })
            : QZ.LocWithParams("guild_member_days_ago", new Dictionary<string, string?> { ["0"] = ((int)(hours / 24)).ToString(CultureInfo.CurrentCulture) }));
    }

    /// <summary>A row turns over to its actions; every other row shows its front again.</summary>
    public void OnFlipClicked(object data)
    {
        if (data is not GuildMember m || !MemberRows.TryGetValue(m.UserId, out var entry)) return;
        foreach (var (id, other) in MemberRows)
            if (id != m.UserId) other.ShowFront();
        FlippedMember = m.UserId;
        entry.AnimateFlipFrontToBack();
    }

    public void OnFlipBackClicked(object data)
    {
        if (data is not GuildMember m || !MemberRows.TryGetValue(m.UserId, out var entry)) return;
        if (FlippedMember == m.UserId) FlippedMember = null;
        entry.AnimateFlipBackToFront();
    }

    /// <summary>The member's squad, read-only, through the arena's view of another player.</summary>
    public void OnViewSquadClicked(object data)
    {
        if (data is not GuildMember m) return;
        var navigation = m_game.Get<Kethrune.Contracts.INavigation>();
        if (!navigation.IsRouted(Kethrune.Contracts.ScreenNames.ArenaOpponent)) return;
        navigation.Open(Kethrune.Contracts.ScreenNames.ArenaOpponent,
            new Kethrune.Contracts.ArenaOpponentRequest(m.UserId, Kethrune.Contracts.ArenaOpponentAction.View));
    }

    private GameButton RowButton(GameObject row, string name, float x, string sprite, string handler, string labelKey, object data, float width = 120)
    {
        var b = UIFactory.Button(row, name, new Vector3(x, 0, -1), width, 44, sprite, Root!, handler, labelKey, 18);
        b.Data = data;
        RowButtons.Add(b);
        return b;
    }

    private void RenderRequests(GameObject page, Guild guild)
    {
        if (guild.ReceivedGuildRequests.Count == 0)
        {
            Label(page, "NoRequests", new Vector3(0, 100, 0), Loc("guild_requests_none"), 22, 700);
            return;
        }
        // Every request is reachable: a page of them at a time, turned by the arrows under them.
        int pages = (guild.ReceivedGuildRequests.Count + RequestsPerPage - 1) / RequestsPerPage;
        RequestsPage = Math.Clamp(RequestsPage, 0, pages - 1);
        float y = 190;
        foreach (var invite in guild.ReceivedGuildRequests.Skip(RequestsPage * RequestsPerPage).Take(RequestsPerPage))
        {
            var row = page.AddChild("Request_" + invite.UserId);
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            RenderRequest(row, invite);
            y -= 58;
        }
        if (pages <= 1) return;
        float pagerY = 190 - RequestsPerPage * 58 + 4;
        void Arrow(string name, float x, string handler, string text)
        {
            var b = RowButton(page, name, x, "button_blue", handler, "", RequestsPage, 80);
            b.transform.LocalPosition = new Vector3(x, pagerY, -1);
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), text);
        }
        if (RequestsPage > 0) Arrow("RequestsPrev", -120, nameof(OnRequestsPrevClicked), "<");
        Label(page, "RequestsPage", new Vector3(0, pagerY, -1), (RequestsPage + 1).ToString("N0", CultureInfo.CurrentCulture) + " / " + pages.ToString("N0", CultureInfo.CurrentCulture), 20, 120);
        if (RequestsPage < pages - 1) Arrow("RequestsNext", 120, nameof(OnRequestsNextClicked), ">");
    }

    /// <summary>
    /// One request: the applicant's commander on its affinity's plate, name, level and honor as the server last had
    /// them (an older server's reply names only the player, and the row then shows just that), and the answers.
    /// </summary>
    private void RenderRequest(GameObject row, GuildInvite invite)
    {
        UIFactory.Panel(row, "Row", 920, 52, new Vector3(0, 0, -0.5f), "frame_common");
        var data = invite.SocialData;
        string affinity = data.CommanderEntityId.Length == 0 ? ""
            : m_game.EntityTemplates?.getEntityTemplateByName(data.CommanderEntityId, true)?.GetComponent<Kethrune.Content.StatisticsComponent>()?.Affinity ?? "";
        Kethrune.Heroes.Widgets.HeroCardArt.Ensure(row.Host);
        Kethrune.Heroes.Widgets.HeroCardArt.Sprite(row, "PortraitBackground", Kethrune.Heroes.Widgets.SquadDragElement.AffinityPlate(affinity), new Vector3(-425, 0, -0.8f), 48, 48);
        WidgetArt.TemplatePortrait(row, "ChicletObject", data.CommanderEntityId, new Vector3(-425, 0, -1), 42);
        Label(row, "Name", new Vector3(-285, 0, -1), GuildMember.Unnamed(invite.ScreenName, invite.UserId), 20, 190, bold: true);
        Label(row, "Level", new Vector3(-140, 0, -1), invite.championLevel <= 0 ? "" : Loc("guildmemberentry_levellabel") + " " + invite.championLevel.ToString(CultureInfo.CurrentCulture), 18, 90);
        if (data.Raw.ContainsKey("honorScore"))
        {
            WidgetArt.Sprite(row, "HonorIcon", "honor", new Vector3(-70, 0, -1), 30, 30, WidgetArt.Icons);
            Label(row, "Honor", new Vector3(-10, 0, -1), data.HonorScore.ToString("N0", LocalFormat.Current), 18, 90, bold: true);
        }
        // The applicant's squad, looked at before the answer.
        RowButton(row, "ViewSquad", 115, "button_blue", nameof(OnViewRequestSquadClicked), "guildmemberentry_viewsquadlabel", invite);
        RowButton(row, "Accept", 245, "button_green", nameof(OnAcceptClicked), "guild_accept", invite);
        RowButton(row, "Decline", 375, "button_red", nameof(OnDeclineClicked), "guild_decline", invite);
    }

    public const int RequestsPerPage = 8;
    /// <summary>The page of join requests shown, from 0.</summary>
    public int RequestsPage;

    public void OnRequestsPrevClicked(object? _ = null) { RequestsPage--; Render(); }
    public void OnRequestsNextClicked(object? _ = null) { RequestsPage++; Render(); }

    /// <summary>An applicant's squad, read-only, through the arena's view of another player.</summary>
    public void OnViewRequestSquadClicked(object data)
    {
        if (data is not GuildInvite invite) return;
        var navigation = m_game.Get<Kethrune.Contracts.INavigation>();
        if (!navigation.IsRouted(Kethrune.Contracts.ScreenNames.ArenaOpponent)) return;
        navigation.Open(Kethrune.Contracts.ScreenNames.ArenaOpponent,
            new Kethrune.Contracts.ArenaOpponentRequest(invite.UserId, Kethrune.Contracts.ArenaOpponentAction.View));
    }

    // ---- actions ----

    public void OnBannerPrevClicked() { BannerIndex = (BannerIndex + GuildRoles.Banners.Count - 1) % GuildRoles.Banners.Count; KeepName(Render); }
    /// <summary>The banner picker: the grid of every banner; the one tapped becomes the guild's.</summary>
    public void OnBannerClicked() => SelectBannerSubPopup.Open(this);

    public void UpdateBanner(string name)
    {
        int i = GuildRoles.Banners.ToList().IndexOf(name);
        if (i < 0) return;
        BannerIndex = i;
        KeepName(Render);
    }

    public void OnBannerNextClicked() { BannerIndex = (BannerIndex + 1) % GuildRoles.Banners.Count; KeepName(Render); }
    public void OnPolicyClicked() { CurrentPolicy = CurrentPolicy == GuildRoles.Open ? GuildRoles.Approval : GuildRoles.Open; KeepName(Render); }

    private void KeepName(Action render)
    {
        string typed = NameField?.Text ?? "", description = DescriptionField?.Text ?? "";
        render();
        if (NameField != null) NameField.Text = typed;
        if (DescriptionField != null) DescriptionField.Text = description;
    }

    /// <summary>A leader's edit of the guild's charter: description, joining policy and banner, sent as one edit.</summary>
    public void OnEditClicked()
    {
        if (Shown is not { } guild || !GuildRoles.CanEdit(MyRole)) return;
        BannerIndex = Math.Max(0, GuildRoles.Banners.ToList().IndexOf(guild.Herald));
        CurrentPolicy = guild.Policy;
        CurrentTab = TabEdit;
        Render();
        if (DescriptionField != null) DescriptionField.Text = guild.Description;
    }

    private void RenderEdit(GameObject page)
    {
        Label(page, "DescriptionCaption", new Vector3(-300, 150, 0), Loc("guild_edit_description"), bold: true, width: 260);
        DescriptionField = Field(page, "DescriptionField", new Vector3(120, 150, 0), 460, "guild_edit_description_hint", GuildLimits.MaxText);
        Label(page, "BannerCaption", new Vector3(-300, 40, 0), Loc("guild_create_banner"), bold: true, width: 260);
        Banner(page, "BannerIcon", GuildRoles.Banners[BannerIndex], new Vector3(120, 40, 0), 120);
        Button(page, "BannerPrev", new Vector3(-30, 40, 0), 70, "button_blue", nameof(OnBannerPrevClicked), "guild_prev");
        Button(page, "BannerNext", new Vector3(270, 40, 0), 70, "button_blue", nameof(OnBannerNextClicked), "guild_next");
        Button(page, "BannerChoose", new Vector3(410, 40, 0), 180, "button_gold", nameof(OnBannerClicked), "guild_choose_banner");
        Label(page, "PolicyCaption", new Vector3(-300, -80, 0), Loc("guild_create_policy"), bold: true, width: 260);
        Button(page, "PolicyButton", new Vector3(120, -80, 0), 300, "button_blue", nameof(OnPolicyClicked), PolicyKey(CurrentPolicy));
        Button(page, "EditBack", new Vector3(-180, -190, 0), 260, "button_red", nameof(OnEditCloseClicked), "guild_edit_back");
        Button(page, "EditSave", new Vector3(180, -190, 0), 260, "button_green", nameof(OnEditConfirmClicked), "guild_edit_save");
    }

    public void OnEditCloseClicked() => ShowTab(TabOverview);

    /// <summary>The edit is the server's to accept; the hall shows the guild as the server keeps it afterwards.</summary>
    public void OnEditConfirmClicked()
    {
        if (Shown is not { } guild) return;
        string description = (DescriptionField?.Text ?? "").Trim();
        var xact = new EditGuildTransaction(guild.GuildMOTD, description, CurrentPolicy, GuildRoles.Banners[BannerIndex], guild);
        Send(xact, _ =>
        {
            if (xact.Successful) { SetStatus(Loc("guild_edit_saved")); ShowTab(TabOverview); Reload(); }
            else SetStatus(Loc("guild_edit_refused"), error: true);
        });
    }

    public void OnCreateClicked()
    {
        string name = (NameField?.Text ?? "").Trim();
        if (name.Length < MinNameLength) { SetStatus(Loc("guild_create_short_name"), error: true); return; }
        if (name.ContainsSwearWord()) { SetStatus(Loc("guild_create_bad_name"), error: true); return; }
        double cost = CreationCost, coins = m_game.Player?.GetResourceValue(GuildDonations.Coins) ?? 0;
        if (cost > coins)
        {
            // The shortfall offered for gems; a purchase goes on with the founding, the name kept.
            var navigation = m_game.Get<Kethrune.Contracts.INavigation>();
            int missing = (int)Math.Round(cost - coins, MidpointRounding.ToEven);
            if (!navigation.IsRouted(Kethrune.Contracts.ScreenNames.OutOfResourcePopup) ||
                !navigation.Open(Kethrune.Contracts.ScreenNames.OutOfResourcePopup, new Kethrune.Contracts.ShortfallRequest(GuildDonations.Coins, missing, Root, nameof(OnCreateClicked))))
                SetStatus(Loc("guild_create_short_coins"), error: true);
            return;
        }
        var xact = new CreateGuildTransaction(name, "", CurrentPolicy, GuildRoles.Banners[BannerIndex]);
        Send(xact, _ =>
        {
            if (!xact.Successful || xact.NewGuild == null)
            {
                SetStatus(Loc(xact.Result switch { "AlreadyExists" => "guild_create_taken", "PlayerInGuild" => "guild_create_in_guild", "NotEnoughCoins" => "guild_create_short_coins", _ => "guild_create_bad_name" }), error: true);
                return;
            }
            if (m_game.Player is { } player)
            {
                player.Guild = xact.NewGuild;
                // The server took the price; the device's count follows its answer.
                if (cost > 0) player.GrantResource(GuildDonations.Coins, -cost);
            }
            Shown = xact.NewGuild;
            Other = null;
            JoinChannel(xact.NewGuild);
            SetStatus(Loc("guild_created"));
            ShowTab(TabOverview);
        });
    }

    public void OnSearchClicked()
    {
        string name = (SearchField?.Text ?? "").Trim();
        // No guild's name is shorter than a founding allows, so a shorter search is not sent.
        if (name.Length < MinNameLength) { SetStatus(Loc("guild_create_short_name"), error: true); return; }
        var xact = new GuildSearchTransaction(name);
        Send(xact, _ =>
        {
            if (xact.GuildFound && xact.GuildLoaded is { } found) { ViewGuild(found); return; }
            // Not found: the search stays, with what was typed.
            SetStatus(Loc("guild_search_none"), error: true);
            KeepSearch(Render);
        });
    }

    /// <summary>
    /// Joining the guild looked at: the player's guild is the one the server then sends back, never set ahead of its
    /// answer. A request left waiting goes back to the search; a refusal says why and stays.
    /// </summary>
    public void OnJoinClicked()
    {
        if (Other is not { } target || m_game.Player?.Guild != null) return;
        if (GuildRoles.JoinSuspended(GameConstants.GUILD_MEMBERSHIP_SUSPENDED, target.Level))
        {
            OKPopupBehavior.Open(Loc("guild_membership_suspended_title"), Loc("guild_membership_suspended_body"));
            return;
        }
        var xact = new JoinGuildTransaction(target.GuildId);
        Send(xact, _ =>
        {
            if (xact.JoinSuccess && xact.ErrorMessage == "OK")
            {
                m_game.Get<IAnalytics>().Count("Guild.Join");
                SetStatus(Loc("guild_joined"));
                LoadById(target.GuildId, own: true);
                return;
            }
            string key = xact.ErrorMessage switch
            {
                "PendingApproval" => "requestsent",
                "Closed" => "guildclosed",
                "Full" => "guildfull",
                _ => "guildjoinerror",
            };
            OKPopupBehavior.Open(Loc("guildpopup_management_" + key + "title"), Loc("guildpopup_management_" + key + "body"));
            if (xact.ErrorMessage == "PendingApproval") BackToSearch();
        });
    }

    /// <summary>From another guild's page back to the search it came from (or, with a guild, to the player's own).</summary>
    public void BackToSearch()
    {
        Other = null;
        FlippedMember = null;
        ShowTab(Shown == null ? TabSearch : TabOverview);
    }

    public void OnSaveMotdClicked()
    {
        if (Shown is not { } guild || MotdField == null) return;
        string motd = MotdField.Text.Trim();
        var xact = new EditGuildTransaction(motd, guild.Description, guild.Policy, guild.Herald, guild);
        Send(xact, _ =>
        {
            if (xact.Successful) { SetStatus(Loc("guild_motd_saved")); Reload(); }
            else SetStatus(Loc("guild_motd_refused"), error: true);
        });
    }

    public void OnDonateClicked(object data)
    {
        if (data is not string size || GuildDonations.Sizes.FirstOrDefault(s => s.Size == size) is not { Size: not null } choice) return;
        int aether = GuildDonations.AetherFor(choice.Coins, choice.Rate);
        if (m_game.Player is not { } player) return;
        if (player.GetResourceValue(GuildDonations.Coins) < choice.Coins) { SetStatus(Loc("guild_donate_short"), error: true); return; }
        var xact = new GuildDonateAetherTransaction(choice.Coins, aether, size);
        Send(xact, _ =>
        {
            if (!xact.DonationSuccessful)
            {
                SetStatus(Loc(xact.ErrorMessage switch { "DailyCap" => "guild_donate_cap", "NotEnoughCoins" => "guild_donate_short", _ => "guild_donate_refused" }), error: true);
                return;
            }
            // The guild's new aether arrives in the reply's guild updates; the coins are the player's own.
            player.GrantResource(GuildDonations.Coins, -choice.Coins);
            SetStatus("+" + aether.ToString("N0", LocalFormat.Current) + " " + Loc("guild_aether_short"));
            Reload();
        });
    }

    /// <summary>Leaving asks first (a last master is told the guild closes); a master with members cannot walk away.</summary>
    public void OnLeaveClicked()
    {
        if (Shown == null) return;
        bool master = MyRole == "MASTER";
        if (master && Shown.Roster.Count > 1)
        {
            OKPopupBehavior.Open(Loc("guildpopup_management_cantabandonguildtitle"), Loc("guildpopup_management_cantabandonguildbody"));
            return;
        }
        DelayedConfirmPopup.Open(Loc(master ? "guildpopup_management_abolishguildtitle" : "guildpopup_management_leaveguildtitle"),
            Loc(master ? "guildpopup_management_abolishguildbody" : "guildpopup_management_leaveguildbody"), master ? 10f : 5f, OnLeaveConfirmed);
    }

    public void OnLeaveConfirmed()
    {
        m_game.Get<IAnalytics>().Count("Guild.Quit");
        var xact = new LeaveGuildTransaction(m_game);
        Send(xact, _ =>
        {
            // Said once the server has let the player go, while the guild's channel is still joined.
            GuildChat.Send(m_game, m_game.Authentication.ScreenName + " left our Guild");
            (m_game.Player?.Guild as Guild)?.Me?.UserData?.GuildEventPerformance.Clear();
            if (m_game.Player is { } player) player.Guild = null;
            m_game.Get<Kethrune.Contracts.IChat>().LeaveGuildChat();
            Shown = null;
            Other = null;
            ShowProgress = null;
            SetStatus(Loc("guild_left"));
            ShowTab(TabSearch);
        });
    }

    /// <summary>Each roster action waits for a confirmation whose yes counts down; handing over the guild waits longest.</summary>
    public void OnPromoteClicked(object b)
    {
        if (b is not GuildMember m) return;
        bool handOver = m.Role == "OFFICER";
        Confirm(m, handOver ? "guildmemberentry_abdicateleadershiptitle" : "guildmemberentry_promotemembertitle",
            handOver ? "guildmemberentry_abdicateleadershipbody" : "guildmemberentry_promotememberbody", handOver ? 10f : 3f,
            () => RosterAction(m, x => new PromoteGuildMemberTransaction(x), "promote"));
    }

    public void OnDemoteClicked(object b)
    {
        if (b is GuildMember m)
            Confirm(m, "guildmemberentry_demotetitle", "guildmemberentry_demotebody", 3f, () => RosterAction(m, x => new DemoteGuildMemberTransaction(x), "demote"));
    }

    public void OnKickClicked(object b)
    {
        if (b is not GuildMember m) return;
        if (GameConstants.GUILD_MEMBERSHIP_SUSPENDED && GuildRoles.KickSuspended(true, Shown?.Level ?? 0))
        {
            OKPopupBehavior.Open(Loc("guild_membership_suspended_title"), Loc("guild_membership_suspended_body"));
            return;
        }
        Confirm(m, "guildmemberentry_kicktitle", "guildmemberentry_kickbody", 3f, () => RosterAction(m, x => new KickGuildMemberTransaction(x), "kick"));
    }

    private static void Confirm(GuildMember member, string titleKey, string bodyKey, float wait, Callback yes)
    {
        var name = new Dictionary<string, string?> { ["screenName"] = member.DisplayName };
        DelayedConfirmPopup.Open(QZ.LocWithParams(titleKey, name), QZ.LocWithParams(bodyKey, name), wait, yes);
    }

    private void RosterAction(object b, Func<GuildMember, GuildRosterTransaction> make, string action)
    {
        if (b is not GuildMember member) return;
        var xact = make(member);
        string guildName = Shown?.GuildName ?? "";
        Send(xact, _ =>
        {
            if (xact.Result is "OK" or "ABDICATED")
            {
                m_game.Get<IAnalytics>().Count("Guild.Manage." + action switch { "promote" => "Promote", "demote" => "Demote", _ => "Kick" });
                // The role the server gave: a promotion makes an officer, a demotion a member.
                string role = action == "promote" ? GuildRoles.Officer : GuildRoles.Member;
                string key = xact.Result == "ABDICATED" ? "abdicationsuccess" : action == "promote" ? "promotionsuccess" : action + "success";
                var p = new Dictionary<string, string?>
                {
                    ["screenName"] = member.DisplayName,
                    ["guildName"] = guildName,
                    ["roleFriendlyName"] = Loc("guild_role_" + role.ToLowerInvariant()),
                };
                OKPopupBehavior.Open(QZ.LocWithParams("guildpopup_management_" + key + "title", p), QZ.LocWithParams("guildpopup_management_" + key + "body", p));
                // Done, the row turns back to who the member now is.
                FlippedMember = null;
                Reload();
            }
            else SetStatus(Loc("guild_action_refused"), error: true);
        });
    }

    /// <summary>The server's answer decides: a member added, or why not. Only a full guild keeps the request for later.</summary>
    public void OnAcceptClicked(object b)
    {
        if (b is not GuildInvite invite || Shown is not { } guild) return;
        if (GameConstants.GUILD_MEMBERSHIP_SUSPENDED && GuildRoles.JoinSuspended(true, guild.Level))
        {
            OKPopupBehavior.Open(Loc("guild_membership_suspended_title"), Loc("guild_membership_suspended_body"));
            return;
        }
        var xact = new ApproveGuildInviteTransaction(invite.UserId);
        Send(xact, _ => OnAcceptReturned(guild, invite, xact.Result));
    }

    private void OnAcceptReturned(Guild guild, GuildInvite invite, string result)
    {
        var analytics = m_game.Get<IAnalytics>();
        string key = result switch
        {
            "OK" or "AlreadyAccepted" => "newmember",
            "AlreadyAcceptedNotOurGuild" => "invitealreadyguilded",
            "NotFound" => "invitenotfound",
            "Full" => "inviteguildfull",
            _ => "inviteunknownerror",
        };
        if (result == "OK") analytics.Count("Guild.Invite.Approved");
        else if (result == "AlreadyAcceptedNotOurGuild") analytics.Count("Guild.Invite.JoinedOther");
        else if (result == "Full") analytics.Count("Guild.Invite.Full");
        if (result != "Full") guild.ReceivedGuildRequests.RemoveAll(r => r.UserId == invite.UserId);
        var name = new Dictionary<string, string?> { ["screenName"] = GuildMember.Unnamed(invite.ScreenName, invite.UserId) };
        OKPopupBehavior.Open(QZ.LocWithParams("guildpopup_management_" + key + "title", name), QZ.LocWithParams("guildpopup_management_" + key + "body", name));
        if (result is "OK" or "AlreadyAccepted") Reload();
        else ShowTab(TabRequests);
    }

    /// <summary>Declined without waiting: the request leaves the list at once, every request of that player with it.</summary>
    public void OnDeclineClicked(object b)
    {
        if (b is not GuildInvite invite || Shown is not { } guild) return;
        m_game.Get<IAnalytics>().Count("Guild.Invite.Decline");
        var xact = new DeclineGuildInviteTransaction(invite.UserId);
        Send(xact, _ => { });
        guild.ReceivedGuildRequests.RemoveAll(r => r.UserId == invite.UserId);
        ShowTab(TabRequests);
    }

    private void JoinChannel(Guild guild)
    {
        if (guild.RealTimeChannel.Length > 0) m_game.Get<Kethrune.Contracts.IChat>().JoinGuildChat(guild.RealTimeChannel);
    }

    /// <summary>The player's guild fetched again from the server, then shown.</summary>
    public void Reload()
    {
        if (Shown is { } guild) LoadById(guild.GuildId, own: true);
    }

    private void LoadById(string guildId, bool own)
    {
        var xact = new GuildLoadTransaction(guildId);
        Send(xact, _ =>
        {
            if (!xact.GuildFound || xact.GuildLoaded == null) return;
            if (own && m_game.Player is { } player)
            {
                if (player.Guild is not Guild before || before.GuildId != xact.GuildLoaded.GuildId)
                {
                    // Newly joined: the guild's room, and the fanfare.
                    JoinChannel(xact.GuildLoaded);
                    m_game.SoundManager?.PlayClip("title_up_stinger");
                    Other = null;
                }
                player.Guild = xact.GuildLoaded;
            }
            Shown = xact.GuildLoaded;
            ShowTab(CurrentTab is TabCreate or TabSearch ? TabOverview : CurrentTab);
        });
    }

    /// <summary>Sends one call; its reply (or failure, shown on the status line) comes back only while the hall is open.</summary>
    public void Send(Net.BaseTransaction xact, Action<Net.BaseTransaction> done)
    {
        _pending++;
        xact.SuccessCallback = t => { _pending--; if (IsAlive) done(t); };
        xact.FailureCallback = t => { _pending--; if (IsAlive) SetStatus(Loc("guild_error"), error: true); };
        PlayerTransactions.Queue(xact);
    }

    public bool Busy => _pending > 0;

    /// <summary>Another guild's page closes back to the search; anything else closes the hall.</summary>
    public void OnCloseClicked()
    {
        if (BackFromOtherGuild()) return;
        if (Other != null && Shown == null) BackToSearch();
        else Close();
    }

    public override void HandleEscapeIntent()
    {
        if (!BackFromOtherGuild()) Close();
    }

    private static GuildManagementTabPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new GuildManagementTabPopup(game), NAME, null, Width, Height, "guild_title");
        popup.Root = root;
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.StatusText = UIFactory.Text(root, "Status", new Vector3(0, -Height / 2 + 40, -2), 20, "", 900, 30, 1);
        WidgetArt.Ensure(root.Host, BannerCollection);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}

/// <summary>Lengths the server takes for guild texts.</summary>
public static class GuildLimits
{
    public const int MaxText = 200;
}
