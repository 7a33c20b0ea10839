/*
 * Shows the result of a finished raid and hands out the player's reward. A subclass supplies
 * Victory and calls Build, which makes the frame, runs Setup and opens the popup. Setup draws the
 * boss and the damage board, then either starts a claim or shows grants already known. The claim's
 * answer is stored in the guild's and the player's reward books before it reaches the screen, so
 * later openings can show it without a new claim.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// How a raid went: the boss fallen (with the party's damage board) or escaped (with its health left), and the
/// player's reward. While the player's reward for the run is still to collect, opening claims it from the server,
/// which pays a member once a run; its grants then fill the slots. Otherwise the last claim's grants are shown.
/// </summary>
public abstract class RaidOutcomePopup : PopupBehavior
{
    private readonly GameContext m_game;

    protected RaidOutcomePopup(GameContext game) => m_game = game;

    public const float Width = 860, Height = 600, ROW_HEIGHT = 48;
    public const int RewardSlots = 3;

    public string RaidID = "";
    /// <summary>
    /// The guild's own record, or a blank one kept only in this popup until a claim puts a record
    /// into the guild's book.
    /// </summary>
    public RaidRewardEntry? RaidReward;
    public GuildRaidInterior? Tab;
    public GameObject? Root, RaidPartyPanel, NoRewardLabel;
    public GameTextMesh? RaidBossName, RewardLabel;
    public readonly List<GameObject> RewardIcons = new();
    /// <summary>
    /// True while a claim waits for its answer; both callbacks clear it.
    /// </summary>
    public bool Claiming { get; private set; }

    protected abstract bool Victory { get; }

    protected static T Build<T>(T made, string name, string raidId, GuildRaidInterior? tab) where T : RaidOutcomePopup
    {
        var (root, popup, _) = DialogFrame.Build(made, name, null, Width, Height, "");
        popup.Root = root;
        popup.RaidID = raidId;
        popup.Tab = tab;
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        // Id, root and tab are assigned first because Setup depends on them. If Setup throws, the
        // error is logged and the partly built popup still opens.
        try { popup.Setup(); }
        catch (Exception ex) { GameLog.error(name + ".Setup failed for " + raidId + ": " + ex.Message, "Guild"); }
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 20, float width = 300, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 14, 1, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private Guild? Guild => m_game.Player?.Guild as Guild;

    public void Setup()
    {
        if (Root == null || Guild is not { } guild || RaidInfo.Of(m_game, RaidID) is not { } rc) return;
        // Without a raid record a blank one is used: the board is then empty and a lost raid shows
        // the boss at full health.
        var entry = guild.Raids.GetValueOrDefault(RaidID) ?? new RaidEntry { RaidId = RaidID };
        RaidReward = guild.RaidRewards.GetValueOrDefault(RaidID) ?? new RaidRewardEntry { RaidId = RaidID };
        RaidBossName = Label(Root, "RaidBossName", new Vector3(0, Height / 2 - 42, -2),
            QZ.LocWithParams(Victory ? "guildraid_bossDefeated" : "guildraid_bossEscaped", new Dictionary<string, string?> { ["raidBoss"] = RaidInfo.BossName(rc) }), 30, 700, bold: true);
        WidgetArt.Sprite(Root, "BossArt", "raid_energy", new Vector3(-290, 110, -2), 140, 140, WidgetArt.Icons);
        if (!Victory)
        {
            // Held at 0 when the damage exceeds the health: 5200 against 5000 gives 0, not -200.
            int left = Math.Max(0, rc.RaidBossMaxHP - entry.TotalDamageInflicted);
            GuildRaidInterior.HealthBar(Root, new Vector3(-290, 10, -2), 240, left / (float)rc.RaidBossMaxHP);
            Label(Root, "HealthText", new Vector3(-290, 10, -2.5f), GuildRaidInterior.Grouped(left) + "/" + GuildRaidInterior.Grouped(rc.RaidBossMaxHP), 16, 240, bold: true);
            m_game.Get<IAnalytics>().Count("Raid.Lose", RaidID, guild.GuildId);
        }
        Board(guild, entry);
        RewardLabel = Label(Root, "RewardLabel", new Vector3(-290, -80, -2), QZ.Loc(Victory ? "guildraid_victory" : "guildraid_failed"), 22, 260, bold: true);
        NoRewardLabel = Label(Root, "NoRewardLabel", new Vector3(-290, -150, -2), QZ.Loc("guildraid_noReward"), 20, 260).gameObject;
        NoRewardLabel.SetActive(false);
        // The order matters: an unpaid run is claimed before older grants are considered, or the
        // last run's reward would be shown in its place. After that the guild's book is preferred
        // to the player's log, and the "no reward" label is the last resort.
        if (RaidInfo.ToCollect(m_game, guild, RaidID, rc)) Claim();
        else if (RaidReward.RewardGrants.Count > 0) ShowRewards(RaidReward.RewardGrants);
        else if (m_game.Player?.RaidRewardLog?.GetValueOrDefault(RaidID) is { Count: > 0 } log) ShowRewards(log);
        else NoRewardLabel.SetActive(true);
    }

    /// <summary>The party's damage, most first, with each member's place; a member who left keeps the place empty.</summary>
    private void Board(Guild guild, RaidEntry entry)
    {
        RaidPartyPanel = Root!.AddChild("RaidPartyPanel");
        RaidPartyPanel.Transform.LocalPosition = new Vector3(120, 160, -2);
        int p = 0, m = 0;
        foreach (var id in entry.getSortedAttackers())
        {
            // Places count every attacker, rows only those drawn. If the second of three has left
            // the guild, the board shows places 1 and 3 on adjoining rows. At most seven rows are
            // drawn.
            p++;
            if (!guild.MemberById.TryGetValue(id, out var member) || m >= 7) continue;
            var row = RaidPartyPanel.AddChild("Attacker_" + id);
            row.Transform.LocalPosition = new Vector3(0, -ROW_HEIGHT * m++, 0);
            UIFactory.Panel(row, "Row", 480, ROW_HEIGHT - 6, new Vector3(0, 0, -0.2f), "frame_common");
            Label(row, "Rank", new Vector3(-210, 0, -1), p.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, 40, bold: true);
            Label(row, "Name", new Vector3(-40, 0, -1), member.DisplayName, 18, 280, bold: true);
            Label(row, "Damage", new Vector3(170, 0, -1), GuildRaidInterior.Grouped(entry.Attackers[id].DamageInflicted), 18, 120);
        }
    }

    private void Claim()
    {
        Claiming = true;
        var xact = new ClaimRaidRewardsTransaction(RaidID);
        xact.SuccessCallback = _ =>
        {
            Claiming = false;
            if (m_game.Player?.Guild is Guild guild)
            {
                // Reuses the guild's record or adds one. ToCollect looks up the player's payment
                // time among these attackers, so they must be updated for the run to count as
                // paid.
                var book = guild.RaidRewards.TryGetValue(RaidID, out var known) ? known : guild.RaidRewards[RaidID] = new RaidRewardEntry { RaidId = RaidID };
                book.ReadAttackers(xact.ResultsRaw?.GetValueOrDefault("attackers"));
                book.RaidRewardTime = JsonValues.ToDouble(xact.ResultsRaw?.GetValueOrDefault("raidRewardTime"));
                book.RewardGrants = xact.RewardGrants;
                RaidReward = book;
            }
            if (m_game.Player is { } player)
            {
                player.RaidRewardLog ??= new Dictionary<string, List<Grant>>(StringComparer.Ordinal);
                player.RaidRewardLog[RaidID] = xact.RewardGrants;
            }
            // Stands after the bookkeeping on purpose: a popup closed early must not lose the
            // grants, only the drawing is skipped.
            if (!IsAlive) return;
            ShowRewards(xact.RewardGrants);
            NoRewardLabel?.SetActive(xact.RewardGrants.Count == 0);
        };
        // The books are left unchanged, so the run still counts as uncollected and the next
        // opening tries the claim again.
        xact.FailureCallback = _ => Claiming = false;
        PlayerTransactions.Queue(xact);
    }

    private void ShowRewards(IReadOnlyList<Grant> grants)
    {
        // Slots from an earlier call are destroyed first, otherwise new icons would be drawn over
        // them.
        foreach (var icon in RewardIcons) icon.Destroy();
        RewardIcons.Clear();
        int i = 0;
        // Entries without a template are dropped before the limit is applied, so an empty one
        // among four grants still leaves three filled slots.
        foreach (var grant in grants.Where(g => !string.IsNullOrEmpty(g.EntityTemplateId)).Take(RewardSlots))
        {
            var slot = Root!.AddChild("Reward" + i);
            slot.Transform.LocalPosition = new Vector3(-370 + i * 90, -150, -2);
            WidgetArt.Sprite(slot, "Icon", WidgetArt.ResourceIcon(grant.EntityTemplateId!), Vector3.Zero, 60, 60, WidgetArt.Icons);
            // A single item shows no number; two or more read as "x2" and so on.
            Label(slot, "Quantity", new Vector3(0, -44, -1), grant.Quantity > 1 ? "x" + GuildRaidInterior.Grouped(grant.Quantity) : "", 18, 90, bold: true);
            // Slots may be added after Build has set the layer for the whole popup, so each one
            // sets its own.
            slot.SetLayerRecursively(GameConstants.DIALOG_LAYER);
            RewardIcons.Add(slot);
            i++;
        }
        NoRewardLabel?.SetActive(i == 0);
    }

    public void OnCloseClicked()
    {
        // Lets the raid tab drop a "to collect" state that the claim has settled; Escape does the
        // same.
        Tab?.updateAllRaids();
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();
}
