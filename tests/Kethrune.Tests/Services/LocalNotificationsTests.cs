/*
 * Checks which reminders the player's state yields and when they fall due, and how store purchases
 * are logged once per transaction id. The constructor puts a new player and in-memory stores into
 * the static holders, and xUnit builds the class anew for each test case. A reminder test sets its
 * state or registers fake services, calls ScheduleAllNotifs, then reads the keys from
 * notificationMapping and the due times from _platform.Scheduled. A change of state shows only
 * after another ScheduleAllNotifs call. The purchase test leaves the scheduler out and works on
 * the id list in DeviceStore.Current.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Services;
using Kethrune.Services.Analytics;

namespace Kethrune.Tests.Services;

/// <summary>The reminders as the player's state schedules them, and the purchase records kept once.</summary>
public sealed class LocalNotificationsTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());
    /// <summary>
    /// Held here as well as handed to the manager, so that tests can read back what was scheduled
    /// and for when.
    /// </summary>
    private readonly DesktopLocalNotifications _platform = new();
    private readonly LocalNotifManager _notifs;
    private readonly Kethrune.Player.Player _player;

    /// <summary>
    /// An active VIP whose end is the given timestamp in milliseconds.
    /// </summary>
    private sealed class Vip(double end) : NoVip
    {
        public override bool IsVipActive => true;
        public override double GetVipActiveTimestamp() => end;
    }

    public LocalNotificationsTests()
    {
        _host.Start();
        // Both stores live in memory, so a run starts without earlier records and leaves none on
        // the device.
        DeviceStore.Current = new InMemoryDevicePreferences();
        ServiceLocator.persistence = new PersistenceManager(new InMemoryDevicePreferences(), null);
        _player = new GameObject("Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = _player;
        _notifs = new LocalNotifManager(GameContext.Of(GameServices.Registry), _platform);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the mapping's order and its repeats, so a comparison with it also checks how often a
    /// key occurs and where.
    /// </summary>
    private List<string> Keys() => _notifs.notificationMapping.Select(m => m.Key).ToList();

    /// <summary>
    /// Four days after install the texts begin at number 4 and wrap from 5 back to 1, so the
    /// eleventh reminder carries number 4 again.
    /// </summary>
    [Fact]
    public void FourDaysAfterInstallElevenReengagementRemindersAreScheduledAndEveryOneIsCancelled()
    {
        _player.InstallDate = GameTime.SystemUtcMilliseconds() - 4 * 86_400_000.0;
        _notifs.ScheduleAllNotifs();
        Assert.Equal(new[] { 4, 5, 1, 2, 3, 4, 5, 1, 2, 3, 4 }.Select(b => "pn_reactivation_body_" + b), Keys());
        // Every id is kept, also of reminders that share a text.
        Assert.Equal(11, ServiceLocator.persistence!.getProperty(LocalNotifManager.STORED_IDS_KEY).Split('_').Length);

        // A second pass with the same state must replace the eleven reminders; if it added to them
        // there would be 22.
        _notifs.ScheduleAllNotifs();
        Assert.Equal(11, _platform.Scheduled.Count);
        // Switching the preference off is not enough here: the following pass cancels what is
        // scheduled and empties the stored ids.
        PlayerPreferences.NotifsOn = false;
        _notifs.ScheduleAllNotifs();
        Assert.Empty(_platform.Scheduled);
        Assert.Equal("", ServiceLocator.persistence.getProperty(LocalNotifManager.STORED_IDS_KEY));
    }

    /// <summary>
    /// Each reminder is due its own lead time before VIP ends. With 90,001 seconds left, the hour
    /// reminder comes after 90,001 - 3,600 = 86,401 seconds and the day reminder after 90,001 -
    /// 86,400 = 3,601, yet the hour one is listed first. With 3,600 left the hour mark is already
    /// reached and nothing is scheduled.
    /// </summary>
    [Theory]
    [InlineData(3601, new[] { "1 hour of VIP left!" }, 1)]
    [InlineData(86_401 + 3600, new[] { "1 hour of VIP left!", "1 day of VIP left!" }, 86_401)]
    [InlineData(3600, new string[0], 0)]
    public void VipRemindersFollowTheTimeLeft(int secondsLeft, string[] expected, int firstDelay)
    {
        GameServices.Register<IVipManager>(new Vip(Kethrune.Player.Player.Now + secondsLeft * 1000.0));
        _notifs.ScheduleAllNotifs();
        Assert.Equal(expected, Keys());
        // Time passes between setting the VIP end and this check, so the delay may come out up to
        // two seconds short.
        if (expected.Length > 0) Assert.InRange((_platform.Scheduled[0].DueUtc - DateTime.UtcNow).TotalSeconds, firstDelay - 2, firstDelay + 1);
    }

    private sealed class Mines(Dictionary<string, int> full) : IMineTimers
    {
        /// <summary>
        /// The ids in the order they were asked for, which shows which mine records the scheduler
        /// followed up and which it passed over.
        /// </summary>
        public readonly List<string> Asked = new();
        public int? SecondsUntilFull(string missionTemplateId)
        {
            Asked.Add(missionTemplateId);
            return full.TryGetValue(missionTemplateId, out int s) ? s : null;
        }
    }

    // A commander at a level that hears of mines.
    private sealed class LevelTen : IHeroCardRules
    {
        public int GetLevel(GameObject card) => 10;
        public int GetMaxLevel(GameObject card) => 10;
        public void ResetToLevelOne(GameObject card) { }
        public int GetTrainingLevel(GameObject card, string kind) => 0;
        public int GetMaxTrainingLevel(GameObject card, string kind) => 0;
        public string? GetClassType(GameObject card) => null;
        public string? GetAffinity(GameObject card) => null;
        public int GetRarity(GameObject card) => 0;
        public string? GetRarityName(GameObject card) => null;
        public string? GetCardName(GameObject card) => null;
        public string ClassAbbreviation(string className) => className;
    }

    [Fact]
    public void TheMineOfTheHighestMissionRecordRemindsWhenFullUnlessBanditsAttackedIt()
    {
        GameServices.Register<IDeck>(new Kethrune.Tests.Player.FakeRoster { PrimaryCommander = new GameObject("Commander") });
        GameServices.Register<IHeroCardRules>(new LevelTen());
        // The record key's tail is carried over whole: mine_12_short is looked up as
        // e_mission_12_short. The two times differ widely so that the due time tells which mine
        // was used.
        var mines = new Mines(new() { ["e_mission_12_short"] = 5400, ["e_mission_7"] = 60 });
        GameServices.Register<IMineTimers>(mines);
        // Records in order: mission 7, then 12 (short), then a lower 3 that is skipped.
        _player.Notifs["mine_7"] = 0;
        _player.Notifs["mine_12_short"] = 0;
        _player.Notifs["mine_3"] = 0;
        _notifs.ScheduleAllNotifs();
        Assert.Equal(new[] { "e_mission_7", "e_mission_12_short" }, mines.Asked);
        // Two mines were asked about but one reminder results, due after the 5,400 seconds of
        // mission 12 and not the 60 of mission 7.
        Assert.Equal(new[] { "pn_gold_mine_full_body" }, Keys());
        Assert.InRange((_platform.Scheduled[0].DueUtc - DateTime.UtcNow).TotalSeconds, 5398, 5401);

        // A bandit record of a higher mission takes the bandit reminder; the mine-full delay seen before it stays.
        _player.Notifs["mine_20"] = 300;
        // The fake has no time for mission 20, so the mine-full reminder in this pass can only
        // come from a lower record.
        _notifs.ScheduleAllNotifs();
        Assert.Equal(new[] { "pn_gold_mine_bandit_attacked", "pn_gold_mine_full_body" }, Keys());
    }

    [Theory]
    // minutes the portal has been open, expected reminder in seconds (0: none)
    [InlineData(10, 1800)]   // open 60 min from 10 min ago, warned 20 min before it closes: 30 min from now
    [InlineData(40, 0)]      // already inside the warning window
    public void AGuildEventsOpenPortalWarnsBeforeItCloses(int openFor, int expected)
    {
        var guild = new Kethrune.Tests.Player.FakeGuild();
        guild.Maps.Add("e_map_portal");
        // Opened 40 minutes ago, the portal has 60 - 40 = 20 minutes left, which equals the
        // warning time, so the delay is zero and no reminder is made.
        guild.Opened["e_map_portal"] = _player.PlayerNowTime - openFor * 60_000.0;
        _player.Guild = guild;
        // The tuple holds the map, how long its portal stays open and how long before closing to
        // warn, both in milliseconds.
        _player.PrimaryEvent = new Kethrune.Tests.Player.FakeEvent { EventType = "guild", LastScriptedMap = ("e_map_portal", 60 * 60_000.0, 20 * 60_000.0) };
        _notifs.ScheduleAllNotifs();
        if (expected == 0)
        {
            Assert.Empty(Keys());
            return;
        }
        Assert.Equal(new[] { LocalNotifManager.GUILD_PORTAL_CLOSING_KEY }, Keys());
        Assert.InRange((_platform.Scheduled[0].DueUtc - DateTime.UtcNow).TotalSeconds, expected - 2, expected + 1);
        // Without access to the map, nothing is said.
        guild.Maps.Clear();
        _notifs.ScheduleAllNotifs();
        Assert.Empty(Keys());
    }

    [Fact]
    public void TheDeveloperTestAddsOneEarlyReminder()
    {
        // This test sets no install date, VIP end or mine record, so the single key comes from the
        // test mode.
        LocalNotifManager.SetNotifTest(GameContext.Of(GameServices.Registry), "30secondtest");
        _notifs.ScheduleAllNotifs();
        Assert.Equal(new[] { "pn_reactivation_body_1" }, Keys());
    }

    [Fact]
    public void AStorePurchaseIsRecordedOnceAndTheLast50AreKept()
    {
        var prefs = DeviceStore.Current;
        // A purchase with a price of zero is not recorded, so t0 is still unknown afterwards.
        FirebaseEvents.LogPurchase("gems", "t0", 0, "USD");
        Assert.Equal("", prefs.GetString(FirebaseEvents.LoggedPurchasesKey, ""));
        // The stored list has blank lines around t0. The id must still be found among them, and
        // the text stays as it was because nothing is added.
        prefs.SetString(FirebaseEvents.LoggedPurchasesKey, "\nt0\n\n");
        FirebaseEvents.LogPurchase("gems", "t0", 4.99, "USD");
        Assert.Equal("\nt0\n\n", prefs.GetString(FirebaseEvents.LoggedPurchasesKey, ""));
        // Fifty new ids fill the list, pushing out t0 and the blank lines. New ids go to the end,
        // so the oldest, t1, stands first.
        for (int i = 1; i <= 50; i++) FirebaseEvents.LogPurchase("gems", "t" + i, 4.99, "USD");
        var kept = prefs.GetString(FirebaseEvents.LoggedPurchasesKey, "").Split('\n');
        Assert.Equal(50, kept.Length);
        Assert.Equal("t1", kept[0]);
        // Having dropped out of the list, t0 counts as new and is recorded again: a repeat is
        // recognised only while its id is among the kept fifty.
        FirebaseEvents.LogPurchase("gems", "t0", 4.99, "USD");
        Assert.Equal("t0", prefs.GetString(FirebaseEvents.LoggedPurchasesKey, "").Split('\n')[^1]);
    }
}
