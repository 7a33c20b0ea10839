/*
 * Checks what a finished battle reports to the server in each mode, and what the server's replies
 * change on the player, the boss and the arena score. Battle sets up a fixed fight of three
 * against three, its callback sets the flags that choose the report, and reportResults or Flee
 * turns the outcome into a transaction. The constructor redirects the report queue into _sent,
 * where the tests read the transactions back, while the reply tests call onHandleSuccess directly.
 * Static state changed on the way is put back in Dispose.
 */
using Kethrune.Rules;
using Kethrune.Battle.Reports;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Battle;

namespace Kethrune.Tests.Battle;

public sealed class BattleReportTests : IDisposable
{
    private readonly BattleFixture _f = new(42);
    /// <summary>
    /// Keeps the transactions in the order they were queued, the social fight-time ones included.
    /// </summary>
    private readonly List<BaseTransaction> _sent = new();

    public BattleReportTests()
    {
        // Copies the registered channel and replaces Queue alone, so a channel must already be
        // registered and its other members go on working as they did.
        GameServices.Register(GameServices.Get<BattleReportChannel>() with { Queue = _sent.Add });
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _ => { } };
        GameState.Authentication = new Authentication();
    }

    /// <summary>
    /// Names the given engine as the battle on screen, which is how a raid reply finds the boss it
    /// has to correct.
    /// </summary>
    private sealed class Shown(BattleEngine engine) : NoBattleView
    {
        public override BattleEngine? ShownBattle() => engine;
    }

    public void Dispose()
    {
        GameState.Player = null;
        GameState.Authentication = new Authentication();
        // One test raises this to 1.5, and the value is static, so it would carry over into later
        // tests.
        GameConstants.GLOBAL_MONSTER_XP_MOD = 1.0;
        _f.Dispose();
    }

    /// <summary>
    /// Returns an engine whose fight is set up but not yet reported. Without a callback it is a map
    /// battle; a callback must set the mode flags itself, since IsMapBattle is then left alone.
    /// Tests that need a real outcome call RunToEnd, while others write PlayerWon by hand.
    /// </summary>
    private BattleEngine Battle(Action<BattleEngine>? mode = null, int? seed = null)
    {
        var player = BattleFixture.Team(1, _f.Unit("e_0001_kethrune_war_h1_1", 1), _f.Unit("e_3014_rimeholmtroll_arc_c2_1", 3), _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 5));
        var foe = BattleFixture.Team(2, _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1), _f.Unit("e_3007_runewooddwarf_kni_c1_1", 3), _f.Unit("e_3028_olegmarshhuman_wiz_c2_1", 5));
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = true })
        {
            AutoBattle = true, Seed = seed,
            CurrentEncounter = new BattleEncounter { StartingMana = 2, PlayerStartingMana = 3, MaxMana = 6, ManaInc = 1 },
        };
        // The flags and the environment are set before SimulateBattle, so the fight starts in its
        // final mode.
        if (mode != null) mode(engine);
        else engine.IsMapBattle = true;
        // These values come back in the reports: 4 and 9 as positionX and positionY, "rival-7" as
        // opponentUserId and "again!" as opponentMsg.
        engine.ReportContext = new BattleReportContext { NodeX = 4, NodeY = 9, OpponentUserId = "rival-7", OpponentMessage = "again!" };
        engine.SimulateBattle(player, foe);
        return engine;
    }

    /// <summary>
    /// Also makes the new player the current one, which the report code updates. Tests that skip
    /// this call run without a player.
    /// </summary>
    private Kethrune.Player.Player NewPlayer()
    {
        var player = new GameObject(_f.S.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = player;
        return player;
    }

    /// <summary>
    /// Leaves out the fight-time message that a first win can add, so that a test can count the
    /// battle reports alone. The list is built anew from _sent on each read.
    /// </summary>
    private List<BaseTransaction> Reports => _sent.Where(t => t is not UpdateSocialFightTimeTransaction).ToList();

    [Fact]
    public void ARefusedMapReportSaysTheBattleWasNotCountedInThePlayersWords()
    {
        var engine = Battle(seed: 7);
        Assert.True(engine.RunToEnd());
        engine.reportResults();
        var t = Assert.IsType<PVEReportResultsTransaction>(Assert.Single(Reports));
        Assert.NotNull(t.FailureCallback);
        // The refusal carries a technical reason. The popup has to show the localized replay text
        // instead and keep the reason out of it.
        t.Refuse("The battle at 4,9 does not replay: the battle did not end");
        var shown = Assert.IsType<Kethrune.UI.OKPopupBehavior>(Kethrune.UI.PopupManager.Instance.CurrentPopup);
        Assert.Contains(QZ.Loc(Kethrune.Net.RefusalText.ReplayKey, LangConstants.SYSTEM_SHEET), shown.BodyText);
        Assert.DoesNotContain("did not end", shown.BodyText);
    }

    [Fact]
    public void ASeededMapBattleSendsOnePveReportWithItsPayloadsAsJsonText()
    {
        // Differs from the usual 1.0, so the xpMod argument shows that the current value was
        // really read.
        GameConstants.GLOBAL_MONSTER_XP_MOD = 1.5;
        var engine = Battle(seed: 7);
        Assert.True(engine.RunToEnd());
        engine.reportResults();
        var t = Assert.IsType<PVEReportResultsTransaction>(Assert.Single(Reports));
        var r = engine.LastResult!;
        Assert.True(r.CurrentPlayerWon);
        Assert.Equal(("BattleService", "reportPveResults", true, false), (t.Service, t.Method, t.HoldTheDoor, t.FlushImmediately));
        // The sequences are compared in order, so a renamed, added or moved argument fails here.
        Assert.Equal(new[] { "positionX", "positionY", "playerWon", "hpUpdates", "damageUpdates", "killcounts", "capturedEnemyIds",
            "emberDestroyedEnemyIds", "lootedEnemyIds", "xpMod", "battleSeed", "battleInputs" }, t.Args.Keys);
        Assert.Equal((4, 9, true, 1.5), ((int)t.Args["positionX"]!, (int)t.Args["positionY"]!, (bool)t.Args["playerWon"]!, (double)t.Args["xpMod"]!));
        // Each payload travels as JSON text, so it is parsed back and compared with the battle's
        // result, keys in order and then values. The numbers are brought to long on both sides
        // because the parser chooses its own number type.
        foreach (var (key, payload) in new[] { ("hpUpdates", r.HpUpdates), ("damageUpdates", r.DamageUpdates), ("killcounts", r.KillCounts) })
        {
            var sent = Json.ParseObject(Assert.IsType<string>(t.Args[key]))!;
            Assert.Equal(payload.Keys.ToArray(), sent.Keys.ToArray());
            Assert.Equal(payload.Values.Select(v => (long)(int)v), sent.Values.Select(v => Convert.ToInt64(v)));
        }
        // A won fight has killed the three foes that Battle puts up.
        Assert.Equal(3, Json.ParseObject((string)t.Args["killcounts"]!)!.Values.Sum(v => Convert.ToInt64(v)));
        Assert.IsType<List<string>>(t.Args["capturedEnemyIds"]);
        Assert.NotNull(t.Args["lootedEnemyIds"]);
    }

    [Fact]
    public void ALostMapBattleSendsItsListsUnsetAndStillMarksTheBoss()
    {
        int bossMarks = 0;
        // The fight is not played out and PlayerWon is not set, so it is reported as a loss.
        var engine = Battle();
        engine.CurrentEncounter!.IsBossFight = true;
        engine.Environment.MarkMapBossDefeated = () => bossMarks++;
        engine.reportResults();
        // Reads _sent and not Reports, which also shows that a loss queues no fight-time message.
        var t = Assert.IsType<PVEReportResultsTransaction>(Assert.Single(_sent));
        Assert.False((bool)t.Args["playerWon"]!);
        foreach (var key in new[] { "capturedEnemyIds", "emberDestroyedEnemyIds", "lootedEnemyIds" })
        {
            // The key must be present with a null value; a missing argument would not do.
            Assert.True(t.Args.ContainsKey(key));
            Assert.Null(t.Args[key]);
        }
        Assert.Equal(1, bossMarks);
    }

    /// <summary>
    /// A null service means that the mode sends nothing. The raid row also sets
    /// HasOverrideEncounter and still reports, whereas that flag alone in the override row silences
    /// the report.
    /// </summary>
    public static TheoryData<string, bool, string?, string?> Modes => new()
    {
        { "arena", true, "BattleService", "reportPvpResults" },
        { "event", false, "BattleService", "reportEventPvpResults" },
        { "mapEvent", true, "BattleService", "reportPvpResults" },
        { "map", true, "BattleService", "reportMapPvpResults" },
        { "spar", false, "BattleService", "reportSparringMatch" },
        { "raid", true, "GuildService", "reportRaidBattle" },
        { "override", true, null, null },
        { "horde", true, null, null },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachModeSendsItsReport(string mode, bool won, string? service, string? method)
    {
        var player = NewPlayer();
        var engine = Battle(e =>
        {
            switch (mode)
            {
                case "arena": e.IsPvpBattle = true; break;
                case "event": e.IsEventPvpBattle = true; break;
                // Sends the same report as the arena; the extra flag shows in the event's win and
                // loss counters, checked at the end.
                case "mapEvent": e.IsMapEventPvpBattle = e.IsPvpBattle = true; break;
                case "map": e.IsMapPvpBattle = e.IsMapBattle = true; break;
                case "spar": e.IsSparBattle = e.IsPvpBattle = true; break;
                case "raid": e.IsRaidBattle = true; e.Environment.HasOverrideEncounter = true; break;
                case "override": e.Environment.HasOverrideEncounter = true; break;
                case "horde": e.IsHordeBattle = true; e.Environment.HasMapNode = false; break;
            }
        });
        engine.PlayerWon = won;
        engine.reportResults();
        // Reporting twice must send one transaction, and must count an event fight once.
        engine.reportResults();
        if (service == null)
        {
            Assert.Empty(Reports);
            return;
        }
        var t = Assert.Single(Reports);
        Assert.Equal((service, method), (t.Service, t.Method));
        if (t is PVPReportResultsTransaction pvp)
        {
            // Every fight against another player is replayed by the server, a map duel too: each carries its inputs.
            Assert.Equal(["playerWon", "killcounts", "opponentUserId", "playerFled", "opponentMsg", "battleInputs"], t.Args.Keys);
            // A map duel sends an empty message even though the report context holds "again!".
            Assert.Equal((won, "rival-7", false, mode == "map" ? "" : "again!"),
                ((bool)t.Args["playerWon"]!, (string)t.Args["opponentUserId"]!, (bool)t.Args["playerFled"]!, (string)t.Args["opponentMsg"]!));
            Assert.True(pvp.FlushImmediately);
        }
        else if (t is ReportSparTransaction)
            Assert.Equal(new object?[] { won, "rival-7" }, t.Args.Values);
        Assert.Equal(mode == "mapEvent" ? 1 : 0, player.GetCounterValue(won ? "pvpEventTotalWins" : "pvpEventTotalLoses"));
    }

    [Fact]
    public void APvpManagerTakesOverItsReportsAndAFleeIsAMapReport()
    {
        var handled = new List<BattleResult>();
        // Returning true tells the engine that the manager has dealt with the result, so nothing
        // is queued and hasReported stays false.
        FakePvp.Installed().MapEnded = r => { handled.Add(r); return true; };
        var engine = Battle(e => e.IsMapPvpBattle = e.IsMapBattle = true);
        engine.Flee();
        var fled = Assert.Single(handled);
        Assert.True(fled.CurrentPlayerFled);
        Assert.False(fled.CurrentPlayerWon);
        Assert.Empty(_sent);
        Assert.False(engine.hasReported);

        FakePvp.Installed().MapEnded = null;
        // The same engine can flee again because the first result was not marked as reported. With
        // no handler, the flee now goes out as a map report, fled and not won.
        engine.Flee();
        var t = Assert.IsType<PVPReportResultsTransaction>(Assert.Single(_sent));
        Assert.Equal(("reportMapPvpResults", true, false), (t.Method, (bool)t.Args["playerFled"]!, (bool)t.Args["playerWon"]!));
    }

    [Fact]
    public void ARaidReportsOnlyTheDamageSinceTheLastKnownValue()
    {
        var engine = Battle(e => e.IsRaidBattle = true);
        var boss = engine.FoeTeam!.Slots[0];
        engine.RaidBoss = boss;
        engine.RaidID = "e_raid_frostwyrm";
        // The boss has lost 7 in total and 3 of that is already known, so the report carries 7 - 3
        // = 4 and the known value moves up to 7.
        boss.CurrentHp = boss.MaxHp - 7;
        engine.RaidDamageInflicted = 3;
        engine.PlayerWon = true;
        engine.reportResults();
        var t = Assert.IsType<ReportRaidBattleTransaction>(Assert.Single(_sent));
        // The fight's moves ride with it: the server fights it again before the damage counts.
        Assert.Equal(new object?[] { "e_raid_frostwyrm", 4, false, "[]" }, t.Args.Values);
        Assert.Equal(new[] { "raidId", "damageInflicted", "retry", "battleInputs" }, t.Args.Keys);
        Assert.Equal(7, engine.RaidDamageInflicted);
    }

    [Theory]
    [InlineData(5)]       // the server counts more than shown: dealt
    [InlineData(-5)]      // the server counts less: the boss heals back
    [InlineData(99999)]   // never below 1 HP
    public void ARaidReplyBringsTheShownBossInLineWithTheServer(int beyondShown)
    {
        // The shown total is 300 and the boss stands at half its health. A server total of 305
        // takes 5 more off, 295 gives 5 back, and 100299 would go far below zero and is held at 1.
        var engine = Battle(e => e.IsRaidBattle = true);
        var boss = engine.FoeTeam!.Slots[0];
        engine.RaidBoss = boss;
        int half = boss.MaxHp / 2;
        boss.CurrentHp = half;
        engine.RaidDamageInflicted = 300;
        GameServices.Register<IBattleView>(new Shown(engine));
        var t = new ReportRaidBattleTransaction(GameContext.Of(GameServices.Registry), "e_raid_frostwyrm", 0, false);
        t.onHandleSuccess(new Dictionary<string, object?> { ["damageTaken"] = (long)(300 + beyondShown), ["startTime"] = 1.0, ["attackers"] = new Dictionary<string, object?>() });
        Assert.Equal(300 + beyondShown, engine.RaidDamageInflicted);
        Assert.Equal(Math.Max(1, half - beyondShown), boss.CurrentHp);

        var incomplete = new ReportRaidBattleTransaction(GameContext.Of(GameServices.Registry), "e_raid_frostwyrm", 0, false);
        // A reply without startTime and attackers is rejected with an exception and not filled in
        // with defaults.
        Assert.Throws<KeyNotFoundException>(() => incomplete.onHandleSuccess(new Dictionary<string, object?> { ["damageTaken"] = 1L }));
    }

    [Theory]
    [InlineData("Aria", true, 1, true, true)]      // fight time and toaster
    [InlineData("Aria", true, 0, true, false)]     // no friend: fight time only
    [InlineData("Aria", true, 1, false, false)]    // the cycle has not passed since the last notice
    [InlineData("", true, 1, true, false)]         // no screen name: nothing
    [InlineData("Aria", false, 1, true, false)]    // a loss: nothing
    public void TheFirstWinOfTheSessionSendsTheFightTimeAndMayToastTheFriends(string screenName, bool won, int friends, bool cycleGone, bool toast)
    {
        GameState.Authentication = new Authentication { ScreenName = screenName };
        var player = NewPlayer();
        for (int i = 0; i < friends; i++) player.AddFriend("friend-" + i, new Dictionary<string, object?>());
        // The cycle is in milliseconds while the player's flag is in seconds: 3,600,000 ms is 3600
        // s.
        _f.Tuning.SocialPointsHarvestCycle = 3_600_000;
        const double now = 1_700_000_000_000;
        GameServices.Register(GameServices.Get<BattleReportChannel>() with { ServerTimeMs = () => now });
        // Tests both sides of the limit: a notice exactly 3600 s old allows a new one, and one
        // 3599 s old does not.
        player.Flags["socialToasterTime"] = cycleGone ? now / 1000 - 3600 : now / 1000 - 3599;
        var toasts = new List<(string, string, string, string)>();
        FakeHud.Installed().Toaster = (a, b, c, d) => toasts.Add((a, b, c, d));

        var engine = Battle();
        engine.PlayerWon = won;
        engine.reportResults();
        bool first = screenName.Length > 0 && won;
        // Looks at the first queued transaction, so the fight-time message must go out ahead of
        // the battle report.
        Assert.Equal(first, _sent.FirstOrDefault() is UpdateSocialFightTimeTransaction { Service: "SocialService", Method: "updateLastFightTime" });
        Assert.Equal(first, GameState.HasBattledInSession);
        if (toast)
        {
            Assert.Equal(("Supplies Sent!", "Supplies have been sent to your friends!", "e_resource_socialpoints", "SocialPointsSent"), Assert.Single(toasts));
            Assert.Equal(now / 1000, player.GetFlagValue("socialToasterTime"));
        }
        else Assert.Empty(toasts);

        var second = Battle();
        second.PlayerWon = true;
        second.reportResults();
        // A second win adds no message if the first already sent one. After a loss, this win is
        // the session's first and sends it, so with a screen name the count is 1 either way.
        Assert.Equal(first ? 1 : screenName.Length > 0 ? 1 : 0, _sent.Count(t => t is UpdateSocialFightTimeTransaction));
    }

    [Fact]
    public void AWonBattleRecordsEveryFoeAsSeenOnThePlayer()
    {
        var player = NewPlayer();
        var engine = Battle();
        engine.PlayerWon = true;
        engine.reportResults();
        // The three foes come from different templates, so each "_seen" entry stands at exactly 1.
        foreach (var foe in engine.FoeTeam!.Slots) Assert.Equal(1, player.PlayerHistory.GetValueOrDefault(foe.TemplateId + "_seen"));
    }

    [Theory]
    [InlineData("arena", "{\"newScore\": 1520, \"playerTitle\": 4}", 4, true, true)]
    [InlineData("arena", "{\"newScore\": 1520, \"playerTitle\": 2}", 2, false, true)]   // a lower title lowers the counter, no title-up
    [InlineData("arena", "{\"newScore\": 1520, \"playerTitle\": 3, \"errorMessage\": \"nope\"}", 3, false, false)]
    [InlineData("arena", "{\"newScore\": 1520, \"errorMessage\": \"\"}", 3, false, true)] // an empty error is a success
    [InlineData("map", "{\"newScore\": 1520, \"playerTitle\": 9}", 3, false, false)]
    public void APvpReportReplyUpdatesScoreAndTitle(string type, string reply, int titleAfter, bool titleUp, bool scored)
    {
        var player = NewPlayer();
        // The player starts at title 3: a reply of 4 raises the counter and sets showTitleUp to 4,
        // while a reply of 2 lowers the counter and leaves the flag at 0.
        player.SetCounterValue("pvpTitleLevel", 3);
        GameState.Authentication = new Authentication { ScreenName = "Aria" };
        var scores = new List<(string, string)>();
        int refreshed = 0;
        FakePvp.Installed().Score = (n, s) => scores.Add((n, s));
        FakePvp.Installed().Refresh = () => refreshed++;
        var t = new PVPReportResultsTransaction(GameContext.Of(GameServices.Registry), type, new BattleResult(), "rival-7", null);
        t.onHandleSuccess(Json.ParseObject(reply)!);
        Assert.Equal(titleAfter, player.GetCounterValue("pvpTitleLevel"));
        Assert.Equal(titleUp ? 4 : 0, player.GetFlagValue("showTitleUp"));
        // The score is passed on as text under the player's screen name, with one refresh. An
        // error message or a map report causes neither.
        Assert.Equal(scored ? new[] { ("Aria", "1520") } : Array.Empty<(string, string)>(), scores);
        Assert.Equal(scored ? 1 : 0, refreshed);
    }
}
