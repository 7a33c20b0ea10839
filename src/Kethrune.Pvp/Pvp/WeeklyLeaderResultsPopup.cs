/*
 * Builds and runs the dialog that sums up one tournament season for the player. Open lays out the
 * widgets, lets SetupUI fill them from the player's stored data for that season, and only then
 * hands the popup to the PopupManager. SetupUI also decides which button is offered: collect when
 * there is a reward of at least 1, OK otherwise. Collecting goes through TournamentRewardClaim and
 * waits for its callback, with Claiming turning away further taps meanwhile, while OK leaves at
 * once. Both ways end in MarkSeen followed by Close.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// Last week's tournament: the battles won, the honor gained, the place the server ranked the player at and the
/// gems the place earned. Collecting asks the server for the gems; either button records the week as seen.
/// </summary>
public sealed class WeeklyLeaderResultsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public WeeklyLeaderResultsPopup(GameContext game) => m_game = game;

    // The trophies are the achievements' painted set, loaded by name so the arena needs nothing of that feature.
    private const string TrophyArt = "Achievements";

    public const string NAME = "WeeklyLeaderResultsPopup";
    public const string SEEN_FLAG = "seenWeeklyLeader";
    public const float Width = 640, Height = 500;

    public string Season = "";
    public GameTextMesh? Details, BattlesWon, HonorGained, Rank, GemRewards;
    public SpriteRenderer? SkeletonSprite;
    /// <summary>"victory", "defeat", or "" when the set-up left the sprite as laid out.</summary>
    public string SkeletonSpriteName = "";
    public GameObject? CollectButtonRoot, OkButtonRoot, UpArrow, DownArrow;
    public GameButton? CollectButton, OkButton;
    public bool Claiming;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static WeeklyLeaderResultsPopup Open(GameContext game, string season)
    {
        game.Get<IAnalytics>().Count("Arena.Tourney.WrapUp");
        var (root, popup, close) = DialogFrame.Build(new WeeklyLeaderResultsPopup(game), NAME, null, Width, Height, "");
        // The frame's own close button is hidden and HandleEscapeIntent does nothing, so the
        // player leaves through collect or OK, the two paths that record the season as seen.
        close.SetActive(false);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), ArenaTexts.Loc("weeklyleaderboard_title"));
        popup.SkeletonSprite = WidgetArt.Sprite(root, "SkeletonSprite", "trophy_silver", new Vector3(-200, 70, -2), 120, 120, TrophyArt);
        popup.Details = UIFactory.Text(root, "Details", new Vector3(70, 120, -2), 22, "", 360, 80, 3);
        float y = 40;
        // The number names the nodes of a row and picks the field that keeps its value text. With
        // y falling by 48 a row, the three stand at 40, -8 and -56.
        foreach (var (label, field) in new[] { ("weeklyleaderboard_battles_won", 0), ("weeklyleaderboard_honor_gained", 1), ("weeklyleaderboard_rank", 2) })
        {
            UIFactory.SetText(UIFactory.Text(root, "Label" + field, new Vector3(-10, y, -2), 24, "", 260, 34, 1), ArenaTexts.Loc(label));
            var value = UIFactory.Text(root, "Value" + field, new Vector3(200, y, -2), 28, "", 140, 36, 1, bold: true);
            if (field == 0) popup.BattlesWon = value;
            else if (field == 1) popup.HonorGained = value;
            else popup.Rank = value;
            y -= 48;
        }
        // Both arrows sit at y = 40 - 48 = -8, the honor row, one over the other, and SetupUI
        // shows at most one of them. They are the same art turned opposite ways.
        popup.UpArrow = WidgetArt.Sprite(root, "UpArrow", "arrow_right", new Vector3(275, 40 - 48, -2), 28, 28).gameObject;
        popup.UpArrow.Transform.LocalRotation = 90;
        popup.DownArrow = WidgetArt.Sprite(root, "DownArrow", "arrow_right", new Vector3(275, 40 - 48, -2), 28, 28).gameObject;
        popup.DownArrow.Transform.LocalRotation = -90;

        // Icon, amount and button hang under one root, so a single SetActive shows or hides the
        // whole reward.
        popup.CollectButtonRoot = root.AddChild("CollectButtonRoot");
        WidgetArt.Sprite(popup.CollectButtonRoot, "GemIcon", WidgetArt.ResourceIcon(ResourceComponent.RESOURCE_GEMS), new Vector3(-60, -120, -2), 48, 48, WidgetArt.Icons);
        popup.GemRewards = UIFactory.Text(popup.CollectButtonRoot, "GemRewards", new Vector3(20, -120, -2), 32, "", 160, 40, 1, bold: true);
        popup.CollectButton = UIFactory.Button(popup.CollectButtonRoot, "CollectButton", new Vector3(0, -190, -2), 240, 70, "button_green", root, nameof(onCollectClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.CollectButton.gameObject), ArenaTexts.Loc("weeklyleaderboard_collect"));
        popup.OkButtonRoot = root.AddChild("OkButtonRoot");
        popup.OkButton = UIFactory.Button(popup.OkButtonRoot, "OkButton", new Vector3(0, -190, -2), 240, 70, "button_blue", root, nameof(onExitClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.OkButton.gameObject), ArenaTexts.Loc("weeklyleaderboard_ok"));
        // SetupUI writes into the fields assigned above, so it has to come after them; the layer
        // is set last so that it reaches all the children.
        popup.SetupUI(season);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void SetupUI(string season)
    {
        Season = season;
        var player = m_game.Player;
        var d = player?.GetTournamentData(season);
        var r = player?.GetTournamentReward(season);
        if (d == null)
        {
            GameLog.error("Error getting season metadata", "Pvp");
            return;
        }
        UIFactory.SetText(BattlesWon, d.GetValueOrDefault("battlesWon") is { } won ? Convert.ToString(won, CultureInfo.InvariantCulture) : "0");
        int h = Whole(d.GetValueOrDefault("honorDelta"));
        int g = r?.GetValueOrDefault("rewardAmount") is { } amount ? Whole(amount) : 0;
        // An honor change below 1, zero included, is a bad week even when a reward is due: honor 0
        // with reward 50 shows the defeat art and still offers the collect button. The middle
        // case, such as honor 12 with reward 0, changes only the text, so the silver trophy from
        // Open stays and SkeletonSpriteName is left as it was.
        if (h < 1) Sprite("weeklyleaderboard_results_bad", "defeat", "trophy_slot");
        else if (g >= 1) Sprite("weeklyleaderboard_results_best", "victory", "trophy_gold");
        else UIFactory.SetText(Details, ArenaTexts.Loc("weeklyleaderboard_results_good"));
        UIFactory.SetText(HonorGained, h.ToString(CultureInfo.InvariantCulture));
        if (HonorGained != null && h < 1) HonorGained.color = new Color(1, 0, 0, 1);
        // At exactly 0 neither arrow shows, though the number is red.
        UpArrow?.SetActive(h > 0);
        DownArrow?.SetActive(h < 0);
        UIFactory.SetText(Rank, d.GetValueOrDefault("rank") is { } rank ? Convert.ToString(rank, CultureInfo.InvariantCulture) : "-");
        CollectButtonRoot?.SetActive(g >= 1);
        OkButtonRoot?.SetActive(g < 1);
        if (g >= 1) UIFactory.SetText(GemRewards, g.ToString("N0", LocalFormat.Current));
    }

    private void Sprite(string details, string name, string art)
    {
        UIFactory.SetText(Details, ArenaTexts.Loc(details));
        SkeletonSpriteName = name;
        SkeletonSprite?.SetSprite(TrophyArt, art);
    }

    /// <summary>
    /// Cuts fractions toward zero, so 12.7 gives 12 and -0.5 gives 0, and holds values beyond the
    /// int range at its ends. A value that cannot be read as a number, or is NaN, counts as 0.
    /// </summary>
    private static int Whole(object? v) =>
        JsonValues.TryDouble(v, out var d) && !double.IsNaN(d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;

    // The gems come from the server's answer; a refusal keeps the popup, so the claim can be tried again.
    public void onCollectClicked()
    {
        if (Claiming) return;
        m_game.Get<IAnalytics>().Count("Arena.Tourney.Claim");
        // Set before the call because Claim can answer at once, when the player holds no such
        // reward; set afterwards, it would stay true and block later taps.
        Claiming = true;
        TournamentRewardClaim.Claim(m_game.Player, Player.Player.WEEKLY_LEADERBOARD + "_" + Season, ok =>
        {
            Claiming = false;
            // The answer can arrive after the popup has gone, hence the check before closing it.
            if (!ok || !IsAlive) return;
            MarkSeen();
            Close();
        });
    }

    public void onExitClicked()
    {
        MarkSeen();
        Close();
    }

    /// <summary>
    /// The flag holds the season as a number, so a Season that does not parse as an integer leaves
    /// it untouched.
    /// </summary>
    private void MarkSeen()
    {
        if (int.TryParse(Season, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) m_game.Player?.setFlag(SEEN_FLAG, s);
    }

    public override void HandleEscapeIntent() { }
    public override void CleanUp() => gameObject.Destroy();
}
