/*
 * Shows the waiting guild rewards in a dialog and turns the server's answer to a claim into
 * changes on the local player. Opening copies the reward list, lays out the widgets and registers
 * the popup; the claim button then queues one transaction, whose callbacks arrive later and may
 * find the popup already closed. Claiming and Claimed together decide whether a press of that
 * button sends a claim or closes the dialog. Closing runs the caller's follow-up, which is how the
 * guild hall opens after the rewards, claimed or not.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The member rewards a guild event left for the player: up to four shown with their amounts and the names of the
/// rest. The claim is the server's: it pays from its own list what the player has not claimed (a tier once), and the
/// device grants and records only what the server says it paid.
/// </summary>
public sealed class GuildMemberRewardPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GuildMemberRewardPopup(GameContext game) => m_game = game;

    public const string NAME = "GuildMemberRewardPopup";
    /// <summary>
    /// With 150-wide frames spaced 180 apart, four slots span 690 of the 820 width, so raising this
    /// means changing the spacing in Build too.
    /// </summary>
    public const int Slots = 4;
    public const float Width = 820, Height = 520;

    public List<MemberReward> claimableRewards = new();
    public long playerJoinDate;
    public GameObject? Root;
    public GameTextMesh? PopupTitleText, GuildRewardMessage, MemberRewardBreakdownText, StatusText;
    public readonly GameObject?[] RewardIcon = new GameObject?[Slots];
    public GameButton? ClaimButton;
    /// <summary>The reward ids the server paid; empty until it answers.</summary>
    public readonly List<string> Claimed = new();
    /// <summary>
    /// True from the queuing of a claim until either callback runs.
    /// </summary>
    public bool Claiming { get; private set; }
    /// <summary>
    /// The caller's next step, run on closing and then dropped so that a later Close does not
    /// repeat it.
    /// </summary>
    private Action? _closed;

    public override string PopupName => NAME;

    public static GuildMemberRewardPopup Open(GameContext game, long joinDate, List<MemberReward> rewards, Action? closed = null)
    {
        GameLog.debug("Open GuildMemberRewardPopup", "Guild");
        var (root, popup, _) = DialogFrame.Build(new GuildMemberRewardPopup(game), NAME, null, Width, Height, "portal_reward_claim_title");
        popup.Root = root;
        popup.playerJoinDate = joinDate;
        // A copy, so the rewards shown and matched against the server's answer stay the same if
        // the caller's list changes.
        popup.claimableRewards = rewards.ToList();
        popup._closed = closed;
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        popup.Build();
        // Comes after Build because the layer has to reach the children Build adds.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        game.Get<IAnalytics>().Count("Guild.Reward.Open");
        return popup;
    }

    private void Build()
    {
        GuildRewardMessage = UIFactory.Text(Root!, "Intro", new Vector3(0, 150, -2), 22, "", 720, 40, 1);
        UIFactory.SetText(GuildRewardMessage, QZ.Loc("earned_member_reward_introduction"));
        int slot = 0, count = Math.Min(Slots, claimableRewards.Count);
        // Centres the row on zero: four rewards start at -270 and sit at -270, -90, 90 and 270,
        // while a single one sits at 0.
        float x0 = -(count - 1) * 90;
        foreach (var reward in claimableRewards)
        {
            // Rewards past the last slot get no icon, but they stay in claimableRewards and are
            // claimed with the rest.
            if (slot >= Slots) break;
            var at = new Vector3(x0 + slot * 180, 30, -2);
            var go = Root!.AddChild("Reward" + (slot + 1));
            go.Transform.LocalPosition = at;
            UIFactory.Panel(go, "Frame", 150, 150, new Vector3(0, 0, -0.2f), "frame_common");
            string icon = reward.GrantType == "CardGrant" ? "gear_relic" : WidgetArt.ResourceIcon(reward.EntityTemplateId);
            WidgetArt.Sprite(go, "Icon", icon, new Vector3(0, 15, -1), 84, 84, WidgetArt.Icons);
            var amount = UIFactory.Text(go, "Amount", new Vector3(0, -52, -1), 22, "", 140, 30, 1, bold: true);
            UIFactory.SetText(amount, "x" + reward.Quantity.ToString("N0", LocalFormat.Current));
            RewardIcon[slot++] = go;
        }
        MemberRewardBreakdownText = UIFactory.Text(Root!, "Breakdown", new Vector3(0, -90, -2), 20, "", 720, 60, 2);
        UIFactory.SetText(MemberRewardBreakdownText, Breakdown(claimableRewards));
        ClaimButton = UIFactory.Button(Root!, "ClaimButton", new Vector3(0, -170, -2), 260, 64, "button_green", Root!, nameof(OnClaimButtonClicked), "guild_reward_claim", 24);
        StatusText = UIFactory.Text(Root!, "Status", new Vector3(0, -Height / 2 + 30, -2), 18, "", 720, 28, 1);
    }

    /// <summary>The rewards' names, five at most, then ", and more...".</summary>
    public static string Breakdown(IReadOnlyList<MemberReward> rewards)
    {
        var names = new List<string>();
        foreach (var r in rewards)
        {
            if (names.Count == 5) break;
            string name = QZ.Loc(r.EntityTemplateId, "Resources");
            // Getting the id itself back counts as having no name under "Resources", so the id is
            // looked up under "Cards" instead.
            names.Add(name == r.EntityTemplateId ? QZ.Loc(r.EntityTemplateId, "Cards") : name);
        }
        return string.Join(", ", names) + (rewards.Count >= 5 ? QZ.Loc("guild_reward_more") : "");
    }

    /// <summary>Sends the claim; the server's answer says which rewards it paid, and only those are granted here.</summary>
    public void OnClaimButtonClicked()
    {
        if (Claiming || Claimed.Count > 0)
        {
            Close();
            return;
        }
        Claiming = true;
        ClaimButton?.gameObject.SetActive(false);
        var xact = new ClaimGuildRewardTransaction(new Dictionary<string, object?> { ["cardEntityIds"] = new List<object?>() }, claimableRewards);
        xact.SuccessCallback = _ =>
        {
            Claiming = false;
            var player = m_game.Player;
            // A missing or differently typed "claimed" gives an empty set, so nothing is granted.
            var paid = (xact.ResultsRaw?.GetValueOrDefault("claimed") as List<object?> ?? new List<object?>()).OfType<string>().ToHashSet();
            foreach (var reward in claimableRewards.Where(r => paid.Contains(r.RewardId)))
            {
                // Only a "ResourceGrant" with a positive quantity changes a balance here; other
                // paid kinds are just recorded as claimed.
                if (reward.GrantType == "ResourceGrant" && reward.Quantity > 0) player?.GrantResource(reward.EntityTemplateId, reward.Quantity);
                player?.ClaimedRewardIds?.Add(reward.RewardId);
                Claimed.Add(reward.RewardId);
            }
            // The server's tier, never lowered by a reward without one.
            if (player != null) player.ClaimedMemberRewardTierKey = Math.Max(player.ClaimedMemberRewardTierKey, JsonValues.ToInt(xact.ResultsRaw?.GetValueOrDefault("claimedMemberRewardTierKey")));
            // The player may have closed the popup while waiting. The grants above must come
            // before this check, since the server has already paid; only the widget updates are
            // skipped.
            if (!IsAlive) return;
            ClaimButton?.gameObject.SetActive(true);
            UIFactory.SetText(UIFactory.LabelOf(ClaimButton?.gameObject), QZ.Loc("guildraid_collect"));
            UIFactory.SetText(StatusText, Claimed.Count > 0 ? "" : QZ.Loc("guildraid_noReward"));
        };
        xact.FailureCallback = _ =>
        {
            Claiming = false;
            if (!IsAlive) return;
            ClaimButton?.gameObject.SetActive(true);
            UIFactory.SetText(StatusText, QZ.Loc("guild_error"));
        };
        PlayerTransactions.Queue(xact);
    }

    public void OnCloseButtonClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    /// <summary>
    /// Does not cancel a claim under way: its callback still grants what was paid. The follow-up
    /// runs after the base close, so a popup it opens comes after this one has closed.
    /// </summary>
    public override void Close()
    {
        base.Close();
        _closed?.Invoke();
        _closed = null;
    }
}
