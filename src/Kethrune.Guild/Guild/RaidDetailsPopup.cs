/*
 * Shows one raid and starts or joins its fight. Open builds the frame and runs Setup, which picks
 * join mode when the guild's record is still running and summon mode otherwise; the raid field
 * holds that choice for every later step. Update refreshes the energy and the countdown. A click
 * on Fight checks keys and energy, queues the join, and hands the server's answer to
 * JoinRaidBattle, which closes the popup and leads to the battle, the victory board or a rebuilt
 * popup.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// One raid: the boss with its health left for the whole guild, the time left (or how long a summoned raid lasts),
/// the party with each member's damage, the rewards, and the Fight button. Fight summons the raid with the guild's
/// keys (leaders and officers) or joins the running one; the server takes the keys and one raid energy and answers
/// whether the fight goes on, and only then does the device count the energy spent and start the battle.
/// </summary>
public sealed class RaidDetailsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public RaidDetailsPopup(GameContext game) => m_game = game;

    public const string NAME = "RaidDetailsPopup", BattleScene = "BattleScene";
    public const float Width = 900, Height = 620, ACTIVE_RAID_HEIGHT = 46;

    public string RaidID = "";
    public RaidComponent? rc;
    /// <summary>The raid record while it runs; null in summon mode.</summary>
    public RaidEntry? raid;
    /// <summary>
    /// Copied from the guild's record even when that run is over, and 0 without a record; only join
    /// mode counts down from it.
    /// </summary>
    public double StartTime;
    public GuildRaidInterior? Tab;
    public GameObject? Root, FightButton, RaidPartyPanel;
    public GameTextMesh? TimeText, RaidBossName, HealthText, RaidPartyText, FightLabel, StatusText, EnergyAmount;
    /// <summary>
    /// True from the queued join until its answer. OnFightClicked returns while it is set, so one
    /// popup has at most one join under way.
    /// </summary>
    public bool Joining { get; private set; }
    /// <summary>
    /// Engine time, in seconds, of the last refresh made by Update.
    /// </summary>
    private float _lastUpdate;

    public override string PopupName => NAME;

    public static RaidDetailsPopup Open(GameContext game, string raidId, GuildRaidInterior? tab = null)
    {
        var (root, popup, _) = DialogFrame.Build(new RaidDetailsPopup(game), NAME, null, Width, Height, "");
        popup.Root = root;
        popup.RaidID = raidId;
        popup.Tab = tab;
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        // RaidID and Tab must be set before this call, since Setup looks the raid up by its id. An
        // exception is logged and the popup still opens with whatever was built up to then.
        try { popup.Setup(); }
        catch (Exception ex) { GameLog.error("RaidDetailsPopup.Setup failed for " + raidId + ": " + ex.Message, "Guild"); }
        // Comes after Setup so that the widgets Setup has just added get the dialog layer too.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 20, float width = 300, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 14, 1, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private static Dictionary<string, string?> P(string k, string v) => new() { [k] = v };

    /// <summary>
    /// Null when there is no player or the player has no guild of this type; callers test it before
    /// they use it.
    /// </summary>
    private Guild? Guild => m_game.Player?.Guild as Guild;

    public void Setup()
    {
        // RaidInfo.Of also fills in the boss's health on first use, at least 1, which the division
        // for the health bar relies on. With no raid, root or guild, the popup stays an empty
        // frame.
        rc = RaidInfo.Of(m_game, RaidID);
        if (rc == null || Root == null || Guild is not { } guild) return;
        var record = guild.Raids.GetValueOrDefault(RaidID);
        double now = RaidInfo.NowMs(m_game);
        // A record whose run has ended is treated like no record, so the popup falls back to
        // summon mode with the boss at full health.
        raid = record != null && RaidInfo.Running(m_game, record, rc) ? record : null;
        StartTime = record?.RaidStartTime ?? 0;
        RaidBossName = Label(Root, "RaidBossName", new Vector3(0, Height / 2 - 42, -2), RaidInfo.BossName(rc), 32, 600, bold: true);
        WidgetArt.Sprite(Root, "BossArt", "raid_energy", new Vector3(-300, 120, -2), 150, 150, WidgetArt.Icons);
        // With 5000 maximum health and 1200 damage by the guild, 3800 is left and the bar is
        // filled to 0.76. In summon mode the damage counts as 0.
        int remaining = rc.RaidBossMaxHP - (raid?.TotalDamageInflicted ?? 0);
        GuildRaidInterior.HealthBar(Root, new Vector3(100, 170, -2), 420, remaining / (float)rc.RaidBossMaxHP);
        HealthText = Label(Root, "HealthText", new Vector3(100, 170, -2.5f), QZ.LocWithParams("guildraid_totalHealth",
            new Dictionary<string, string?> { ["currentHp"] = GuildRaidInterior.Grouped(remaining), ["maxHp"] = GuildRaidInterior.Grouped(rc.RaidBossMaxHP) }), 18, 420, bold: true);
        TimeText = Label(Root, "TimeText", new Vector3(100, 125, -2), "", 20, 420);
        RaidPartyText = Label(Root, "RaidPartyText", new Vector3(100, 85, -2), "", 20, 420, bold: true);
        EnergyAmount = Label(Root, "Energy", new Vector3(-300, 20, -2), "", 18, 260);
        StatusText = UIFactory.Text(Root, "Status", new Vector3(0, -Height / 2 + 32, -2), 18, "", 800, 28, 1);
        var fight = UIFactory.Button(Root, "FightButton", new Vector3(250, -215, -2), 260, 70, "button_green", Root, nameof(OnFightClicked), "", 26);
        FightButton = fight.gameObject;
        FightLabel = UIFactory.LabelOf(FightButton);
        Rewards();
        if (raid != null)
        {
            // Times are kept in milliseconds and TimeText is given seconds, hence the division by
            // 1000 here and at the other calls.
            UIFactory.SetText(TimeText, QZ.LocWithParams("guildraid_timeLeft", P("time", GuildRaidInterior.TimeText((StartTime + rc.Duration - now) / 1000))));
            UIFactory.SetText(FightLabel, QZ.Loc("guildraid_attack"));
            showRaidAttackers(raid);
        }
        else
        {
            UIFactory.SetText(TimeText, QZ.LocWithParams("guildraid_duration", P("time", GuildRaidInterior.TimeText(rc.Duration / 1000))));
            UIFactory.SetText(FightLabel, QZ.Loc("guildraid_summon"));
            UIFactory.SetText(RaidPartyText, QZ.LocWithParams("guildraid_party_max", P("maxParty", rc.RaidPartySize.ToString(CultureInfo.InvariantCulture))));
            // Only leaders and officers summon.
            if (!guild.MayAct) FightButton.SetActive(false);
            // One icon and label per key, laid out to the left: the first at x -20, the second at
            // -130. A guild holding 2 of 3 keys sees the amounts in red; having just enough keeps
            // them white.
            for (int k = 0; k < rc.Consumes.Count; k++)
            {
                var (resource, value) = rc.Consumes[k];
                var at = new Vector3(-20 - k * 110, -215, -2);
                WidgetArt.Sprite(Root, "FightCostIcon" + k, WidgetArt.ResourceIcon(resource), at + new Vector3(-30, 0, 0), 44, 44, WidgetArt.Icons);
                var cost = Label(Root, "FightCostLabel" + k, at + new Vector3(25, 0, 0), GuildRaidInterior.Grouped(guild.GetResourceValue(resource)) + "/" + GuildRaidInterior.Grouped(value), 20, 100, bold: true);
                cost.color = guild.GetResourceValue(resource) < value ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
            }
        }
        // Fills the energy text now, as Setup created it empty and Update may not refresh it on
        // the first frame.
        updateTimeLeft();
    }

    /// <summary>The rewards of a won raid, as the content names them.</summary>
    private void Rewards()
    {
        Label(Root!, "RewardsCaption", new Vector3(-300, -50, -2), QZ.Loc("guildraid_victory"), 20, 260, bold: true);
        var grants = rc?.Rewards?.GetValueOrDefault("Victory") as List<object?> ?? new List<object?>();
        int i = 0;
        // Take(2) counts entries before those without a template are skipped, whereas i advances
        // only for a drawn one. An empty first entry therefore leaves one icon, in the first place
        // and without a gap.
        foreach (var g in grants.Take(2))
        {
            var grant = Grant.CreateFromData(g as Dictionary<string, object?>);
            if (string.IsNullOrEmpty(grant.EntityTemplateId)) continue;
            var at = new Vector3(-350 + i * 110, -120, -2);
            WidgetArt.Sprite(Root!, "RewardIcon" + i, WidgetArt.ResourceIcon(grant.EntityTemplateId), at, 64, 64, WidgetArt.Icons);
            Label(Root!, "RewardAmount" + i, at + new Vector3(0, -46, 0), "x" + GuildRaidInterior.Grouped(grant.Quantity), 18, 100, bold: true);
            i++;
        }
    }

    /// <summary>The party by damage, most first; attackers who left the guild count but get no row.</summary>
    public void showRaidAttackers(RaidEntry entry)
    {
        // Needs the labels and the button Setup made before it. The rows show at most four
        // members, while the count below covers all attackers.
        if (Root == null || rc == null || Guild is not { } guild) return;
        RaidPartyPanel = Root.AddChild("RaidPartyPanel");
        RaidPartyPanel.Transform.LocalPosition = new Vector3(100, 40, -2);
        int m = 0;
        bool meIn = false;
        foreach (var id in entry.getSortedAttackers())
        {
            if (!guild.MemberById.TryGetValue(id, out var member)) continue;
            // Tested before the row limit, so a player in fifth place or lower is still recognised
            // as part of the party.
            if (id == m_game.Authentication.PlatformUserId) meIn = true;
            if (m >= 4) continue;
            var row = RaidPartyPanel.AddChild("Attacker_" + id);
            row.Transform.LocalPosition = new Vector3(0, -ACTIVE_RAID_HEIGHT * m, 0);
            UIFactory.Panel(row, "Row", 420, ACTIVE_RAID_HEIGHT - 6, new Vector3(0, 0, -0.2f), "frame_common");
            Label(row, "AttackerName", new Vector3(-80, 0, -1), member.DisplayName, 18, 240, bold: true);
            Label(row, "AttackerDamage", new Vector3(130, 0, -1), QZ.LocWithParams("guildraid_damage", P("0", GuildRaidInterior.Grouped(entry.Attackers[id].DamageInflicted))), 18, 150);
            m++;
        }
        UIFactory.SetText(RaidPartyText, QZ.LocWithParams("guildraid_party_cur", new Dictionary<string, string?>
        {
            ["attackers"] = entry.Attackers.Count.ToString(CultureInfo.InvariantCulture), ["maxParty"] = rc.RaidPartySize.ToString(CultureInfo.InvariantCulture),
        }));
        // A full party shuts out newcomers only: at 10 of 10 a player already listed keeps the
        // button, anyone else gets the disabled "raid full" one.
        if (entry.Attackers.Count >= rc.RaidPartySize && !meIn && FightButton != null)
        {
            FightButton.GetComponent<BoxCollider2D>()!.enabled = false;
            UIFactory.SetText(FightLabel, QZ.Loc("guildraid_raidFull"));
        }
    }

    protected override void Update()
    {
        // Refreshes at most about twice a second instead of rebuilding the texts on each frame.
        if (Engine.Time.time - _lastUpdate <= 0.5f) return;
        _lastUpdate = Engine.Time.time;
        updateTimeLeft();
    }

    public void updateTimeLeft()
    {
        var player = m_game.Player;
        if (player != null)
        {
            // Energy is shown in both modes, before the early return below. With some left it
            // reads as amount and maximum; at 0 it becomes the time until the next tick.
            double e = player.GetResourceValue(Rules.GuildRaidRules.RaidEnergy);
            UIFactory.SetText(EnergyAmount, e > 0
                ? QZ.LocWithParams("guildraid_energy", new Dictionary<string, string?> { ["0"] = GuildRaidInterior.Grouped(e), ["1"] = GuildRaidInterior.Grouped(player.GetMaxValue(Rules.GuildRaidRules.RaidEnergy)) })
                : QZ.LocWithParams("TownScene_MoreEnergy", P("time", GuildRaidInterior.TimeText(player.GetTimeUntilNextTick(Rules.GuildRaidRules.RaidEnergy) / 1000.0))));
        }
        if (raid == null || rc == null || FightButton == null) return;
        double left = StartTime + rc.Duration - RaidInfo.NowMs(m_game);
        // The victory time is 0 while the boss lives, so a start above it means the fight is still
        // open. A boss that fell later than the start ends the countdown even with time left.
        if (left > 0 && raid.RaidStartTime > raid.RaidVictoryTime)
            UIFactory.SetText(TimeText, QZ.LocWithParams("guildraid_timeLeft", P("time", GuildRaidInterior.TimeText(left / 1000))));
        else
        {
            UIFactory.SetText(TimeText, QZ.Loc("guildraid_expired"));
            if (FightButton.GetComponent<BoxCollider2D>() is { } c) c.enabled = false;
        }
    }

    public const string MoralePack = "e_consumable_moralepack";

    public void OnFightClicked()
    {
        // The energy popups can call this again by name, so every check is made afresh on each
        // call.
        if (Joining || rc == null || Guild is not { } guild || m_game.Player is not { } player) return;
        bool summoning = raid == null;
        // Only a summon costs keys; a running raid is joined without this test. It comes before
        // the energy test so that nobody is offered a refill for a raid the guild cannot summon.
        if (summoning && rc.Consumes.Any(c => guild.GetResourceValue(c.Resource) < c.Value))
        {
            OKPopupBehavior.Open(QZ.Loc("guildraid_missingKeys"), QZ.Loc("guildraid_info4"));
            return;
        }
        if (player.GetResourceValue(Rules.GuildRaidRules.RaidEnergy) <= 0)
        {
            OfferEnergy(player);
            return;
        }
        // Set only after all checks have passed, so a refused click leaves the button usable. The
        // disabled collider blocks clicks and the flag blocks direct calls.
        Joining = true;
        if (FightButton?.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = false;
        UIFactory.SetText(StatusText, QZ.Loc("guildmemberentry_loading"));
        var xact = new JoinRaidBattleTransaction(m_game, RaidID);
        // The value of summoning is captured at the click, so the answer is booked as the kind of
        // join that was requested.
        xact.SuccessCallback = _ => JoinRaidBattle(xact, summoning);
        xact.FailureCallback = _ =>
        {
            // The popup may have been closed while the request was under way; its widgets are
            // touched only if it is still alive.
            Joining = false;
            if (!IsAlive) return;
            if (FightButton?.GetComponent<BoxCollider2D>() is { } c) c.enabled = true;
            UIFactory.SetText(StatusText, QZ.Loc("guildraid_errorJoinBody"));
        };
        PlayerTransactions.Queue(xact);
    }

    /// <summary>The join's answer: the fight (energy and keys counted as the server took them), the outcome of a fallen boss, or a refusal that took nothing.</summary>
    public void JoinRaidBattle(JoinRaidBattleTransaction xact, bool summoning)
    {
        Joining = false;
        var player = m_game.Player;
        // Codes 2 and 1 return before any energy or keys are counted. Every other code goes on to
        // the battle.
        switch (xact.MessageCode)
        {
            case 2:
                Close();
                RaidCompletePopup.Open(m_game, RaidID, Tab);
                return;
            case 1:
                Close();
                // A new popup is built so that mode, health and party are read again from the
                // guild. It opens before the message, and its tab is told to refresh as well.
                var again = Open(m_game, RaidID, Tab);
                OKPopupBehavior.Open(QZ.Loc("guildraid_errorJoin"), QZ.Loc("guildraid_errorJoinBody"));
                again.Tab?.updateAllRaids();
                return;
        }
        // Local bookkeeping only: one energy for any accepted join, plus the keys when this join
        // summoned the raid.
        player?.GrantResource(Rules.GuildRaidRules.RaidEnergy, -1);
        if (summoning && Guild is { } guild && rc != null)
            foreach (var (resource, value) in rc.Consumes) guild.GrantResource(resource, -value);
        Close();
        PopupManager.Instance.ClosePopupByName(GuildManagementTabPopup.NAME);
        // The battle scene builds the raid's encounter from the content and starts the boss at the guild's damage.
        var cross = m_game.CrossSceneState;
        // The cross-scene state has to be written before ShowScene, as this popup is already
        // closed and the battle learns the raid's id from there.
        cross.RaidBattleRequested = RaidID;
        cross.OverrideEncounter = null;
        m_game.Get<INavigation>().ShowScene(BattleScene);
    }

    /// <summary>
    /// Out of raid energy: a morale pack in stock is offered first, else the energy for gems. Either way the fight is
    /// tried again afterwards, and nothing (keys, energy) has been taken before that one join.
    /// </summary>
    private void OfferEnergy(Player.Player player)
    {
        var navigation = m_game.Get<INavigation>();
        // The pack popup needs both a pack in stock and a successful Open; if either is missing,
        // the gem offer follows, and if that cannot open, a plain message. The callbacks are
        // passed by method name with Root as their target.
        if (player.GetResourceValue(MoralePack) > 0
            && navigation.Open(ScreenNames.OutOfEnergyPopup, new EnergyPackRequest(MoralePack, Root, nameof(ConsumeMoraleSuccess))))
            return;
        if (navigation.Open(ScreenNames.OutOfResourcePopup, new ShortfallRequest(Rules.GuildRaidRules.RaidEnergy, 1, Root, nameof(OnFightClicked), nameof(OnOORFail))))
            return;
        OKPopupBehavior.Open(QZ.Loc("guildraid_errorJoin"), QZ.Loc("guildraid_no_energy"));
    }

    /// <summary>The pack the player chose to use: opened (its refill told to the server), then the fight again.</summary>
    public void ConsumeMoraleSuccess(object? pack)
    {
        m_game.Get<IAnalytics>().Count("RaidDetails.MoraleRefill", RaidID);
        (pack as Content.ResourceComponent)?.Consume();
        // Goes through the full set of checks again, so if the energy is still 0 after the pack,
        // the offer simply reappears.
        OnFightClicked();
    }

    /// <summary>
    /// Nothing needs undoing, because the energy test returns before Joining is set or the button
    /// disabled.
    /// </summary>
    public void OnOORFail() => GameLog.debug("failed OOR", "Guild");

    public void OnCloseClicked()
    {
        // The raid tab is refreshed on leaving so that its list reflects the current state; Escape
        // takes the same path.
        Tab?.updateAllRaids();
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();
}
