/*
 * Works out from the player's state when each reminder is due and schedules it on the platform
 * service. ScheduleAllNotifs first cancels the old set, then runs one guarded step per kind of
 * reminder, and finally stores the new ids. ScheduleLocalNotif records each id in
 * notificationMapping; CancelLocalNotifs uses both that list and the stored property, so reminders
 * of an earlier run can be cancelled too. Game timestamps are in milliseconds, while the platform
 * takes delays in seconds.
 */
using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Services;

/// <summary>
/// Keeps the reminders in step with the player's state: every change cancels the whole set and schedules it again.
/// Every id scheduled is kept, not only the last per text, so a cancel (or switching notifications off) removes
/// the reminders that share a text too.
/// </summary>
public sealed class LocalNotifManager : INotifications
{
    /// <summary>
    /// Holds the ids joined by "_", such as "4_5_6"; the writer in ScheduleAllNotifs and the reader
    /// in CancelLocalNotifs must agree on that separator.
    /// </summary>
    public const string STORED_IDS_KEY = "AndroidLNIDs";
    private const string Section = "Notifications";
    private const string Sheet = "Notifications";
    /// <summary>
    /// Below this level research, ember, mine and key reminders are left out; VIP, energy, guild
    /// portal and re-engagement are not bound to it.
    /// </summary>
    private const int MinCommanderLevel = 8;

    /// <summary>
    /// Days since the install date, not since the last session.
    /// </summary>
    public static readonly int[] ReengagementDays = { 1, 2, 3, 5, 7, 9, 11, 13, 15, 18, 21, 24, 27, 30 };

    /// <summary>The ids scheduled since the last cancel, under their text key, in scheduling order.</summary>
    public readonly List<KeyValuePair<string, int>> notificationMapping = new();

    private readonly ILocalNotificationService _platform;
    private readonly GameContext m_game;

    public LocalNotifManager(GameContext game) : this(game, new DesktopLocalNotifications()) { }

    public LocalNotifManager(GameContext game, ILocalNotificationService platform)
    {
        m_game = game;
        _platform = platform;
    }

    public ILocalNotificationService Platform => _platform;

    /// <summary>The developer test: "5secondtest", "30secondtest" or "5minutetest" adds one early reminder.</summary>
    public static void SetNotifTest(GameContext game, string test) => game.State<HostState>().NOTIF_TEST = test;

    private string NOTIF_TEST => m_game.State<HostState>().NOTIF_TEST;

    public void Reschedule() => ScheduleAllNotifs();
    public void CancelAll() => CancelLocalNotifs();
    public void ShowNow(string title, string body, string ticker) => LocalNotifImmediate(title, body, ticker);

    private PersistenceManager Store => m_game.EnsurePersistence();

    public void ScheduleAllNotifs()
    {
        // Must come first: it empties the mapping that the steps below fill and the last line
        // stores.
        CancelLocalNotifs();
        var player = m_game.Player;
        if (player != null)
        {
            Guard(() => ScheduleVip(player), "VIP");
            Guard(() => ScheduleFull(player, ResourceComponent.RESOURCE_ENERGY, "pn_energy_full_body_" + GameRandom.Source.Next(1, 4)), "energy");
            if (CommanderLevel() >= MinCommanderLevel)
            {
                Guard(() => ScheduleResearch(player), "research");
                Guard(() => ScheduleEmbers(player), "embers");
                Guard(() => ScheduleMines(player), "mines");
                Guard(() => ScheduleFull(player, "e_resource_horde_key", "pn_horde1_key_ready"), "horde key");
                Guard(() => ScheduleFull(player, "e_resource_bounty3_key", "pn_bounty1_key_ready"), "bounty key");
            }
            Guard(() => ScheduleGuildPortal(player), "guild portal");
            Guard(() => ScheduleReengagement(player), "re-engagement");
        }
        // Outside the player check, so the test works without a player; any other text gives 0 and
        // adds nothing.
        int test = NOTIF_TEST switch { "5secondtest" => 5, "30secondtest" => 30, "5minutetest" => 300, _ => 0 };
        if (test > 0) ScheduleLocalNotif(test, "pn_reactivation_body_1");
        // Guard lets a failed step pass, so the ids of the others are still stored. With
        // notifications off the list is empty and so is the stored text.
        Store.setProperty(STORED_IDS_KEY, string.Join("_", notificationMapping.Select(m => m.Value.ToString(CultureInfo.InvariantCulture))));
    }

    private int CommanderLevel()
    {
        var commander = m_game.Get<IDeck>().PrimaryCommander;
        // No primary commander counts as level 0, which is below the minimum.
        return commander == null ? 0 : m_game.Get<IHeroCardRules>().GetLevel(commander);
    }

    private void ScheduleVip(Player.Player player)
    {
        var vip = m_game.Get<IVipManager>();
        if (!vip.IsVipActive) return;
        double end = vip.GetVipActiveTimestamp();
        if (end <= 0) return;
        double left = (end - player.PlayerNowTime) / 1000.0;
        // Each warning needs more time left than its lead. With 172800 seconds left they come
        // after 169200 and 86400 seconds; with 5000 left only the first is set, after 1400.
        if (left > 3600) ScheduleLocalNotif((int)left - 3600, "1 hour of VIP left!");
        if (left > 86400) ScheduleLocalNotif((int)left - 86400, "1 day of VIP left!");
    }

    private void ScheduleFull(Player.Player player, string resourceId, string key)
    {
        // An event's entry key the content does not hold has no event to remind of.
        if (m_game.EntityTemplates?.getEntityTemplateByName(resourceId, true) == null)
        {
            GameLog.debug("No reminder for " + resourceId + ": the content has no such resource", "Notifications");
            return;
        }
        int ms = player.GetTimeUntilFull(resourceId);
        // Less than a whole second would divide down to a delay of 0, so it is skipped; 1500 ms
        // becomes 1 second.
        if (ms > 999) ScheduleLocalNotif(ms / 1000, key);
    }

    private void ScheduleResearch(Player.Player player)
    {
        double best = double.MaxValue;
        double now = Player.Player.Now;
        foreach (var (id, slot) in player.GetResearchers())
        {
            // Only slots 0 to 4 that are active and still unfinished compete, and the earliest
            // finish gets the single reminder.
            if (id is < 0 or > 4 || slot == null) continue;
            if (JsonValues.Text(slot.GetValueOrDefault("status")) != "active") continue;
            double left = (JsonValues.ToDouble(slot.GetValueOrDefault("time_end")) - now) / 1000.0;
            if (left > 0 && left < best) best = left;
        }
        // MaxValue means no slot qualified.
        if (best != double.MaxValue && (int)best >= 1)
            ScheduleLocalNotif((int)best, "pn_research_complete_body_" + GameRandom.Source.Next(1, 4));
    }

    private void ScheduleEmbers(Player.Player player)
    {
        if (!player.Tickers.TryGetValue(ResourceComponent.RESOURCE_EMBERS, out var since)) return;
        double rate = player.GetResourceValue("e_resource_ember_production_rate");
        double capacity = player.GetResourceValue("e_resource_ember_production_capacity");
        // No production, no reminder: the delay would divide by nothing.
        if (rate <= 0) return;
        // Only whole minutes count. At a rate of 10 and capacity of 100, 3.5 minutes give 30
        // produced, and (100 - 30) / 10 * 60 is a delay of 420 seconds. A full store gives 0 and
        // no reminder; a start time in the future gives a negative amount and is skipped below.
        double minutes = Math.Floor((Player.Player.Now - since) / 60_000.0);
        double produced = Math.Min(minutes * rate, capacity);
        if (produced < 0) return;
        double seconds = (capacity - produced) / rate * 60;
        if (seconds > 0) ScheduleLocalNotif((int)seconds, "pn_ember_baron_full_body");
    }

    private void ScheduleMines(Player.Player player)
    {
        int largest = 0;
        double bandit = 0, full = 0;
        var mines = m_game.Find<IMineTimers>();
        foreach (var (key, value) in player.Notifs)
        {
            // Joins all digits of the key, so "_12_short" reads as 12, but digits from separate
            // places would merge into one number.
            string digits = new(key.Where(char.IsAsciiDigit).ToArray());
            // A key without a mission number that fits is not a mine record.
            if (!short.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out short mission)) continue;
            // Only a number above those already met is considered, so the result depends on
            // iteration order, and mission 0 is passed over.
            if (mission <= largest) continue;
            largest = mission;
            // A positive value is used directly as a delay in seconds. Otherwise the mine timers
            // are asked, and no answer leaves the earlier value in place.
            if (value > 0) bandit = value;
            else if (mines?.SecondsUntilFull("e_mission_" + mission.ToString(CultureInfo.InvariantCulture) + (key.Contains("_short", StringComparison.Ordinal) ? "_short" : "")) is { } seconds)
                full = seconds;
        }
        if (bandit > 0) ScheduleLocalNotif((int)bandit, "pn_gold_mine_bandit_attacked");
        if (full > 0) ScheduleLocalNotif((int)full, "pn_gold_mine_full_body");
    }

    public const string GUILD_PORTAL_CLOSING_KEY = "e_events_guildportal_1_closingsoon";

    // The guild's portal of a guild event closes: warned before it does.
    private void ScheduleGuildPortal(Player.Player player)
    {
        if (player.Guild is not { } guild || player.PrimaryEvent is not { EventType: "guild", LastScriptedMap: { } map }) return;
        if (!guild.HasAccessToMap(map.MapId) || guild.MapOpenTime(map.MapId) is not { } opened) return;
        // All terms are milliseconds: opened at 1000000, open for 3600000, now 1600000 and a
        // warning of 600000 leave 2400000, a delay of 2400 seconds.
        double delay = opened + map.OpenDuration - player.PlayerNowTime - map.ClosingWarning;
        if (delay > 999) ScheduleLocalNotif((int)(delay / 1000), QZ.Loc(GUILD_PORTAL_CLOSING_KEY, "Events"));
    }

    private void ScheduleReengagement(Player.Player player)
    {
        if (player.InstallDate <= 0) return;
        double sinceInstall = (GameTime.SystemUtcMilliseconds() - player.InstallDate) / 1000.0;
        for (int i = 0; i < ReengagementDays.Length; i++)
        {
            // Days already past give a negative delay and are skipped. Installed 216000 seconds
            // ago, days 1 and 2 drop out and day 3 is due in 43200 seconds. The index picks one of
            // five texts in turn, so day 9, at index 5, uses the first again.
            double seconds = ReengagementDays[i] * 86400.0 - sinceInstall;
            if (seconds > 0) ScheduleLocalNotif((int)seconds, "pn_reactivation_body_" + (i % 5 + 1));
        }
    }

    /// <summary>Schedules one reminder when notifications are on; the flag is not used.</summary>
    public void ScheduleLocalNotif(int delaySeconds, string key, bool unused = false)
    {
        // When off, nothing is scheduled or recorded; reminders already scheduled stay until they
        // are cancelled.
        if (!PlayerPreferences.NotifsOn) return;
        // Texts are looked up now, not when the reminder appears, and the body doubles as the
        // ticker.
        int id = _platform.Schedule(delaySeconds, QZ.Loc("GAME_TITLE", "General"), QZ.Loc(key, Sheet), QZ.Loc(key, Sheet), "");
        notificationMapping.Add(new KeyValuePair<string, int>(key, id));
    }

    public void TestLocalNotif(int delaySeconds, string key, bool unused = false) => ScheduleLocalNotif(delaySeconds, key, unused);

    public void LocalNotifImmediate(string title, string body, string ticker)
    {
        // The id is not recorded, so CancelLocalNotifs does not cover it.
        if (PlayerPreferences.NotifsOn) _platform.Schedule(0, title, body, ticker, "");
    }

    public void CancelLocalNotifs()
    {
        var store = Store;
        if (store.hasProperty(STORED_IDS_KEY))
        {
            string stored = store.getProperty(STORED_IDS_KEY);
            // Parts that are not numbers are skipped.
            foreach (var part in stored.Split('_', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) CancelLocalNotif(id);
            store.setProperty(STORED_IDS_KEY, "");
        }
        // Reminders of this process that were not stored yet go too.
        foreach (var (_, id) in notificationMapping) CancelLocalNotif(id);
        notificationMapping.Clear();
    }

    public void CancelLocalNotif(int id) => _platform.Cancel(id);

    private static void Guard(Action step, string what)
    {
        // Reminders a step scheduled before it threw remain in the mapping and are stored with the
        // rest.
        try { step(); }
        catch (Exception ex) { GameLog.warn("reminder for " + what + " not scheduled: " + ex.Message, Section); }
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public string NOTIF_TEST = "";
    }
}
