/*
 * Open builds the dialog, takes the guild already held by the player and shows a first page before
 * the server's fresh copy arrives. ShowTab records the tab, then rebuilds the strip and the page
 * from CurrentTab and Shown, so handlers change these fields first and draw afterwards. Click
 * handlers check the data their button carried, queue a transaction through Send, and in its
 * callback set the status line and redraw or reload. Render destroys the old page with its text
 * fields, so typed text must be carried across a redraw, as KeepName and KeepSearch do.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild hall the town's door opens. Without a guild: found one (name, banner, policy) or search for one and ask
/// to join. With one: its overview (banner, message of the day, aether and coin donations), its members with the
/// actions the player's role allows, and its join requests. Every change is the server's: the screen shows what it
/// answered and reloads the guild from it, never patching the record ahead of the reply.
/// </summary>
public sealed class GuildManagementTabPopup : PopupBehavior
{
    public const string NAME = "GuildManagementTabPopup";
    public const string BannerCollection = "Guilds-Banners", HeraldPrefix = "GuildBanner_";
    public const float Width = 1040, Height = 680;
    public const string TabCreate = "create", TabSearch = "search", TabOverview = "overview", TabMembers = "members", TabRequests = "requests",
        TabEvents = "events", TabLeaderboard = "leaderboard", TabRaids = "raids", TabRelics = "relics", TabEdit = "edit";

    /// <summary>
    /// Root lasts as long as the popup and receives the button clicks; Page and TabStrip are
    /// destroyed and built anew on redraws, so references into them must not be kept.
    /// </summary>
    public GameObject? Root, Page, TabStrip;
    public GameTextMesh? TitleText, StatusText;
    /// <summary>
    /// Decides which page Render builds and which strip button is gold. It can also be "edit",
    /// which has no button on the strip.
    /// </summary>
    public string CurrentTab = "";
    public readonly Dictionary<string, GameButton> TabButtons = new(StringComparer.Ordinal);
    /// <summary>The guild shown: the player's own, reloaded from the server when the hall opens.</summary>
    public Guild? Shown;
    /// <summary>
    /// Filled by a name search or by viewing a recommended guild. While it is null the search page
    /// shows the recommendations instead of a result.
    /// </summary>
    public Guild? SearchResult;
    /// <summary>Guilds the server suggests, asked for once each time the search page opens without a result.</summary>
    public List<GuildDigest>? Recommended;
    /// <summary>
    /// Set only while the page that holds the field is shown. Render clears all four before
    /// building, so handlers must allow for null.
    /// </summary>
    public TextField? NameField, SearchField, MotdField, DescriptionField;
    /// <summary>
    /// An index into GuildRoles.Banners, shared with CurrentPolicy by the founding page and the
    /// edit page; opening the edit page overwrites both with the guild's own values.
    /// </summary>
    public int BannerIndex;
    public string CurrentPolicy = GuildRoles.Open;
    /// <summary>
    /// The buttons of the current page that carry data, in the order they were built; Render
    /// empties the list.
    /// </summary>
    public readonly List<GameButton> RowButtons = new();
    /// <summary>The event, raid and relic tabs while shown.</summary>
    public GuildEventsInterior? Events;
    /// <summary>The guild event the events tab shows when several run; the first when unset.</summary>
    public string? EventShown;
    public GuildRaidInterior? Raids;
    public GuildRelicsInterior? Relics;
    /// <summary>The guild event's board while its tab is shown.</summary>
    public GuildEventsLBInterior? Leaderboard;
    /// <summary>
    /// Calls queued and not yet answered: raised before queuing, lowered in the callbacks, and read
    /// through Busy.
    /// </summary>
    private int _pending;

    public override string PopupName => NAME;

    /// <summary>
    /// Opens the hall on the founding page for a player without a guild, else on the requested tab
    /// or the overview. The part of the request before a colon counts, in lower case: "Raids:x"
    /// opens the raids tab.
    /// </summary>
    public static GuildManagementTabPopup Open(string? tab = null)
    {
        var popup = Build();
        PopupManager.Instance.OpenPopup(popup);
        popup.Shown = GameState.Player?.Guild as Guild;
        // The upper bound of Next is exclusive, so this is a valid index; a founder starts from a
        // random banner.
        popup.BannerIndex = Random.Shared.Next(GuildRoles.Banners.Count);
        // A request names a tab ("Raids", "events"); it opens only on the player's own guild.
        string? first = tab?.Split(':')[0].ToLowerInvariant();
        // Names other than these four fall back to the overview below.
        string? wanted = first is TabEvents or TabLeaderboard or TabRaids or TabRelics ? first : null;
        // The guild at hand is drawn first so the hall is not blank while waiting; the reply to
        // Reload then draws the same tab again with fresh data.
        popup.ShowTab(popup.Shown == null ? TabCreate : wanted ?? TabOverview);
        if (popup.Shown != null) popup.Reload();
        return popup;
    }

    public static string Loc(string key) => QZ.Loc(key);

    private string MyRole => Shown?.MyRole ?? "";

    // ---- tabs ----

    public void ShowTab(string tab)
    {
        // Must come first, since the strip colours its buttons by CurrentTab and Render picks the
        // page by it.
        CurrentTab = tab;
        BuildTabStrip();
        Render();
    }

    /// <summary>
    /// Each strip button carries its tab's name as data, which arrives here; other data is ignored.
    /// </summary>
    public void OnTabClicked(object data)
    {
        if (data is string tab) ShowTab(tab);
    }

    /// <summary>
    /// Rebuilds the strip from scratch, because the set of tabs depends on having a guild, on the
    /// player's role, on the joining policy and on a running event.
    /// </summary>
    private void BuildTabStrip()
    {
        if (Root == null) return;
        TabStrip?.Destroy();
        TabButtons.Clear();
        TabStrip = Root.AddChild("Tabs");
        TabStrip.Transform.LocalPosition = new Vector3(0, Height / 2 - 100, -2);
        // Without a guild there are just founding and search. The requests tab needs both a
        // leader's role and a guild that admits by approval.
        string[] tabs = Shown == null ? [TabCreate, TabSearch] : GuildRoles.IsLeader(MyRole) && Shown.Policy == GuildRoles.Approval ? [TabOverview, TabMembers, TabRequests] : [TabOverview, TabMembers];
        if (Shown != null) tabs = [.. tabs, TabEvents];
        // The board's tab stands while a guild event with a board runs.
        if (Shown != null && GuildEventsLBInterior.GuildEventTemplate() != null) tabs = [.. tabs, TabLeaderboard];
        if (Shown != null) tabs = [.. tabs, TabRaids, TabRelics];
        // Tabs share the width, up to 220 each, and stand centred. Two tabs are 220 wide and start
        // at x -116; seven get (1040 - 60) / 7 - 12 = 128 and start at -420, with 140 from one
        // centre to the next.
        float gap = 12, w = Math.Min(220, (Width - 60) / tabs.Length - gap), x0 = -(tabs.Length - 1) * (w + gap) / 2;
        for (int i = 0; i < tabs.Length; i++)
        {
            var b = UIFactory.Button(TabStrip, "Tab_" + tabs[i], new Vector3(x0 + i * (w + gap), 0, 0), w, 54, tabs[i] == CurrentTab ? "button_gold" : "button_blue",
                Root, nameof(OnTabClicked), tabs[i] == TabLeaderboard ? "guildpopup_management_leaderboardtext" : "guild_tab_" + tabs[i], 22);
                        // OnTabClicked reads the tab to show from here.
                        b.Data = tabs[i];
            TabButtons[tabs[i]] = b;
        }
        TabStrip.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>
    /// Rebuilds the page for CurrentTab. The old page goes first, and the references into it are
    /// dropped with it, so that no handler works on a destroyed row, field or interior.
    /// </summary>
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
        NameField = SearchField = MotdField = DescriptionField = null;
        Page = Root.AddChild("Page");
        Page.Transform.LocalPosition = new Vector3(0, -40, -2);
        UIFactory.SetText(TitleText, Shown == null ? Loc("guild_title") : Shown.GuildName);
        // The guild pages need a guild; if Shown is null for one of them, no case matches and the
        // page stays empty.
        switch (CurrentTab)
        {
            case TabCreate: RenderCreate(Page); break;
            case TabSearch: RenderSearch(Page); break;
            case TabOverview when Shown != null: RenderOverview(Page, Shown); break;
            case TabMembers when Shown != null: RenderMembers(Page, Shown); break;
            case TabRequests when Shown != null: RenderRequests(Page, Shown); break;
            case TabEdit when Shown != null: RenderEdit(Page); break;
            case TabEvents when Shown != null: Events = GuildEventsInterior.Create(this, Page, Shown); break;
            // The event is looked up again here and not taken from the strip, as it may have ended
            // since the strip was built; then the page stays empty.
            case TabLeaderboard when Shown != null && GuildEventsLBInterior.GuildEventTemplate() is { } board:
                Leaderboard = GuildEventsLBInterior.Create(this, Page, board, inTab: true);
                break;
            case TabRaids when Shown != null: Raids = GuildRaidInterior.Create(this, Page, Shown); break;
            case TabRelics when Shown != null: Relics = GuildRelicsInterior.Create(this, Page, Shown); break;
        }
        Page.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>
    /// Replaces the status line at the bottom, reddish for errors. The line belongs to Root and not
    /// to the page, so a message outlives a redraw.
    /// </summary>
    public void SetStatus(string text, bool error = false)
    {
        if (StatusText == null) return;
        StatusText.color = error ? new Color(1f, 0.45f, 0.4f) : new Color(0.95f, 0.9f, 0.7f);
        UIFactory.SetText(StatusText, text);
    }

    // ---- pages ----

    private static TextField Field(GameObject page, string name, Vector3 at, float width, string placeholderKey, int maxLength)
    {
        // The frame is 8 wider and higher than the 48 high field, leaving 4 on each side. Both
        // replace the caller's Z, with -0.5 for the frame and -1 for the field.
        UIFactory.Panel(page, name + "Frame", width + 8, 56, at with { Z = -0.5f }, "frame_common");
        var go = page.AddChild(name);
        go.Transform.LocalPosition = at with { Z = -1 };
        var rect = go.AddComponent<UIRect>();
        rect.Width = width;
        rect.Height = 48;
        // The collider has the field's own size, so the frame's margin is not part of it.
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

    /// <summary>
    /// Clicks go to Root, where this popup's handlers live, and not to the page, which may be gone
    /// after the next redraw. A button given data is also listed in RowButtons.
    /// </summary>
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
        // An unknown banner name is drawn as the first banner, so a guild with such a herald still
        // gets a picture.
        if (!GuildRoles.IsBanner(herald)) herald = GuildRoles.Banners[0];
        WidgetArt.Sprite(page, name, HeraldPrefix + herald, at, size, size, BannerCollection);
    }

    /// <summary>
    /// The name field starts empty after each build, while banner and policy come from BannerIndex
    /// and CurrentPolicy; handlers that redraw this page go through KeepName for that reason.
    /// </summary>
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
            Label(page, "CostText", new Vector3(265, -190, -1), CreationCost.ToString("N0", CultureInfo.CurrentCulture), 22, 90, bold: true);
        }
    }

    /// <summary>What founding a guild costs in coins, as the tuning sets it; the server charges its own figure.</summary>
    public static double CreationCost => Math.Max(0, ServiceLocator.GameTuningManager?.GuildCost ?? 0);

    /// <summary>
    /// Used for founding and for searching, and measured after trimming: "  abc " counts as 3 and
    /// is turned down.
    /// </summary>
    public const int MinNameLength = 4;

    /// <summary>
    /// Any policy other than approval is labelled as open.
    /// </summary>
    private static string PolicyKey(string policy) => policy == GuildRoles.Approval ? "guild_policy_approval" : "guild_policy_open";

    /// <summary>
    /// The page has two states below the search field: the found guild with its join button, or the
    /// recommendations when there is no result.
    /// </summary>
    private void RenderSearch(GameObject page)
    {
        SearchField = Field(page, "SearchField", new Vector3(-90, 150, 0), 520, "guild_search_hint", 24);
        Button(page, "SearchButton", new Vector3(300, 150, 0), 200, "button_green", nameof(OnSearchClicked), "guild_search_button");
        if (SearchResult is not { } found)
        {
            RenderRecommended(page);
            return;
        }
        UIFactory.Panel(page, "ResultPanel", 820, 150, new Vector3(0, 0, -0.5f), "frame_common");
        Banner(page, "ResultBanner", found.Herald, new Vector3(-330, 0, -1), 110);
        Label(page, "ResultName", new Vector3(-80, 30, -1), found.GuildName, 28, 380, bold: true);
        Label(page, "ResultInfo", new Vector3(-80, -20, -1), LocCount("guild_members_count", found.Roster.Count, found.GetCapacity()) + "   " + Loc(PolicyKey(found.Policy)), 20, 380);
        Button(page, "JoinButton", new Vector3(280, 0, -1), 220, "button_green", nameof(OnJoinClicked),
            found.Policy == GuildRoles.Approval ? "guild_request_join" : "guild_join");
    }

    /// <summary>
    /// Works in two passes: the first call sends the request and draws nothing, and the reply
    /// renders the page again, which then finds the list and draws the rows.
    /// </summary>
    private void RenderRecommended(GameObject page)
    {
        if (Recommended == null)
        {
            // The empty list marks the request as sent. Without it, a redraw while the reply is on
            // its way would send another one.
            Recommended = new List<GuildDigest>();
            var xact = new ROGuildGetRecommendations();
            _pending++;
            xact.SuccessCallback = _ =>
            {
                _pending--;
                // The hall may have been closed while waiting; the pending count is lowered before
                // this check so it stays right either way.
                if (!IsAlive) return;
                // A missing result set becomes an empty list. Deleted guilds, entries without an
                // id and the player's own guild are dropped.
                Recommended = (xact.LoadedResults?.Values ?? Enumerable.Empty<Dictionary<string, object?>>()).Select(GuildDigest.FromServerData)
                    .Where(d => !d.Deleted && d.GuildId.Length > 0 && !d.IsPlayerGuild).ToList();
                // Redraws only if the player is still on the search page without a result, so a
                // late reply cannot disturb another tab; KeepSearch saves what was typed
                // meanwhile.
                if (CurrentTab == TabSearch && SearchResult == null) KeepSearch(Render);
            };
            PlayerTransactions.Queue(xact);
            return;
        }
        // Covers both a request still under way and a reply with no usable guilds; in both the
        // space stays empty without a caption.
        if (Recommended.Count == 0) return;
        Label(page, "RecommendedCaption", new Vector3(0, 70, 0), Loc("guild_recommended"), 22, 700, bold: true);
        float y = 10;
        // At most four rows, 62 apart, at heights 10, -52, -114 and -176.
        foreach (var digest in Recommended.Take(4))
        {
            var row = page.AddChild("Recommended_" + digest.GuildId);
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            UIFactory.Panel(row, "Row", 820, 56, new Vector3(0, 0, -0.5f), "frame_common");
            Banner(row, "Banner", digest.Herald, new Vector3(-370, 0, -1), 48);
            Label(row, "Name", new Vector3(-160, 0, -1), digest.GuildName, 22, 340, bold: true);
            Label(row, "Info", new Vector3(110, 0, -1), LocCount("guild_members_count", digest.MemberCount, digest.Capacity), 18, 200);
            RowButton(row, "View", 320, "button_blue", nameof(OnRecommendedClicked), "guild_view", digest);
            y -= 62;
        }
    }

    /// <summary>
    /// A digest holds too little to join from, so the full guild is loaded by its id and stored as
    /// the search result; the page then shows it just as if it had been searched for by name.
    /// </summary>
    public void OnRecommendedClicked(object data)
    {
        if (data is not GuildDigest digest) return;
        var xact = new GuildLoadTransaction(digest.GuildId);
        Send(xact, _ =>
        {
            SearchResult = xact.GuildFound ? xact.GuildLoaded : null;
            SetStatus(SearchResult == null ? Loc("guild_search_none") : "", error: SearchResult == null);
            KeepSearch(Render);
        });
    }

    /// <summary>
    /// Render creates a new, empty search field, so the text is read before and written back after.
    /// The field is null if the redraw led to another page.
    /// </summary>
    private void KeepSearch(Action render)
    {
        string typed = SearchField?.Text ?? "";
        render();
        if (SearchField != null) SearchField.Text = typed;
    }

    /// <summary>
    /// Fills the text's parameter "0" with the count and "1" with the limit.
    /// </summary>
    private static string LocCount(string key, int n, int of) =>
        QZ.LocWithParams(key, new Dictionary<string, string?> { ["0"] = n.ToString(CultureInfo.InvariantCulture), ["1"] = of.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// Draws from the guild record passed in; the message and edit controls appear only for a role
    /// that may edit, and the donation buttons for each member.
    /// </summary>
    private void RenderOverview(GameObject page, Guild guild)
    {
        Banner(page, "Banner", guild.Herald, new Vector3(-390, 120, 0), 150);
        Label(page, "Level", new Vector3(-390, 20, 0), QZ.LocWithParams("guild_level", new Dictionary<string, string?> { ["0"] = guild.Level.ToString(CultureInfo.InvariantCulture) }), 22, 220, bold: true);
        Label(page, "Members", new Vector3(-390, -15, 0), LocCount("guild_members_count", guild.Roster.Count, guild.GetCapacity()), 20, 220);
        Label(page, "Aether", new Vector3(-390, -50, 0), QZ.LocWithParams("guild_aether", new Dictionary<string, string?> { ["0"] = ((long)guild.GetResourceValue(GuildDonations.Aether)).ToString("N0", CultureInfo.InvariantCulture) }), 20, 220);

        Label(page, "MotdCaption", new Vector3(60, 190, 0), Loc("guild_motd"), 22, 640, bold: true);
        UIFactory.Panel(page, "MotdPanel", 640, 90, new Vector3(60, 125, -0.5f), "frame_common");
        var motd = UIFactory.Text(page, "MotdText", new Vector3(60, 125, -1), 20, "", 610, 80, 3);
        // The panel shows a set text in place of an empty message.
        UIFactory.SetText(motd, guild.GuildMOTD.Length > 0 ? guild.GuildMOTD : Loc("guild_motd_empty"));
        if (GuildRoles.CanEdit(MyRole))
        {
            MotdField = Field(page, "MotdField", new Vector3(-30, 45, 0), 460, "guild_motd_hint", GuildLimits.MaxText);
            Button(page, "MotdSave", new Vector3(300, 45, 0), 180, "button_green", nameof(OnSaveMotdClicked), "guild_motd_save");
            Button(page, "EditButton", new Vector3(-390, -130, 0), 200, "button_gold", nameof(OnEditClicked), "guild_edit");
        }

        Label(page, "DonateCaption", new Vector3(60, -40, 0), Loc("guild_donate_title"), 22, 640, bold: true);
        // One button for each donation size, 220 apart from x -160, so the first three stand at
        // -160, 60 and 280.
        for (int i = 0; i < GuildDonations.Sizes.Count; i++)
        {
            var (size, coins, rate) = GuildDonations.Sizes[i];
            var at = new Vector3(-160 + i * 220, -110, 0);
            // The size name travels as data and OnDonateClicked looks the size up by it. The label
            // is built empty and then set, because it is a number and not a text key.
            var b = Button(page, "Donate_" + size, at, 200, "button_gold", nameof(OnDonateClicked), "", size);
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), coins.ToString("N0", CultureInfo.InvariantCulture) + " " + Loc("guild_coins"));
            // Uses the same AetherFor call as OnDonateClicked, so the amount promised here equals
            // the amount sent.
            Label(page, "DonateGets_" + size, at + new Vector3(0, -48, 0), "+" + GuildDonations.AetherFor(coins, rate).ToString("N0", CultureInfo.InvariantCulture) + " " + Loc("guild_aether_short"), 18, 200);
        }
        Button(page, "DonateHeroesButton", new Vector3(250, -200, 0), 260, "button_blue", nameof(OnDonateHeroesClicked), "guild_donate_heroes_title");
        Button(page, "LeaveButton", new Vector3(-390, -200, 0), 200, "button_red", nameof(OnLeaveClicked), "guild_leave");
    }

    public void OnDonateHeroesClicked() => GuildDonatePopup.Open(this);

    /// <summary>The member whose row shows its actions; every other row shows who its member is.</summary>
    public string? FlippedMember;
    /// <summary>The member rows while the members' page is shown, by user id.</summary>
    public readonly Dictionary<string, GuildMemberEntry> MemberRows = new(StringComparer.Ordinal);

    /// <summary>
    /// The figure the members' column shows during a running guild event, with its icon: the event's currency, or for
    /// an event that names none its keys, counted under the event's id (as the server keeps them). Null outside one.
    /// </summary>
    public static (string Key, string Icon)? EventScore()
    {
        // No running event gives null, which makes the member list fall back to rank order and
        // honor.
        if (GuildEventSettings.Running() is not { } ev) return null;
        string? currency = ServiceLocator.EntityTemplates?.PackageTemplates.GetValueOrDefault(ev.Id)?.GetSubtree("components").GetSubtree("Events")
            .SafeGetString("eventCurrency", null);
        if (!string.IsNullOrEmpty(currency)) return (currency, WidgetArt.ResourceIcon(currency));
        // The score is counted under the event id, but the icon comes from the event's first
        // non-empty key.
        return (ev.Id, WidgetArt.ResourceIcon(ev.Keys.FirstOrDefault(k => !string.IsNullOrEmpty(k)) ?? ""));
    }

    /// <summary>
    /// Sorts the whole roster first and then takes eight, so the rows show the top of the order and
    /// not the first members of the record.
    /// </summary>
    private void RenderMembers(GameObject page, Guild guild)
    {
        MemberRows.Clear();
        var score = EventScore();
        IEnumerable<GuildMember> members = guild.Roster;
        // During a guild event the best of it lead; otherwise the leader, the officers, the rest, each by champion level.
        members = score is var (key, _)
            ? members.OrderByDescending(m => Math.Truncate(m.UserData?.GetEventPeformance(key) ?? 0))
            : members.OrderBy(m => m.Role switch { GuildRoles.Master => 0, GuildRoles.Officer => 1, _ => 2 }).ThenByDescending(m => m.UserData?.ChampionLevel ?? 0);
        // Rows are 58 apart: the first stands at 190 and the eighth at 190 - 7 * 58 = -216.
        float y = 190;
        foreach (var member in members.Take(8))
        {
            var row = page.AddChild("Member_" + member.UserId);
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            // A redraw, for instance after Reload, builds the remembered member's row already
            // turned, so the open actions do not flip back under the player.
            var entry = GuildMemberEntry.Build(row, member, FlippedMember == member.UserId);
            MemberRows[member.UserId] = entry;
            // Both faces are filled at once, so turning a row needs no new render.
            RenderMemberFront(entry.Front!, member, score);
            RenderMemberBack(entry.Back!, member);
            y -= 58;
        }
    }

    /// <summary>
    /// Fills the front from the member and its user data. User data may be missing: then the level
    /// stays blank, an event score reads 0 and honor stays blank.
    /// </summary>
    private void RenderMemberFront(GameObject face, GuildMember member, (string Key, string Icon)? score)
    {
        UIFactory.Panel(face, "Row", 900, 52, new Vector3(0, 0, -0.5f), "frame_common");
        WidgetArt.TemplatePortrait(face, "ChicletObject", member.UserData?.CommanderEntityId, new Vector3(-420, 0, -1), 46);
        // The rank's badge sits on the portrait's corner.
        WidgetArt.Sprite(face, "RankIcon", RankIcon(member.Role), new Vector3(-398, -13, -1.5f), 24, 24, WidgetArt.Icons);
        Label(face, "Name", new Vector3(-295, 0, -1), member.DisplayName, 20, 200, bold: true);
        Label(face, "Role", new Vector3(-130, 0, -1), Loc("guild_role_" + member.Role.ToLowerInvariant()), 18, 100);
        var data = member.UserData;
        // A level of 0 or less counts as unknown and leaves the text blank.
        Label(face, "Level", new Vector3(-40, 0, -1), data == null || data.ChampionLevel <= 0 ? "" : Loc("guildmemberentry_levellabel") + " " + data.ChampionLevel.ToString(CultureInfo.CurrentCulture), 18, 90);
        if (score is var (key, icon))
        {
            // The member's share of the running event, beside the event's own mark.
            WidgetArt.Sprite(face, "EventIcon", icon, new Vector3(20, 0, -1), 30, 30, WidgetArt.Icons);
            Label(face, "Honor", new Vector3(70, 0, -1), Math.Truncate(data?.GetEventPeformance(key) ?? 0).ToString("N0", CultureInfo.CurrentCulture), 18, 70, bold: true);
        }
        else
            Label(face, "Honor", new Vector3(50, 0, -1), data == null ? "" : QZ.LocWithParams("guild_member_honor", new Dictionary<string, string?> { ["0"] = data.HonorScore.ToString("N0", CultureInfo.CurrentCulture) }), 18, 110);
        // The donated amount is cut to a whole number before it is formatted.
        Label(face, "Aether", new Vector3(160, 0, -1), "+" + ((long)member.GetLifetimeAetherDonation(GuildDonations.Aether)).ToString("N0", CultureInfo.CurrentCulture) + " " + Loc("guild_aether_short"), 18, 120);
        Label(face, "LastActive", new Vector3(285, 0, -1), LastActive(member.LastActiveDate), 16, 140);
        RowButton(face, "Flip", 400, "button_blue", nameof(OnFlipClicked), "guild_member_actions", member, 80);
    }

    /// <summary>The back: the squad for everyone, and the actions the viewer's role allows, spread as their count wants.</summary>
    private void RenderMemberBack(GameObject face, GuildMember member)
    {
        UIFactory.Panel(face, "Row", 900, 52, new Vector3(0, 0, -0.5f), "frame_common");
        Label(face, "Name", new Vector3(-340, 0, -1), member.DisplayName, 20, 160, bold: true);
        // The viewer's own row offers the squad view and no promote, demote or kick, whatever the
        // role.
        bool self = member.UserId == GameState.Authentication.PlatformUserId;
        var buttons = new List<(string Name, string Sprite, string Handler, string Label)> { ("ViewSquad", "button_gold", nameof(OnViewSquadClicked), "guildmemberentry_viewsquadlabel") };
        if (!self && GuildRoles.CanPromote(MyRole, member.Role)) buttons.Add(("Promote", "button_green", nameof(OnPromoteClicked), "guild_promote"));
        if (!self && GuildRoles.CanDemote(MyRole, member.Role)) buttons.Add(("Demote", "button_blue", nameof(OnDemoteClicked), "guild_demote"));
        if (!self && GuildRoles.CanKick(MyRole, member.Role)) buttons.Add(("Kick", "button_red", nameof(OnKickClicked), "guild_kick"));
        // Positions depend on how many buttons the role checks let through, so they are fetched
        // after the list is complete. Three buttons stand at -140, 30 and 200.
        var xs = BackButtonXs(buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
            RowButton(face, buttons[i].Name, xs[i], buttons[i].Sprite, buttons[i].Handler, buttons[i].Label, member);
        RowButton(face, "Flip", 400, "button_blue", nameof(OnFlipBackClicked), "guild_member_back", member, 80);
    }

    /// <summary>Where the back's buttons stand, by how many there are, clear of the name on the left and the turn button on the right.</summary>
    public static float[] BackButtonXs(int count) => count switch
    {
        >= 4 => [-200, -40, 120, 260],
        3 => [-140, 30, 200],
        2 => [-60, 120],
        _ => [30],
    };

    /// <summary>
    /// Roles other than master and officer get the ordinary member's badge.
    /// </summary>
    public static string RankIcon(string role) => role switch
    {
        GuildRoles.Master => "icon_guild_position_leader",
        GuildRoles.Officer => "icon_guild_position_officer",
        _ => "icon_guild_position_normal",
    };

    private static string LastActive(long ms)
    {
        // A date of 0 or less means none is known, and the text stays blank.
        if (ms <= 0) return "";
        // Prefers the projected server time, since the stored date may not agree with the device's
        // clock; the system clock serves until a server time exists.
        double now = ServiceLocator.time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds : GameTime.SystemUtcMilliseconds();
        // Never negative, so a date slightly ahead of the clock reads as active now. Below one
        // hour also reads as now; 5,400,000 ms is 1.5 hours and shows 1 hour, and 50 hours shows 2
        // days, both cut down.
        double hours = Math.Max(0, now - ms) / 3_600_000d;
        return Loc("guildmemberentry_lastactivelabel") + " " + (hours < 1 ? Loc("guild_member_active_now")
            : hours < 24 ? QZ.LocWithParams("guild_member_hours_ago", new Dictionary<string, string?> { ["0"] = ((int)hours).ToString(CultureInfo.CurrentCulture) })
            : QZ.LocWithParams("guild_member_days_ago", new Dictionary<string, string?> { ["0"] = ((int)(hours / 24)).ToString(CultureInfo.CurrentCulture) }));
    }

    /// <summary>A row turns over to its actions; every other row shows its front again.</summary>
    public void OnFlipClicked(object data)
    {
        // Ignores a click for a member whose row is not on the current page.
        if (data is not GuildMember m || !MemberRows.TryGetValue(m.UserId, out var entry)) return;
        foreach (var (id, other) in MemberRows)
            if (id != m.UserId) other.ShowFront();
        // Remembered so that the next redraw builds this row turned.
        FlippedMember = m.UserId;
        entry.AnimateFlipFrontToBack();
    }

    public void OnFlipBackClicked(object data)
    {
        if (data is not GuildMember m || !MemberRows.TryGetValue(m.UserId, out var entry)) return;
        // Cleared only if it is this row, so that turning back one row does not forget another
        // that is open.
        if (FlippedMember == m.UserId) FlippedMember = null;
        entry.AnimateFlipBackToFront();
    }

    /// <summary>The member's squad, read-only, through the arena's view of another player.</summary>
    public void OnViewSquadClicked(object data)
    {
        if (data is not GuildMember m) return;
        var navigation = GameServices.Get<Kethrune.Contracts.INavigation>();
        // Does nothing where no screen is registered for the view.
        if (!navigation.IsRouted(Kethrune.Contracts.ScreenNames.ArenaOpponent)) return;
        navigation.Open(Kethrune.Contracts.ScreenNames.ArenaOpponent,
            new Kethrune.Contracts.ArenaOpponentRequest(m.UserId, Kethrune.Contracts.ArenaOpponentAction.View));
    }

    /// <summary>
    /// Like Button, but placed by x alone on the row's centre line and always with data, the
    /// member, invite or digest that its handler needs.
    /// </summary>
    private void RowButton(GameObject row, string name, float x, string sprite, string handler, string labelKey, object data, float width = 120)
    {
        var b = UIFactory.Button(row, name, new Vector3(x, 0, -1), width, 44, sprite, Root!, handler, labelKey, 18);
                b.Data = data;
        RowButtons.Add(b);
    }

    /// <summary>
    /// Draws the first eight waiting requests in the order of the guild record, with the same row
    /// spacing as the members' page. Both buttons of a row carry its invite.
    /// </summary>
    private void RenderRequests(GameObject page, Guild guild)
    {
        if (guild.ReceivedGuildRequests.Count == 0)
        {
            Label(page, "NoRequests", new Vector3(0, 100, 0), Loc("guild_requests_none"), 22, 700);
            return;
        }
        float y = 190;
        foreach (var invite in guild.ReceivedGuildRequests.Take(8))
        {
            var row = page.AddChild("Request_" + invite.UserId);
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            UIFactory.Panel(row, "Row", 900, 52, new Vector3(0, 0, -0.5f), "frame_common");
            Label(row, "Name", new Vector3(-250, 0, -1), GuildMember.Unnamed(invite.ScreenName, invite.UserId), 22, 360, bold: true);
            RowButton(row, "Accept", 200, "button_green", nameof(OnAcceptClicked), "guild_accept", invite);
            RowButton(row, "Decline", 340, "button_red", nameof(OnDeclineClicked), "guild_decline", invite);
            y -= 58;
        }
    }

    // ---- actions ----

    public void OnBannerPrevClicked() { BannerIndex = (BannerIndex + GuildRoles.Banners.Count - 1) % GuildRoles.Banners.Count; KeepName(Render); }
    /// <summary>The banner picker: the grid of every banner; the one tapped becomes the guild's.</summary>
    public void OnBannerClicked() => SelectBannerSubPopup.Open(this);

    public void UpdateBanner(string name)
    {
        // A name that is not in the banner list leaves the choice as it was.
        int i = GuildRoles.Banners.ToList().IndexOf(name);
        if (i < 0) return;
        BannerIndex = i;
        KeepName(Render);
    }

    /// <summary>
    /// The remainder wraps the last banner round to the first; going back adds Count - 1 instead of
    /// subtracting 1, so index 0 leads to the last and the value never turns negative.
    /// </summary>
    public void OnBannerNextClicked() { BannerIndex = (BannerIndex + 1) % GuildRoles.Banners.Count; KeepName(Render); }
    /// <summary>
    /// Switches between the two policies; a value other than open also becomes open, unless it is
    /// open already, when it becomes approval.
    /// </summary>
    public void OnPolicyClicked() { CurrentPolicy = CurrentPolicy == GuildRoles.Open ? GuildRoles.Approval : GuildRoles.Open; KeepName(Render); }

    /// <summary>
    /// Serves the founding and the edit page, which share the banner and policy buttons. Each page
    /// has just one of the two fields, so the other reads as empty and is skipped when writing
    /// back.
    /// </summary>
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
        // IndexOf gives -1 for an unknown herald, which Max turns into 0, the same first banner
        // that Banner would draw.
        BannerIndex = Math.Max(0, GuildRoles.Banners.ToList().IndexOf(guild.Herald));
        CurrentPolicy = guild.Policy;
        // Set directly and followed by Render alone: the strip has no edit button, so rebuilding
        // it through ShowTab would leave no tab in gold.
        CurrentTab = TabEdit;
        Render();
        // The field exists only after Render and starts empty, so the description is filled in
        // here.
        if (DescriptionField != null) DescriptionField.Text = guild.Description;
    }

    /// <summary>
    /// Draws BannerIndex and CurrentPolicy as OnEditClicked set them. The choices stay local until
    /// the save button sends them.
    /// </summary>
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

    /// <summary>
    /// Leaves the page without sending anything, so the edits are dropped.
    /// </summary>
    public void OnEditCloseClicked() => ShowTab(TabOverview);

    /// <summary>The edit is the server's to accept; the hall shows the guild as the server keeps it afterwards.</summary>
    public void OnEditConfirmClicked()
    {
        if (Shown is not { } guild) return;
        string description = (DescriptionField?.Text ?? "").Trim();
        // The edit call carries all the guild's texts, so the message of the day goes along
        // unchanged.
        var xact = new EditGuildTransaction(guild.GuildMOTD, description, CurrentPolicy, GuildRoles.Banners[BannerIndex], guild);
        Send(xact, _ =>
        {
            // The overview is chosen before Reload because the reload's reply draws whatever tab
            // is current; in the other order of states it would bring back the edit page.
            if (xact.Successful) { SetStatus(Loc("guild_edit_saved")); ShowTab(TabOverview); Reload(); }
            else SetStatus(Loc("guild_edit_refused"), error: true);
        });
    }

    /// <summary>
    /// Checks length, wording and price in that order before anything is sent, so a refused name
    /// never leads to an offer to buy coins.
    /// </summary>
    public void OnCreateClicked()
    {
        string name = (NameField?.Text ?? "").Trim();
        if (name.Length < MinNameLength) { SetStatus(Loc("guild_create_short_name"), error: true); return; }
        if (name.ContainsSwearWord()) { SetStatus(Loc("guild_create_bad_name"), error: true); return; }
        // A missing player counts as having 0 coins.
        double cost = CreationCost, coins = GameState.Player?.GetResourceValue(GuildDonations.Coins) ?? 0;
        if (cost > coins)
        {
            // The shortfall offered for gems; a purchase goes on with the founding, the name kept.
            var navigation = GameServices.Get<Kethrune.Contracts.INavigation>();
            // The request takes a whole number: a price of 5000 with 3800 coins in hand asks for
            // 1200.
            int missing = (int)Math.Round(cost - coins, MidpointRounding.ToEven);
            // The error line appears when the popup has no route or did not open. Otherwise the
            // request names OnCreateClicked on Root as the handler to go on with, which runs all
            // the checks again.
            if (!navigation.IsRouted(Kethrune.Contracts.ScreenNames.OutOfResourcePopup) ||
                !navigation.Open(Kethrune.Contracts.ScreenNames.OutOfResourcePopup, new Kethrune.Contracts.ShortfallRequest(GuildDonations.Coins, missing, Root, nameof(OnCreateClicked))))
                SetStatus(Loc("guild_create_short_coins"), error: true);
            return;
        }
        var xact = new CreateGuildTransaction(name, "", CurrentPolicy, GuildRoles.Banners[BannerIndex]);
        Send(xact, _ =>
        {
            // Both the success mark and the guild itself are needed, since the steps below store
            // and show that guild.
            if (!xact.Successful || xact.NewGuild == null)
            {
                // Results without a text of their own are reported as a bad name.
                SetStatus(Loc(xact.Result switch { "AlreadyExists" => "guild_create_taken", "PlayerInGuild" => "guild_create_in_guild", "NotEnoughCoins" => "guild_create_short_coins", _ => "guild_create_bad_name" }), error: true);
                return;
            }
            if (GameState.Player is { } player)
            {
                player.Guild = xact.NewGuild;
                // The server took the price; the device's count follows its answer.
                if (cost > 0) player.GrantResource(GuildDonations.Coins, -cost);
            }
            // Must be set before ShowTab, which would otherwise build the strip of a player
            // without a guild and leave the overview empty.
            Shown = xact.NewGuild;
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
        // Found or not, the reply replaces the earlier result, so a failed search brings the
        // recommendations back.
        Send(xact, _ =>
        {
            SearchResult = xact.GuildFound ? xact.GuildLoaded : null;
            SetStatus(SearchResult == null ? Loc("guild_search_none") : "", error: SearchResult == null);
            // The new field gets the trimmed name that was sent, not what may have been typed
            // while waiting.
            string typed = name;
            Render();
            if (SearchField != null) SearchField.Text = typed;
        });
    }

    public void OnJoinClicked()
    {
        // Joins the guild shown in the result panel; without one there is nothing to join.
        if (SearchResult is not { } target) return;
        var xact = new JoinGuildTransaction(target.GuildId);
        Send(xact, _ =>
        {
            // The prefix keeps failures away from the success cases: a failed reply whose message
            // is "OK" becomes "fail:OK" and lands in the default case.
            switch (xact.JoinSuccess ? xact.ErrorMessage : "fail:" + xact.ErrorMessage)
            {
                case "PendingApproval": SetStatus(Loc("guild_request_sent")); break;
                // The join reply is not used as the guild record; the guild is loaded by id and,
                // as the player's own, stored on the player and shown on the overview.
                case "OK": SetStatus(Loc("guild_joined")); LoadById(target.GuildId, own: true); break;
                default: SetStatus(Loc("guild_join_refused") + " " + (xact.ErrorMessage ?? ""), error: true); break;
            }
        });
    }

    public void OnSaveMotdClicked()
    {
        if (Shown is not { } guild || MotdField == null) return;
        string motd = MotdField.Text.Trim();
        // Changes the message alone: description, policy and herald are sent back as they stand in
        // the shown guild.
        var xact = new EditGuildTransaction(motd, guild.Description, guild.Policy, guild.Herald, guild);
        Send(xact, _ =>
        {
            if (xact.Successful) { SetStatus(Loc("guild_motd_saved")); Reload(); }
            else SetStatus(Loc("guild_motd_refused"), error: true);
        });
    }

    public void OnDonateClicked(object data)
    {
        // FirstOrDefault on an unknown size gives a tuple whose Size is null, which the pattern
        // rejects, so only a listed size goes further.
        if (data is not string size || GuildDonations.Sizes.FirstOrDefault(s => s.Size == size) is not { Size: not null } choice) return;
        int aether = GuildDonations.AetherFor(choice.Coins, choice.Rate);
        if (GameState.Player is not { } player) return;
        // Checked here to spare a call that is bound to fail; the coins themselves are taken only
        // after the server has accepted.
        if (player.GetResourceValue(GuildDonations.Coins) < choice.Coins) { SetStatus(Loc("guild_donate_short"), error: true); return; }
        var xact = new GuildDonateAetherTransaction(choice.Coins, aether, size);
        Send(xact, _ =>
        {
            // A refused donation leaves the coins untouched. The daily limit and a lack of coins
            // have their own texts, other messages a general one.
            if (!xact.DonationSuccessful)
            {
                SetStatus(Loc(xact.ErrorMessage switch { "DailyCap" => "guild_donate_cap", "NotEnoughCoins" => "guild_donate_short", _ => "guild_donate_refused" }), error: true);
                return;
            }
            // The guild's new aether arrives in the reply's guild updates; the coins are the player's own.
            player.GrantResource(GuildDonations.Coins, -choice.Coins);
            SetStatus("+" + aether.ToString("N0", CultureInfo.InvariantCulture) + " " + Loc("guild_aether_short"));
            // Fetches the guild again so the overview's aether figure includes the gift.
            Reload();
        });
    }

    /// <summary>Leaving asks first (a last master is told the guild closes); a master with members cannot walk away.</summary>
    public void OnLeaveClicked()
    {
        if (Shown == null) return;
        bool master = MyRole == "MASTER";
        // Counts the whole roster, the master included, so a master passes only as the last
        // member.
        if (master && Shown.Roster.Count > 1)
        {
            OKPopupBehavior.Open(Loc("guildpopup_management_cantabandonguildtitle"), Loc("guildpopup_management_cantabandonguildbody"));
            return;
        }
        // Closing the guild has its own texts and a wait of 10, against 5 for an ordinary member
        // leaving.
        DelayedConfirmPopup.Open(Loc(master ? "guildpopup_management_abolishguildtitle" : "guildpopup_management_leaveguildtitle"),
            Loc(master ? "guildpopup_management_abolishguildbody" : "guildpopup_management_leaveguildbody"), master ? 10f : 5f, OnLeaveConfirmed);
    }

    public void OnLeaveConfirmed()
    {
        var xact = new LeaveGuildTransaction();
        Send(xact, _ =>
        {
            // The player's guild, the guild chat and Shown are cleared before ShowTab, so the
            // strip is rebuilt with founding and search alone. The old search result goes too,
            // which opens the page on the recommendations.
            if (GameState.Player is { } player) player.Guild = null;
            GameServices.Get<Kethrune.Contracts.IChat>().LeaveGuildChat();
            Shown = null;
            SearchResult = null;
            SetStatus(Loc("guild_left"));
            ShowTab(TabSearch);
        });
    }

    /// <summary>Each roster action waits for a confirmation whose yes counts down; handing over the guild waits longest.</summary>
    public void OnPromoteClicked(object b)
    {
        if (b is not GuildMember m) return;
        // Promoting an officer means giving up the lead, so it gets the texts for abdicating and a
        // wait of 10 instead of 3.
        bool handOver = m.Role == "OFFICER";
        Confirm(m, handOver ? "guildmemberentry_abdicateleadershiptitle" : "guildmemberentry_promotemembertitle",
            handOver ? "guildmemberentry_abdicateleadershipbody" : "guildmemberentry_promotememberbody", handOver ? 10f : 3f,
            () => RosterAction(m, x => new PromoteGuildMemberTransaction(x), "guild_promoted"));
    }

    public void OnDemoteClicked(object b)
    {
        // Nothing is sent until the popup's yes runs the callback.
        if (b is GuildMember m)
            Confirm(m, "guildmemberentry_demotetitle", "guildmemberentry_demotebody", 3f, () => RosterAction(m, x => new DemoteGuildMemberTransaction(x), "guild_demoted"));
    }

    public void OnKickClicked(object b)
    {
        if (b is not GuildMember m) return;
        // While membership changes are suspended, KickSuspended decides by the guild's level; a
        // suspended kick is explained in a popup and never reaches the confirmation.
        if (GameConstants.GUILD_MEMBERSHIP_SUSPENDED && GuildRoles.KickSuspended(true, Shown?.Level ?? 0))
        {
            OKPopupBehavior.Open(Loc("guild_membership_suspended_title"), Loc("guild_membership_suspended_body"));
            return;
        }
        Confirm(m, "guildmemberentry_kicktitle", "guildmemberentry_kickbody", 3f, () => RosterAction(m, x => new KickGuildMemberTransaction(x), "guild_kicked"));
    }

    /// <summary>
    /// Puts the member's name into both title and body under "screenName". The wait is how long the
    /// yes is held back.
    /// </summary>
    private static void Confirm(GuildMember member, string titleKey, string bodyKey, float wait, Callback yes)
    {
        var name = new Dictionary<string, string?> { ["screenName"] = member.DisplayName };
        DelayedConfirmPopup.Open(QZ.LocWithParams(titleKey, name), QZ.LocWithParams(bodyKey, name), wait, yes);
    }

    /// <summary>
    /// The shared path of promoting, demoting and kicking: make builds the matching transaction for
    /// the member, and doneKey names the text that follows the member's name on success.
    /// </summary>
    private void RosterAction(object b, Func<GuildMember, GuildRosterTransaction> make, string doneKey)
    {
        if (b is not GuildMember member) return;
        var xact = make(member);
        Send(xact, _ =>
        {
            // "ABDICATED" is a success as well as "OK"; other results, "Unknown" among them, are
            // shown as refused and leave the row turned.
            if (xact.Result is "OK" or "ABDICATED")
            {
                // Done, the row turns back to who the member now is.
                FlippedMember = null;
                SetStatus(member.DisplayName + " " + Loc(doneKey));
                Reload();
            }
            else SetStatus(Loc("guild_action_refused"), error: true);
        });
    }

    public void OnAcceptClicked(object b)
    {
        if (b is not GuildInvite invite) return;
        // Checked before sending, like the kick, but by the rule for joining and with the reason
        // on the status line.
        if (GameConstants.GUILD_MEMBERSHIP_SUSPENDED && GuildRoles.JoinSuspended(true, Shown?.Level ?? 0)) { SetStatus(Loc("guild_membership_suspended_body"), error: true); return; }
        var xact = new ApproveGuildInviteTransaction(invite.UserId);
        Send(xact, _ =>
        {
            // "AlreadyAccepted" counts as done, since the applicant is in either way. Other
            // results pick their text by name: "Unknown" looks up "guild_accept_unknown".
            SetStatus(xact.Result is "OK" or "AlreadyAccepted" ? GuildMember.Unnamed(invite.ScreenName, invite.UserId) + " " + Loc("guild_accepted") : Loc("guild_accept_" + xact.Result.ToLowerInvariant()), error: xact.Result is not ("OK" or "AlreadyAccepted"));
            // Runs after a refusal too, so the request list matches the server again.
            Reload();
        });
    }

    public void OnDeclineClicked(object b)
    {
        if (b is not GuildInvite invite) return;
        var xact = new DeclineGuildInviteTransaction(invite.UserId);
        // No result is checked or reported; the reloaded guild shows whether the request is gone.
        Send(xact, _ => Reload());
    }

    private static void JoinChannel(Guild guild)
    {
        // A guild with an empty channel name has no chat to join.
        if (guild.RealTimeChannel.Length > 0) GameServices.Get<Kethrune.Contracts.IChat>().JoinGuildChat(guild.RealTimeChannel);
    }

    /// <summary>The player's guild fetched again from the server, then shown.</summary>
    public void Reload()
    {
        // Does nothing without a guild, so handlers can call it freely.
        if (Shown is { } guild) LoadById(guild.GuildId, own: true);
    }

    /// <summary>
    /// Loads a guild and shows it; with own set, it also becomes the guild stored on the player.
    /// </summary>
    private void LoadById(string guildId, bool own)
    {
        var xact = new GuildLoadTransaction(guildId);
        Send(xact, _ =>
        {
            // A guild that is not found leaves the player's record and the page as they were.
            if (!xact.GuildFound || xact.GuildLoaded == null) return;
            if (own && GameState.Player is { } player)
            {
                // Compared before the new record is stored, so the chat is joined when the guild
                // is new to the player and not again at each reload.
                if (player.Guild is not Guild before || before.GuildId != xact.GuildLoaded.GuildId) JoinChannel(xact.GuildLoaded);
                player.Guild = xact.GuildLoaded;
            }
            Shown = xact.GuildLoaded;
            // After joining, the current tab is still search, which no longer fits a player with a
            // guild, so it turns into the overview; other tabs are drawn again in place.
            ShowTab(CurrentTab is TabCreate or TabSearch ? TabOverview : CurrentTab);
        });
    }

    /// <summary>Sends one call; its reply (or failure, shown on the status line) comes back only while the hall is open.</summary>
    public void Send(Net.BaseTransaction xact, Action<Net.BaseTransaction> done)
    {
        // Raised before queuing and lowered first in both callbacks, ahead of the IsAlive check,
        // so the count stays right even if the hall closes while waiting.
        _pending++;
        xact.SuccessCallback = t => { _pending--; if (IsAlive) done(t); };
        xact.FailureCallback = t => { _pending--; if (IsAlive) SetStatus(Loc("guild_error"), error: true); };
        PlayerTransactions.Queue(xact);
    }

    /// <summary>
    /// True while at least one counted call is unanswered.
    /// </summary>
    public bool Busy => _pending > 0;

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    /// <summary>
    /// Creates the frame, the title reference and the status line, but no strip or page; Open does
    /// that through ShowTab once Shown is set.
    /// </summary>
    private static GuildManagementTabPopup Build()
    {
        var (root, popup, _) = DialogFrame.Build<GuildManagementTabPopup>(NAME, null, Width, Height, "guild_title");
        popup.Root = root;
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.StatusText = UIFactory.Text(root, "Status", new Vector3(0, -Height / 2 + 40, -2), 20, "", 900, 30, 1);
        // Requests the banner pictures before a page that draws them is built.
        WidgetArt.Ensure(root.Host, BannerCollection);
        // Covers what exists by now; the strip and the page are created later and set their own
        // layer.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}

/// <summary>Lengths the server takes for guild texts.</summary>
public static class GuildLimits
{
    /// <summary>
    /// Used as the length limit of the message and description fields.
    /// </summary>
    public const int MaxText = 200;
}
