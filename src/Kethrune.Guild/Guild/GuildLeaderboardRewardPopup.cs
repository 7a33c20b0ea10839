/*
 * Fills a dialog with the contents of one guild prize tier and keeps one such dialog per game
 * context. Of builds the hidden frame with its texts and anchors and hands back the same popup
 * while it is alive; Show then rebuilds the prize rows for the tier it is given. Each row is a
 * GuildLeaderboardPrizeEntry, whose Build must run before Setup because Setup writes into the
 * slots Build creates. The event board reaches this through its info buttons, and its PrizeIcon
 * also picks the icons here, so both places draw a grant with the same sprite.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// What a guild prize tier holds: the guild's own prize and, one row per member standing, what its members win.
/// One at a time; a tier that is not a guild tier closes it at once.
/// </summary>
public sealed class GuildLeaderboardRewardPopup : PopupBehavior
{
    public const string NAME = "GuildLeaderboardRewardPopup";
    /// <summary>
    /// Member rows hang below ContentAnchor, so both tier offsets are negative: row 0 sits at -40,
    /// row 1 at -136, row 2 at -232.
    /// </summary>
    public const float Width = 760, Height = 600, PackageTierStartY = -40, PackageTierSpacing = -96;
    private const string Section = "Guild";

    /// <summary>
    /// Set before the tier is checked, so after a refused Show it holds the refused tier, or null.
    /// </summary>
    public GuildLeaderboardReward? reward;
    public GameObject? Root, ContentAnchorGO, GuildRewardEntryGO;
    public GameTextMesh? TitleTextGO, HeaderTextGO, IndividualPrizesTextGO;
    /// <summary>The rows shown: the guild's, then each member standing's, with the amounts they read.</summary>
    public readonly List<GuildLeaderboardPrizeEntry> Entries = new();
    // Per host: two games in one process each have their own popup.
    private sealed class HostState { public GuildLeaderboardRewardPopup? Instance; }
    private readonly GameContext m_game;

    public GuildLeaderboardRewardPopup(GameContext game) => m_game = game;

    public override string PopupName => NAME;

    /// <summary>The host's popup, created hidden on first use.</summary>
    public static GuildLeaderboardRewardPopup Of(GameContext game)
    {
        var state = game.State<HostState>();
        // The IsAlive test keeps a destroyed popup from being handed out again; a new one is built
        // and takes its place in the state.
        if (state.Instance is { IsAlive: true } shown) return shown;
        var (root, popup, _) = DialogFrame.Build(new GuildLeaderboardRewardPopup(game), NAME, null, Width, Height, "guild_event_package_info_title");
        popup.Root = root;
        popup.TitleTextGO = root.Find("Title")?.GetComponent<GameTextMesh>();
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        popup.HeaderTextGO = UIFactory.Text(root, "Header", new Vector3(0, 200, -2), 20, "", 680, 30, 1);
        popup.GuildRewardEntryGO = root.AddChild("GuildRewardEntry");
        popup.GuildRewardEntryGO.Transform.LocalPosition = new Vector3(0, 130, -2);
        popup.IndividualPrizesTextGO = UIFactory.Text(root, "IndividualPrizes", new Vector3(0, 62, -2), 22, "", 680, 32, 1, bold: true);
        popup.ContentAnchorGO = root.AddChild("ContentAnchor");
        popup.ContentAnchorGO.Transform.LocalPosition = new Vector3(0, 40, -2);
        root.SetActive(false);
        state.Instance = popup;
        return popup;
    }

    /// <summary>Shows a tier; one that is missing or not a guild tier closes the popup without showing anything.</summary>
    public void Show(GuildLeaderboardReward? tier, GuildEventSettings? ev = null)
    {
        gameObject.SetActive(true);
        // Opened only when it is not already the shown popup, so choosing another tier refills the
        // open dialog.
        if (PopupManager.Instance.GetShownPopup<GuildLeaderboardRewardPopup>() != this) PopupManager.Instance.OpenPopup(this);
        reward = tier;
        if (tier == null || tier.RewardType != GuildLeaderboardReward.GuildType)
        {
            Close();
            return;
        }
        foreach (var e in Entries) e.gameObject.Destroy();
        Entries.Clear();
        // An exception while building rows is logged and goes no further: rows already built stay,
        // and the title and header below are still written.
        try
        {
            if (tier.MemberRewards != null)
            {
                if (ContentAnchorGO == null) GameLog.error("GuildLeaderboardRewardPopup has no ContentAnchorGO; member reward tiers are not shown.", Section);
                else
                    for (int i = 0; i < tier.MemberRewards.Count; i++)
                    {
                        var row = ContentAnchorGO.AddChild("GuildLeaderboardPackageTier" + (i + 1));
                        // The position follows the tier's index, so a row that Setup hides for
                        // having no grants leaves a gap and the later rows do not move up.
                        row.Transform.LocalPosition = new Vector3(0, PackageTierStartY + PackageTierSpacing * i, -1);
                        var entry = GuildLeaderboardPrizeEntry.Build(row);
                        // The last standing's prize goes to every member below it as well.
                        bool last = tier.MemberRewardKeyList![i] == tier.MemberRewardKeyList.Max();
                        entry.Setup(tier.MemberRewards[i], QZ.LocWithParams(last ? "guild_event_package_member_rank_from" : "guild_event_package_member_rank",
                            new Dictionary<string, string?> { ["0"] = tier.MemberRewardKeyList[i].ToString(CultureInfo.CurrentCulture) }));
                        Entries.Add(entry);
                    }
            }
            if (GuildRewardEntryGO != null)
            {
                foreach (var child in GuildRewardEntryGO.Children.ToList()) child.Destroy();
                bool any = tier.GuildRewards is { Count: > 0 };
                GuildRewardEntryGO.SetActive(any);
                if (any)
                {
                    var entry = GuildLeaderboardPrizeEntry.Build(GuildRewardEntryGO);
                    entry.Setup(tier.GuildRewards![0], QZ.Loc("guild_event_package_guild_prize"));
                    // Built after the member rows but inserted first, which keeps Entries in the
                    // order guild, then members.
                    Entries.Insert(0, entry);
                }
            }
        }
        catch (Exception ex)
        {
            GameLog.error("GuildLeaderboardRewardPopup.Show failed for reward " + tier.RewardID.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message, Section);
        }
        UIFactory.SetText(TitleTextGO, QZ.Loc("guild_event_package_info_title"));
        // A "resource-hunt" event takes its header text from a key starting with its own id; any
        // other event, or none, uses the shared key.
        string header = ev?.SubType == "resource-hunt" ? ev.Id + "_package_info_header" : "guild_event_package_info_header";
        UIFactory.SetText(HeaderTextGO, QZ.LocWithParams(header, new Dictionary<string, string?> { ["0"] = tier.RewardRangeAsString() }));
        UIFactory.SetText(IndividualPrizesTextGO, QZ.Loc("guild_event_package_individual_prizes"));
        IndividualPrizesTextGO?.gameObject.SetActive(tier.MemberRewards is { Count: > 0 });
        // Runs last so that the rows just created get the dialog layer too.
        Root?.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        var state = m_game.State<HostState>();
        // Cleared only when it still points here, so cleaning up an older popup cannot drop a
        // newer one.
        if (state.Instance == this) state.Instance = null;
        base.CleanUp();
    }
}

/// <summary>One prize row: its label, up to three grants' icons and their amounts ("x12,500"); hidden with no grant.</summary>
public sealed class GuildLeaderboardPrizeEntry : Behaviour
{
    public GuildLeaderboardReward? RewardsObj;
    public GameTextMesh? GuildPrizesLabelTextGO;
    public readonly GameObject?[] Anchors = new GameObject?[3];
    public readonly GameTextMesh?[] Amounts = new GameTextMesh?[3];
    /// <summary>
    /// Counts AddPrizeIcon calls and is never reset, so Setup is good for one run per built entry;
    /// a second run would start past the slots already used.
    /// </summary>
    public int numIcons;

    public static GuildLeaderboardPrizeEntry Build(GameObject row)
    {
        var entry = row.AddComponent<GuildLeaderboardPrizeEntry>();
        WidgetArt.Sliced(row, "Back", "tray", new Vector3(0, 0, 1), 680, 84);
        entry.GuildPrizesLabelTextGO = UIFactory.Text(row, "Label", new Vector3(-220, 0, -1), 20, "", 220, 30, 1, bold: true);
        for (int i = 0; i < 3; i++)
        {
            var anchor = entry.Anchors[i] = row.AddChild("GuildPrizeAnchor" + (i + 1));
            // Icons stand at x -30, 110 and 250, each with its amount 60 to the right.
            anchor.Transform.LocalPosition = new Vector3(-30 + i * 140, 0, -1);
            entry.Amounts[i] = UIFactory.Text(row, "GuildPrizeAmount" + (i + 1), new Vector3(30 + i * 140, 0, -1), 20, "", 90, 30, 1, bold: true);
        }
        return entry;
    }

    public void Setup(GuildLeaderboardReward tier, string label)
    {
        RewardsObj = tier;
        // The tier's own text key, when it has one, wins over the label passed in.
        UIFactory.SetText(GuildPrizesLabelTextGO, tier.RewardString1 is { Length: > 0 } s ? QZ.Loc(s, "Leaderboard Rewards") : label);
        int n = Math.Min(3, tier.RewardGrants.Count);
        for (int i = 0; i < n; i++)
        {
            var grant = tier.RewardGrants[i];
            AddPrizeIcon(GuildEventsLBInterior.PrizeIcon(grant));
            // The cast drops any fraction before formatting, so 12500.7 reads as 12,500 where the
            // comma groups thousands.
            UIFactory.SetText(Amounts[i], "x" + ((long)grant.Quantity).ToString("N0", LocalFormat.Current));
        }
        for (int i = n; i < 3; i++) Amounts[i]?.gameObject.SetActive(false);
        if (n == 0) gameObject.SetActive(false);
    }

    /// <summary>An icon into the next free slot; a fourth and later are dropped.</summary>
    public void AddPrizeIcon(string sprite)
    {
        // The bound is tested before the array is indexed, so a fourth call draws nothing and does
        // not throw.
        if (numIcons < 3 && Anchors[numIcons] is { } anchor) WidgetArt.Sprite(anchor, "Icon", sprite, Vector3.Zero, 64, 64, WidgetArt.Icons);
        numIcons++;
    }
}
