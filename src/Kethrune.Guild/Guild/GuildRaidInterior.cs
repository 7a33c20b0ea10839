/*
 * Shows the guild's raids in two lists, built from the guild's raid records and the raid content
 * that RaidInfo looks up. Create hands over the fields and runs Setup, which places the fixed
 * labels, fills both lists and then follows a pending deep link. From then on Update refreshes the
 * texts about twice a second through updateTimeLeft, which rebuilds both lists once a listed
 * raid's time is up. Row buttons carry the raid id in Data and lead to OnRaidClicked, which picks
 * the popup. RowStatus and RowTime point into the lists' labels, so they are cleared whenever
 * their list is destroyed.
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
/// The guild hall's raids tab: the guild's raid keys and the player's raid energy, every raid boss of the content
/// with its state (summonable with its key cost, in progress, won or failed, an outcome to collect first) and the
/// running raids with the boss's health as the server counts it for the whole guild. A row opens the raid's details
/// or its outcome; the end of a raid battle lands here on that outcome ("GuildManagementTabPopup:&lt;popup&gt;:&lt;raid&gt;").
/// </summary>
public sealed class GuildRaidInterior : Behaviour
{
    private readonly GameContext m_game;

    public GuildRaidInterior(GameContext game) => m_game = game;

    public const float AVAILABLE_RAID_HEIGHT = 92, ACTIVE_RAID_HEIGHT = 64;

    public GuildManagementTabPopup? Owner;
    public Guild? Shown;
    public GameObject? Page, AvailableList, ActiveList;
    public GameTextMesh? EnergyAmount, KeysText;
    /// <summary>
    /// Status labels of the available list by raid id; updateRaidStatus finds its label here and
    /// does nothing for an id without a row.
    /// </summary>
    public readonly Dictionary<string, GameTextMesh> RowStatus = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GameTextMesh> RowTime = new(StringComparer.Ordinal);
    /// <summary>
    /// Engine time in seconds of the last refresh made by Update; direct calls to updateTimeLeft
    /// leave it alone.
    /// </summary>
    private float _lastUpdate;
    private int _activeCount = -1;

    /// <summary>
    /// The fields must be set before Setup, which returns without building anything while Page or
    /// Shown is null.
    /// </summary>
    public static GuildRaidInterior Create(GameContext game, GuildManagementTabPopup owner, GameObject page, Guild guild)
    {
        var tab = page.AddComponent(new GuildRaidInterior(game));
        tab.Owner = owner;
        tab.Shown = guild;
        tab.Page = page;
        tab.Setup();
        return tab;
    }

    private static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 20, float width = 300, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 14, 1, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private void Setup()
    {
        if (Page == null || Shown == null) return;
        WidgetArt.Ensure(Page.Host, WidgetArt.Icons);
        WidgetArt.Sprite(Page, "KeyIcon", "raid_key_1", new Vector3(-430, 215, -1), 40, 40, WidgetArt.Icons);
        KeysText = Label(Page, "Keys", new Vector3(-300, 215, -1), "", 20, 220, bold: true);
        WidgetArt.Sprite(Page, "EnergyIcon", "raid_energy", new Vector3(120, 215, -1), 40, 40, WidgetArt.Icons);
        EnergyAmount = Label(Page, "Energy", new Vector3(300, 215, -1), "", 20, 320, bold: true);
        Label(Page, "AvailableCaption", new Vector3(-235, 165, -1), QZ.Loc("guildraid_available"), 22, 420, bold: true);
        Label(Page, "ActiveCaption", new Vector3(250, 165, -1), QZ.Loc("guildraid_active"), 22, 420, bold: true);
        // Comes after the labels above, because its last step writes the key and energy texts into
        // KeysText and EnergyAmount.
        updateAllRaids();
        OpenDeepLink();
    }

    /// <summary>Both lists built again from the guild's records.</summary>
    public void updateAllRaids()
    {
        showAvailableRaids();
        showActiveRaids();
        updateTimeLeft();
    }

    /// <summary>
    /// Looked up anew on each read, so a guild record replaced on the player is picked up; the
    /// guild given to Create serves only while the player has none.
    /// </summary>
    private Guild? Guild => m_game.Player?.Guild as Guild ?? Shown;

    public void showAvailableRaids()
    {
        // Runs before the guard, so without a page or guild the old rows disappear and no label of
        // a destroyed row stays registered.
        AvailableList?.Destroy();
        RowStatus.Clear();
        if (Page == null || Guild is not { } guild) return;
        AvailableList = Page.AddChild("AvailableRaids");
        AvailableList.Transform.LocalPosition = new Vector3(-235, 110, -1);
        // Ids without content are dropped. Descending order on a bool puts true first, so raids
        // with an outcome to collect lead; the rest of the order is ordinal by boss id.
        var raids = RaidInfo.All(m_game).Select(id => (id, raid: RaidInfo.Of(m_game, id))).Where(r => r.raid != null)
            .OrderByDescending(r => RaidInfo.ToCollect(m_game, guild, r.id, r.raid!)).ThenBy(r => r.raid!.RaidBossId, StringComparer.Ordinal).ToList();
        for (int i = 0; i < raids.Count; i++)
        {
            var (id, raid) = raids[i];
            var row = AvailableList.AddChild("Raid_" + id);
            // Rows go downwards by 92 each, so the third sits at -184; the panel is 84 high, which
            // leaves a gap of 8.
            row.Transform.LocalPosition = new Vector3(0, -AVAILABLE_RAID_HEIGHT * i, 0);
            UIFactory.Panel(row, "Row", 460, AVAILABLE_RAID_HEIGHT - 8, new Vector3(0, 0, -0.2f), "frame_common");
            WidgetArt.Sprite(row, "Portrait", "raid_energy", new Vector3(-190, 0, -1), 56, 56, WidgetArt.Icons);
            Label(row, "Title", new Vector3(-60, 16, -1), RaidInfo.BossName(raid!), 20, 220, bold: true);
            RowStatus[id] = Label(row, "Status", new Vector3(-60, -16, -1), "", 17, 220);
            if (RaidInfo.ToCollect(m_game, guild, id, raid!)) WidgetArt.Sprite(row, "AlertIcon", "premiumgem", new Vector3(-220, 28, -1.5f), 26, 26, WidgetArt.Icons);
            var b = UIFactory.Button(row, "OpenButton", new Vector3(160, 0, -1), 120, 50, "button_blue", gameObject, nameof(OnRaidClicked), "guildraid_view", 18);
            b.Data = id;
            // Works only once the label is in RowStatus, since the status is written through that
            // lookup.
            updateRaidStatus(id);
        }
        // Done last so that it reaches the rows added above.
        AvailableList.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void showActiveRaids()
    {
        ActiveList?.Destroy();
        RowTime.Clear();
        if (Page == null || Guild is not { } guild) return;
        ActiveList = Page.AddChild("ActiveRaids");
        ActiveList.Transform.LocalPosition = new Vector3(250, 110, -1);
        // Only raids still running are listed, the one that ends soonest on top.
        var running = guild.Raids.Values.Select(e => (e, raid: RaidInfo.Of(m_game, e.RaidId))).Where(r => r.raid != null && RaidInfo.Running(m_game, r.e, r.raid))
            .OrderBy(r => r.e.RaidStartTime + r.raid!.Duration).ToList();
        _activeCount = running.Count;
        if (running.Count == 0) Label(ActiveList, "NoActive", Vector3.Zero, QZ.Loc("guildraid_none_active"), 18, 420);
        for (int i = 0; i < running.Count; i++)
        {
            var (e, raid) = running[i];
            // Writes the content's duration into the guild's own record, so building this list
            // also changes guild data.
            e.RaidDuration = raid!.Duration;
            var row = ActiveList.AddChild("Active_" + e.RaidId);
            row.Transform.LocalPosition = new Vector3(0, -ACTIVE_RAID_HEIGHT * 1.6f * i, 0);
            UIFactory.Panel(row, "Row", 460, ACTIVE_RAID_HEIGHT * 1.5f, new Vector3(0, 0, -0.2f), "frame_common");
            Label(row, "Title", new Vector3(-90, 26, -1), RaidInfo.BossName(raid), 20, 260, bold: true);
            // Damage past the boss's maximum counts as 0 health: 1000 HP with 1200 damage gives 0,
            // not -200. The cast below keeps the division from being done in integers, and a
            // maximum of 0 gives NaN, which HealthBar draws as empty.
            int left = Math.Max(0, raid.RaidBossMaxHP - e.TotalDamageInflicted);
            HealthBar(row, new Vector3(-90, -4, -1), 260, left / (float)raid.RaidBossMaxHP);
            Label(row, "HealthText", new Vector3(-90, -4, -1.5f), Grouped(left) + "/" + Grouped(raid.RaidBossMaxHP), 16, 260, bold: true);
            // Left blank here; updateTimeLeft fills it, which is why updateAllRaids calls that
            // after both lists.
            RowTime[e.RaidId] = Label(row, "TimeRemaining", new Vector3(-90, -34, -1), "", 16, 260);
            Label(row, "RaidParty", new Vector3(140, 20, -1), QZ.LocWithParams("guildraid_party_cur",
                new Dictionary<string, string?> { ["attackers"] = e.Attackers.Count.ToString(CultureInfo.InvariantCulture), ["maxParty"] = raid.RaidPartySize.ToString(CultureInfo.InvariantCulture) }), 16, 160);
            var b = UIFactory.Button(row, "FightButton", new Vector3(160, -20, -1), 110, 42, "button_green", gameObject, nameof(OnRaidClicked), "guildraid_attack", 18);
            b.Data = e.RaidId;
        }
        ActiveList.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>A bar of the boss's health left: a dark track and a red fill clipped to the fraction.</summary>
    public static void HealthBar(GameObject parent, Vector3 at, float width, float fraction)
    {
        // The finite test comes first because Math.Clamp would let NaN through.
        fraction = Math.Clamp(float.IsFinite(fraction) ? fraction : 0, 0, 1);
        UIFactory.Panel(parent, "HealthTrack", width, 22, at, "frame_common");
        // The position is the bar's centre, so it moves left by half the missing width to keep the
        // left edges aligned: width 260 at 0.5 gives a bar of 130 moved by 65. A small fraction
        // still gets 12 units of width, and 0 draws no bar.
        if (fraction > 0) UIFactory.Panel(parent, "HealthBar", Math.Max(12, width * fraction), 16, at with { X = at.X - width * (1 - fraction) / 2, Z = at.Z - 0.2f }, "button_red");
    }

    /// <summary>
    /// The cast drops the fraction instead of rounding, so 1999.9 is shown as 1999.
    /// </summary>
    public static string Grouped(double n) => ((long)n).ToString("N0", LocalFormat.Current);

    public static string TimeText(double seconds) => seconds < 0 ? "" : Util.FormatTime(seconds, true);

    /// <summary>An available row's state: outcome to collect, won or failed in cool-down, in progress, or its summon cost.</summary>
    public void updateRaidStatus(string raidId)
    {
        if (!RowStatus.TryGetValue(raidId, out var text) || Guild is not { } guild || RaidInfo.Of(m_game, raidId) is not { } raid) return;
        double now = RaidInfo.NowMs(m_game);
        var e = guild.Raids.GetValueOrDefault(raidId);
        string status;
        // The null test must come first, as the later branches read the record. The cost is the
        // sum of all consumed amounts, so 2 and 3 show as 5. What is neither summonable nor
        // running has ended and shows how it ended.
        if (e == null || Rules.GuildRaidRules.Summonable(true, e.RaidStartTime, e.RaidVictoryTime, raid.Duration, now))
            status = QZ.LocWithParams("guildraid_cost", new Dictionary<string, string?> { ["0"] = Grouped(raid.Consumes.Sum(c => c.Value)) });
        else if (RaidInfo.Running(m_game, e, raid)) status = QZ.Loc("guildraid_progress");
        else status = QZ.Loc(Rules.GuildRaidRules.Won(e.RaidStartTime, e.RaidVictoryTime) ? "guildraid_victory" : "guildraid_failed");
        UIFactory.SetText(text, status);
    }

    protected override void Update()
    {
        if (Engine.Time.time - _lastUpdate <= 0.5f) return;
        _lastUpdate = Engine.Time.time;
        updateTimeLeft();
    }

    /// <summary>The half-second refresh: time left of the running raids (a raid whose time ran out leaves the list), keys and energy.</summary>
    public void updateTimeLeft()
    {
        if (Guild is not { } guild) return;
        double now = RaidInfo.NowMs(m_game);
        bool ended = false;
        // An ended raid is only noted here, since a rebuild clears and refills RowTime, which must
        // not happen while it is enumerated.
        foreach (var (id, text) in RowTime)
        {
            if (guild.Raids.GetValueOrDefault(id) is not { } e || RaidInfo.Of(m_game, id) is not { } raid) continue;
            // In milliseconds: start 1,000,000 plus duration 60,000 at now 1,045,000 leaves
            // 15,000, shown as 15 seconds. Below 0 the time text is empty.
            double left = e.RaidStartTime + raid.Duration - now;
            UIFactory.SetText(text, QZ.LocWithParams("guildraid_timeLeft", new Dictionary<string, string?> { ["time"] = TimeText(left / 1000) }));
            if (left <= 0) ended = true;
        }
        // updateAllRaids calls this method again, so RaidInfo.Running must be false for a raid
        // with no time left; otherwise the two would call each other without end.
        if (ended) updateAllRaids();
        UIFactory.SetText(KeysText, QZ.LocWithParams("guildraid_keys", new Dictionary<string, string?> { ["0"] = Grouped(guild.GetResourceValue(Rules.GuildRaidRules.KeyPrefix + "1")) }));
        var player = m_game.Player;
        if (player == null) return;
        double energy = player.GetResourceValue(Rules.GuildRaidRules.RaidEnergy);
        int max = Math.Max(1, player.GetMaxValue(Rules.GuildRaidRules.RaidEnergy));
        // At zero energy the amount gives way to the time until the next tick, converted from
        // milliseconds to seconds.
        UIFactory.SetText(EnergyAmount, energy > 0
            ? QZ.LocWithParams("guildraid_energy", new Dictionary<string, string?> { ["0"] = Grouped(energy), ["1"] = Grouped(max) })
            : QZ.LocWithParams("TownScene_MoreEnergy", new Dictionary<string, string?> { ["time"] = TimeText(player.GetTimeUntilNextTick(Rules.GuildRaidRules.RaidEnergy) / 1000.0) }));
    }

    /// <summary>A row: the outcome to collect first, a won or failed raid in its cool-down, else the details.</summary>
    public void OnRaidClicked(object data)
    {
        if (data is not string raidId || Guild is not { } guild || RaidInfo.Of(m_game, raidId) is not { } raid) return;
        var e = guild.Raids.GetValueOrDefault(raidId);
        double now = RaidInfo.NowMs(m_game);
        // A raid without a record or still running opens its details. An ended one opens its
        // outcome while that is uncollected or the raid can't be summoned yet, and after that the
        // details again.
        if (e == null || RaidInfo.Running(m_game, e, raid)) RaidDetailsPopup.Open(m_game, raidId, this);
        else if (RaidInfo.ToCollect(m_game, guild, raidId, raid) || !Rules.GuildRaidRules.Summonable(true, e.RaidStartTime, e.RaidVictoryTime, raid.Duration, now))
        {
            if (Rules.GuildRaidRules.Won(e.RaidStartTime, e.RaidVictoryTime)) RaidCompletePopup.Open(m_game, raidId, this);
            else RaidFailedPopup.Open(m_game, raidId, this);
        }
        else RaidDetailsPopup.Open(m_game, raidId, this);
    }

    /// <summary>"GuildManagementTabPopup:RaidCompletePopup:&lt;raid&gt;" (or the failed popup) opens that outcome once; other values stay.</summary>
    public void OpenDeepLink()
    {
        var cross = m_game.CrossSceneState;
        string link = cross.PopupToOpen ?? "";
        var parts = link.Split(':');
        // Links with fewer than three parts or for another popup stay in place for other readers.
        if (parts.Length < 3 || parts[0] != GuildManagementTabPopup.NAME) return;
        // Cleared before opening, so building the tab again doesn't reopen the outcome; a link to
        // this popup with an unknown second part is used up too.
        cross.PopupToOpen = "";
        if (parts[1] == RaidCompletePopup.NAME) RaidCompletePopup.Open(m_game, parts[2], this);
        else if (parts[1] == RaidFailedPopup.NAME) RaidFailedPopup.Open(m_game, parts[2], this);
    }
}
