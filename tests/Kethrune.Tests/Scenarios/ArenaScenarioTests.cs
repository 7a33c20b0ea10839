using Kethrune.Content;
using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Two accounts on one local server: the player opens the arena from the town, is offered the other account's squad,
/// pays an arena energy, fights it in the battle scene and comes back to the hall, where the honor the server
/// settled is shown; the other account's honor moved the other way. With KETHRUNE_SHOTS set, pictures "arena-NN-*.png".
/// </summary>
[LongScenario]
public sealed class ArenaScenarioTests : IDisposable
{
    private const string Rival = "Brannoc";
    private const int SeededHonor = 500;
    private readonly LocalServerGame _game = new("kethrune-arena-", () => CoreTestState.Reset()) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    private readonly List<string> Logged = new();

    private static bool InScene(string name) => ServiceLocator.SceneManager?.ActiveScene == name && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true };

    private static string Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        return (string)c.ExecuteScalar()!;
    }

    private static void Exec(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account, string json)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        c.Parameters.AddWithValue("$j", json);
        c.ExecuteNonQuery();
    }

    // The player has the arena's research; a second account fights with a copy of the player's squad; both stand
    // at some honor, so either outcome moves both.
    private string _rivalUserId = "";

    private (long Player, long Rival) SeedOnServer()
    {
        var rival = _game.Server.Accounts.Create(Rival);
        _rivalUserId = rival.PlatformUserId;
        using var db = _game.Server.Database.OpenConnection();
        long player;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT account_id FROM deck_state LIMIT 1;";
            player = (long)c.ExecuteScalar()!;
        }
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!.AsObject();
        state["counters"]!.AsObject()["e_research_cmd_leadership_2_complete"] = 1;
        // One battle token: a boost (three) takes a purchase of the other two first.
        state["wallet"]!.AsObject()[PreEventPvpCombatSceneElements.BATTLE_TOKEN] = 1;
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, state.ToJsonString());
        string deck = Scalar(db, "SELECT deck_json FROM deck_state WHERE account_id = $a;", player);
        Exec(db, "INSERT INTO deck_state (account_id, deck_json, updated_at) VALUES ($a, $j, 0);", rival.AccountId, deck);
        Exec(db, "CREATE TABLE IF NOT EXISTS arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);", 0, "");
        foreach (long id in new[] { player, rival.AccountId })
            Exec(db, "INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 0);", id,
                new JsonObject { ["honor"] = SeededHonor, ["streak"] = 0, ["title"] = 2, ["titlePaid"] = 2 }.ToJsonString());
        return (player, rival.AccountId);
    }

    private int Counter(long account, string name)
    {
        using var db = _game.Server.Database.OpenConnection();
        return (int?)JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", account))!["counters"]?[name] ?? 0;
    }

    private double StoredWallet(long account, string resource)
    {
        using var db = _game.Server.Database.OpenConnection();
        return JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", account))!["wallet"]?[resource]?.GetValue<double>() ?? 0;
    }

    private int StoredHonor(long account)
    {
        using var db = _game.Server.Database.OpenConnection();
        return (int)JsonNode.Parse(Scalar(db, "SELECT arena_json FROM arena_players WHERE account_id = $a;", account))!["honor"]!;
    }

    // With a PvP event running an arena fight is the event's, which moves no honor: this server runs none.
    private void NoPvpEvent() =>
        _game.Server.Content.Templates["e_events_arena_clash"]["components"]!["Events"]!["durationHours"] = 0;

    // With a PvP event running the event's fight is begun from its page: reported as one, it moves the event's tally and no honor.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSecondAccountFightsTheFirstsSquadFromTheTownAndBothHonorsMove(bool pvpEvent)
    {
        if (!pvpEvent) NoPvpEvent();
        else _game.RunPvpEventNow();
        _game.PickCommanderThenRestart();
        Kethrune.Core.GameLog.Sink = (_, line) => { lock (Logged) Logged.Add(line); };
        var (playerId, rivalId) = SeedOnServer();
        _game.NextRun();
        using var p = new ScenarioDriver(pvpEvent ? "arena-event-" : "arena-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        var town = (TownScene)ServiceLocator.SceneManager!.getActiveScene()!;
        // The arena building's gauge: open with the research done, full with five energy.
        var gauge = town.TownElements!.ArenaEnergy!;
        Assert.True(gauge.Gauge!.ActiveInHierarchy);
        Assert.Equal(1f, gauge.EnergyFill!.ClipRect.Width);

        // The town's arena door opens the hall, which shows what the server keeps.
        p.Tap(town.TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        p.Until(() => pvp.Honor == SeededHonor, "the honor from the server", 30);
        p.Wait(0.5f);
        Assert.Contains(ArenaTexts.Loc("arena_honor", "500"), p.Texts());
        Assert.Contains(ArenaTexts.TitleName(2), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Wait(1.5f);
        p.Shot("hall");
        int energy = pvp.Energy;
        Assert.True(energy >= 1);

        // The boards rank both accounts.
        p.Tap(lobby.LeaderboardButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaLeaderboardPopup { Shown.Count: 2 }, "the all-time board", 30);
        p.Wait(0.3f);
        Assert.Contains(p.Texts(), t => t.Contains(Rival, StringComparison.Ordinal));
        p.Shot("board");
        ServiceLocator.Popups!.CurrentPopup!.Close();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the board closed", 10);
        p.Wait(0.5f);

        PvpPlayerData rival;
        if (pvpEvent)
        {
            // The event's fight is begun from the event's page: the hall's event button, the event's tab, its fight.
            p.Tap(lobby.EventButton!.gameObject);
            p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsTabPopup, "the event's screen", 20);
            var screen = (Kethrune.Events.Screens.EventsTabPopup)ServiceLocator.Popups!.CurrentPopup!;
            p.Tap(screen.Tabs!.TabObjects[screen.EVENT]);
            p.Wait(0.5f);
            var page = Assert.IsType<Kethrune.Events.Screens.PvpEventInterior>(screen.EventTab);
            Assert.Contains(QZ.Loc("pvp_event_fight", "Events"), p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot("event-page");
            p.Tap(page.ArenaButton!.gameObject);
            p.Until(() => ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the event's fight\n" + string.Join("\n", Logged.TakeLast(8)), 30);
            rival = pvp.currentOpponent!;
            Assert.True(rival.EventPvp);
            Assert.Equal(Rival, rival.ScreenName);
        }
        else rival = ChooseTheRival(p, lobby);
        if (pvpEvent)
        {
            // The event fight's panel shows both squads, commander first, each hero at the level it fights at.
            Kethrune.Battle.Scene.PreEventPvpCombatSceneElements? EventPanel() =>
                (ServiceLocator.SceneManager?.getActiveScene() as BattleScene)?.EventPvpSceneElements;
            p.Until(() => EventPanel() is { MySlots.Count: > 0, OppSlots.Count: > 0 }, "the event panel's squads", 20);
            var panel = EventPanel()!;
            Assert.Equal(GameState.Deck!.Squad!.Cards.Count, panel.MySlots.Count);
            Assert.Equal(rival.Squad.Cards.Count, panel.OppSlots.Count);
            Assert.Equal(GameState.Deck.Squad.Commander.GetEntityTemplateId(), panel.MySlots[0].Template);
            // What it is worth is the server's for an event fight: valor, its base, the streak's bonus and the bonus
            // for the opponent's strength adding up; no one has valor yet, so neither side has a place on the board.
            p.Until(() => panel.Controller?.PvpOpponent?.battleStakes?.ContainsKey("valorRewards") == true && panel.ValorRewardNum!.text != "\u2013", "the event fight's stakes from the server", 20);
            var stakes = panel.Controller!.PvpOpponent!.battleStakes!;
            int Shown(GameTextMesh t) => int.Parse(t.text, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Shown(panel.ValorRewardNum!), Shown(panel.BaseRewardValue!) + Shown(panel.StreakBonusValue!) + Shown(panel.FighterBonusValue!));
            Assert.Equal(Kethrune.Player.JsonValues.ToDouble(stakes["valorRewards"]), Shown(panel.ValorRewardNum!));
            Assert.Equal(("\u2013", "\u2013", "0", "0"), (panel.MyRankValue!.text, panel.OppRankValue!.text, panel.MyEventCurrency!.text, panel.OppEventCurrency!.text));
            Assert.DoesNotContain(BattleTexts.Get("pvp_stake_honor_win"), p.Texts());
            // Both commanders stand, facing each other, and the sides slide in once.
            p.Until(() => panel.SlidIn, "the sides slid in", 20);
            Assert.True(panel is { MyCommanderLoaded: true, OppCommanderLoaded: true });
            Assert.True(panel.MyCommander!.IsShown && panel.OppCommander!.IsShown);
            Assert.Equal((-PvpPanelLayout.SIDE_X, PvpPanelLayout.SIDE_X), (panel.PlayerContainer!.Transform.LocalPosition.X, panel.OpponentContainer!.Transform.LocalPosition.X));
            p.Wait(1f);
            Assert.Empty(p.RawKeys());
            Assert.Contains(BattleTexts.Get("pvp_boost_button").Replace("{0}", "3"), p.Texts());
            p.Shot("event-panel");

            // The boost costs three tokens and the player has one: the other two are bought for gems first, then
            // the boost goes on by itself; the server prices and takes both, once, and the device shows its figures.
            const string Token = PreEventPvpCombatSceneElements.BATTLE_TOKEN, Gems = "e_resource_premiumgem";
            Assert.Equal(1, StoredWallet(playerId, Token));
            double gems = StoredWallet(playerId, Gems);
            p.Tap(panel.BoostButton!);
            p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>() != null, "the tokens' purchase", 10);
            var buy = Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>()!;
            p.Wait(0.4f);
            Assert.Equal(20, buy.PremiumCurrencyRequired);
            Assert.Empty(p.RawKeys());
            p.Shot("event-tokens");
            p.Tap(buy.OkButtonGO!);
            p.Until(() => panel.BoostedText!.gameObject.ActiveInHierarchy, "the boost bought", 20);
            Assert.Equal(gems - 20, StoredWallet(playerId, Gems));
            Assert.Equal(gems - 20, GameState.Player!.GetResourceValue(Gems));
            p.Wait(0.15f);
            p.Shot("event-boosted");
            var boosted = LocalServerGame.BattleOpened(p.Host);
            p.Until(() => boosted.Engine is { UsedEventPvpBoost: true, hasBegun: true }, "the boosted fight", 20);
            Assert.Equal((0.0, 0.0), (StoredWallet(playerId, Token), GameState.Player!.GetResourceValue(Token)));
            Assert.Null(panel.BoostRefusal);
        }
        p.Wait(3);
        Assert.True(ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, string.Join("\n", Logged.TakeLast(8)));

        // One energy paid on the server, the fight begun there, then the battle against the rival's squad.
        var battle = LocalServerGame.BattleOpened(p.Host);
        var engine = battle.Engine!;
        Assert.Equal(energy - 1, pvp.Energy);
        Assert.True(engine.IsPvpBattle);
        Assert.Equal(rival.BattleSeed, engine.Seed);
        Assert.Equal(rival.Squad.Slots.Count, engine.FoeTeam!.Lineup!.Slots.Count);
        Assert.Null(ServiceLocator.Popups?.CurrentPopup as ArenaOpponentPopup);
        p.Wait(1f);
        p.Shot("battle");
        // The arena's fight has a score of its own, from a package the game ships.
        Assert.Contains(ServiceLocator.SoundManager!.BackgroundMusic, s => s.IsAlive && s.gameObject.Name == "music_combat_rezed_loop_01");

        // Played to its end; the honour panel's continue (after the retreat when lost) reports it, the server settles
        // it, and the hall shows the honor it settled.
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        bool won = engine.PlayerWon;
        if (!won)
        {
            p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() is { } d && d.PVPOptions is { ActiveInHierarchy: true }, "the arena's death popup", 30);
            p.Wait(0.5f);
            p.Shot("defeat");
            p.Tap(Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()!.gameObject.Find("PVPOptions/RetreatButton")!);
        }
        PvpStreakPanel? Panel() => (won ? battle.Outcome.Victory?.StreakBonusPopup : battle.Defeat?.StreakBonusPopup)?.GetComponent<PvpStreakPanel>();
        p.Until(() => Panel() is { ContinueButton.gameObject.ActiveInHierarchy: true }, "the honour panel", 60);
        p.Wait(0.5f);
        int stake = ArenaTexts.Stake(rival, won ? "winHonorDelta" : "loseHonorDelta");
        Assert.Contains(Panel()!.HonorDelta!.text, p.Texts());
        Assert.Contains((stake >= 0 ? "+" : "") + stake, Panel()!.HonorDelta!.text);
        Assert.Empty(p.RawKeys());
        p.Shot(won ? "won" : "lost");
        p.Tap(Panel()!.ContinueButton!.gameObject);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "back in the hall (" + ServiceLocator.SceneManager?.ActiveScene + ")\n" + string.Join("\n", Logged.TakeLast(12)), 60);
        // The victory put the HUD up for its coins; the hall has none.
        p.Wait(0.5f);
        Assert.False((GameServices.Get<Kethrune.Player.IHud>() as GameHud)?.Hud?.HUDEnabled ?? false);
        Assert.Equal(pvpEvent, engine.IsEventPvpBattle);
        if (pvpEvent)
        {
            p.Until(() => Counter(playerId, won ? "pvpEventTotalWins" : "pvpEventTotalLoses") == 1, "the server taking the event fight\n" + string.Join("\n", Logged.TakeLast(12)), 30);
            Assert.Equal((SeededHonor, SeededHonor), (StoredHonor(playerId), StoredHonor(rivalId)));
            // The hall reports the fight with the valor the server paid: a win its stakes, a loss nothing.
            var hall = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
            p.Until(() => hall.EventEnd is { IsAlive: true }, "the event fight's report\n" + string.Join("\n", Logged.TakeLast(12)), 30);
            var end = hall.EventEnd!;
            Assert.Same(end, ServiceLocator.Popups?.CurrentPopup);
            int valor = (int)StoredWallet(playerId, "e_resource_pvp_flash_valor");
            Assert.Equal(won, valor > 0);
            Assert.Equal((won, valor, valor, valor, won ? 1 : 0), (end.Result!.Won, end.Result.ValorEarned, end.Result.RunValor, end.Result.TotalValor, end.Result.Streak));
            Assert.Equal(valor, Counter(playerId, "eventPvpValorRun"));
            p.Wait(1.5f);
            var texts = p.Texts();
            Assert.Contains(ArenaTexts.Loc(won ? "pvp_event_won" : "pvp_event_lost"), texts);
            Assert.Contains(PvPEventEndSequence.StreakBonusText(won ? 1 : 0), texts);
            Assert.Contains(valor.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), texts);
            Assert.Empty(p.RawKeys());
            Assert.True(end.NextMapButton!.ActiveInHierarchy);
            // The event's painted logo heads it, the stinger plays as its music.
            Assert.True(end.LogoContainer!.Find(PvPEventEndSequence.LOGO) is { ActiveInHierarchy: true });
            Assert.True(Kethrune.UI.SoundManager.HasClip(PvPEventEndSequence.MUSIC));
            p.Shot("event-report");
            p.Tap(end.gameObject.Find("ButtonContainer/OkButton")!);
            p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the report closed", 10);
            p.Wait(1f);
            Assert.True(InScene(ArenaLobbyScene.NAME));
            Assert.Null(pvp.PendingEventResult);
            Assert.Contains(ArenaTexts.Loc("arena_honor", "500"), p.Texts());
            Assert.Equal(0, pvp.Streak);
            p.Shot("hall-after");
            return;
        }
        int expected = SeededHonor + stake;
        p.Until(() => StoredHonor(playerId) == expected, "the server settling the fight\n" + string.Join("\n", Logged.TakeLast(12)), 30);
        // The defender's honor moved the other way.
        Assert.True(won ? StoredHonor(rivalId) < SeededHonor : StoredHonor(rivalId) > SeededHonor, "the rival's honor is " + StoredHonor(rivalId));
        p.Until(() => pvp.Honor == expected, "the hall told the settled honor", 30);
        p.Wait(1f);
        Assert.Contains(ArenaTexts.Loc("arena_honor", expected.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), p.Texts());
        Assert.Equal(won ? 1 : 0, pvp.Streak);
        p.Shot("hall-after");
    }

    private void Store(long account, string table, string column, string path, string value)
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "UPDATE " + table + " SET " + column + " = json_set(" + column + ", '" + path + "', json($v)) WHERE account_id = $a;";
        c.Parameters.AddWithValue("$v", value);
        c.Parameters.AddWithValue("$a", account);
        Assert.Equal(1, c.ExecuteNonQuery());
    }

    // The result panel counts what the server keeps, never figures it takes back: a win by the win's stake, a loss at
    // no honor left at nothing (the server keeps no honor below zero), and a fight the server refuses with its
    // reason in the panel and the streak and honor where the server kept them, in both languages.
    [Theory]
    [InlineData("EN", "won")]
    [InlineData("DE", "won")]
    [InlineData("EN", "lost")]
    [InlineData("DE", "lost")]
    [InlineData("EN", "refused")]
    [InlineData("DE", "refused")]
    public void TheResultPanelShowsTheHonorAndStreakTheServerKept(string language, string outcome)
    {
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        Kethrune.Core.GameLog.Sink = (_, line) => { lock (Logged) Logged.Add(line); };
        var (playerId, rivalId) = SeedOnServer();
        // The stronger side wins: the player's commander far above the rival's copy of it to win, far below to lose.
        // Each offer brings a fresh seed, so the gap must hold for every seed: at 40 the lone level-1 commander still
        // won about one fight in 25 by its rolls, at 100 none in many thousands.
        bool win = outcome != "lost";
        Store(win ? playerId : rivalId, "deck_state", "deck_json", "$.squad.cards[0].persistentData.LevelUp.currentLevel", "100");
        // A Recruit without honor loses none.
        if (!win)
        {
            foreach (long id in new[] { playerId, rivalId }) Store(id, "arena_players", "arena_json", "$.honor", "0");
            Store(playerId, "player_state", "state_json", "$.wallet." + Kethrune.Battle.Defeat.DeathPopup.REVIVE_TOKEN, "0");
        }
        _game.NextRun();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("arena-result-" + outcome + "-" + language.ToLowerInvariant() + "-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        int honor = win ? SeededHonor : 0;
        p.Until(() => pvp.Honor == honor, "the honor from the server", 30);
        p.Wait(1f);
        p.Tap(lobby.FightButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, "the offered opponents", 30);
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        var (rival, fight) = Assert.Single(choice.Entries);
        int stake = ArenaTexts.Stake(rival, win ? "winHonorDelta" : "loseHonorDelta");
        p.Wait(0.3f);
        p.Tap(fight.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host);
        var engine = battle.Engine!;
        // The server's fight no longer is the one fought: its report is refused.
        if (outcome == "refused") Store(playerId, "arena_players", "arena_json", "$.fight.seed", ((engine.Seed ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        string Sides() => "seed " + engine.Seed + ": " + string.Join(" against ", new[] { engine.PlayerTeam!, engine.FoeTeam! }
            .Select(t => string.Join(",", t.Slots.Select(s => s.TemplateId + " L" + s.Level + " hp " + s.CurrentHp + "/" + s.MaxHp))));
        Assert.True(win == engine.PlayerWon, "the " + (win ? "stronger" : "weaker") + " side " + (engine.PlayerWon ? "won" : "lost") + ", " + Sides());
        if (!win)
        {
            // Without a revive scroll the death popup keeps no empty band where the scrolls' count stood.
            Kethrune.Battle.Defeat.DeathPopup? Death() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>();
            p.Until(() => Death() is { PVPOptions.ActiveInHierarchy: true }, "the arena's death popup", 30);
            var death = Death()!;
            Assert.False(death.reviveTokensBG!.ActiveSelf);
            Assert.Equal(Kethrune.Battle.Defeat.DeathPopup.BodyY - Kethrune.Battle.Defeat.DeathPopup.BadgeBand, death.BodyText!.transform.LocalPosition.Y);
            p.Wait(0.5f);
            p.Shot("defeat");
            p.Tap(death.gameObject.Find("PVPOptions/RetreatButton")!);
        }
        PvpStreakPanel? Panel() => (win ? battle.Outcome.Victory?.StreakBonusPopup : battle.Defeat?.StreakBonusPopup)?.GetComponent<PvpStreakPanel>();
        // The panel shows only once the server has answered the report.
        p.Until(() => Panel() != null, "the result panel", 60);
        var panel = Panel()!;
        Assert.Equal(1, Calls("reportPvpResults"));
        p.Wait(1.2f);
        p.Shot("panel-early");
        p.Until(() => panel.Ready, "the panel's continue", 30);
        p.Wait(0.5f);
        var texts = p.Texts();
        Assert.Empty(p.RawKeys());
        p.Shot("panel");
        if (outcome == "refused")
        {
            Assert.True(panel.Refused);
            Assert.Equal(BattleTexts.Get(PvpStreakPanel.TITLE_REFUSED), texts.First(t => t == BattleTexts.Get(PvpStreakPanel.TITLE_REFUSED)));
            // The fight not fought from its seed is told in the player's words, drawn over as many lines as it takes.
            Assert.Equal(Kethrune.Core.QZ.Loc(Kethrune.Net.RefusalText.ReplayKey, Kethrune.Core.LangConstants.SYSTEM_SHEET), panel.RefusalText!.text);
            Assert.Contains(texts, t => t.Length > 10 && panel.RefusalText.text.StartsWith(t.Trim(), StringComparison.Ordinal));
            Assert.False(panel.HonorDelta!.gameObject.ActiveInHierarchy);
            // Nothing moved on either side: the honor and the streak stand where the server keeps them.
            Assert.Equal((SeededHonor, 0), (StoredHonor(playerId), pvp.Streak));
            Assert.Contains(SeededHonor.ToString("N0", Kethrune.Core.LocalFormat.Current), texts);
        }
        else
        {
            int kept = StoredHonor(playerId);
            Assert.Equal(win ? SeededHonor + stake : 0, kept);
            // Counted from the honor the server had, by what it moved.
            Assert.Equal((win ? SeededHonor : 0, kept - (win ? SeededHonor : 0)), (panel.StartingHonor, panel.DeltaHonor));
            Assert.Contains(kept.ToString("N0", Kethrune.Core.LocalFormat.Current), texts);
            Assert.Contains(panel.HonorDelta!.text, texts);
            Assert.Equal(win ? "+" + stake : "0", panel.HonorDelta.text);
            Assert.Equal(win ? 1 : 0, pvp.Streak);
            Assert.Equal(win ? 1 : 0, (int)panel.EndingStreak);
        }
        // The panel's continue leaves for the hall with no second word of the server's answer.
        p.Tap(panel.ContinueButton!.gameObject);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "back in the hall", 60);
        p.Wait(1f);
        Assert.Null(ServiceLocator.Popups?.CurrentPopup);
        Assert.Equal(1, Calls("reportPvpResults"));
        Assert.Equal(pvp.Honor, StoredHonor(playerId));
        p.Shot("hall");
    }

    /// <summary>
    /// The server's stake moves after the device took it: a won arena fight waits for the server's answer and shows
    /// the experience the server paid, and every hero ends where the server stores it.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AWonArenaFightShowsAndAppliesTheExperienceTheServerPaid(string language)
    {
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        Store(playerId, "deck_state", "deck_json", "$.squad.cards[0].persistentData.LevelUp.currentLevel", "100");
        _game.NextRun();
        DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("arena-pay-" + language.ToLowerInvariant() + "-");
        var (lobby, pvp) = FromTheTownToTheHall(p);
        p.Tap(lobby.FightButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, "the offered opponents", 30);
        var (_, fight) = Assert.Single(((ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!).Entries);
        p.Wait(0.3f);
        p.Tap(fight.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host);
        // The device was offered no experience; the server now pays some.
        Assert.Equal(0, (int)Kethrune.Player.JsonValues.ToDouble(pvp.currentOpponent!.battleStakes?.GetValueOrDefault("xpReward")));
        Store(playerId, "arena_players", "arena_json", "$.fight.battleStakes.xpReward", "40");
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.True(battle.Engine!.PlayerWon);
        var victory = battle.Outcome.Victory!;
        p.Until(() => victory.XpShown.Count > 0, "the experience shown", 60);
        p.Wait(0.6f);
        p.Shot("experience");
        p.Until(() => victory.StreakBonusPopup?.GetComponent<PvpStreakPanel>() is { Ready: true }, "the result panel", 60);
        var answer = Assert.IsType<Kethrune.Battle.Reports.PveReportAnswer>(victory.ServerAnswer);
        Assert.NotEmpty(answer.Heroes);
        foreach (var (unit, xp) in victory.XpShown)
        {
            var paid = answer.Heroes[unit.EntityId!];
            Assert.True(paid.Share >= 40, "the server paid " + paid.Share);
            Assert.Equal(paid.Share + (paid.BonusWhole ? paid.KillBonus : 0), xp);
        }
        Assert.NotEmpty(victory.XpShown);
        p.Shot("panel");
        using var db = _game.Server.Database.OpenConnection();
        var stored = JsonNode.Parse(Scalar(db, "SELECT deck_json FROM deck_state WHERE account_id = $a;", playerId))!["squad"]!["cards"]!.AsArray().OfType<JsonObject>()
            .ToDictionary(c => (string)c["id"]!, c => ((int)c["persistentData"]!["LevelUp"]!["currentLevel"]!, (int)(c["persistentData"]!["LevelUp"]!["xpInLevel"] ?? 0)));
        foreach (var card in GameState.Deck!.Squad.Cards)
            if (card.GetKethruneEntityId() is { } id && card.GetComponent<Kethrune.Heroes.LevelUpComponent>() is { } levels)
                Assert.Equal((id, stored[id]), (id, (levels.CurrentLevel, levels.XpInLevel)));
    }

    // The town's arena button, and the hall once it shows the seeded honor from the server.
    private static (ArenaLobbyScene Lobby, PvpManager Pvp) FromTheTownToTheHall(ScenarioDriver p)
    {
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        p.Until(() => pvp.Honor == SeededHonor, "the honor from the server", 30);
        p.Wait(1f);
        return (lobby, pvp);
    }

    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"" + method + "\"").Length - 1);

    // The hall's opponent choice offers the other account's squad with the server's stakes; its fight is chosen.
    private PvpPlayerData ChooseTheRival(ScenarioDriver p, ArenaLobbyScene lobby)
    {
        p.Tap(lobby.FightButton!.gameObject);
        p.Wait(2);
        Assert.True(ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup, string.Join("\n", Logged.TakeLast(15)));
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 } || (ServiceLocator.Popups?.CurrentPopup as ArenaOpponentPopup)?.StatusText?.text is { Length: > 0 } t && t != ArenaTexts.Loc("arena_loading"), "the offered opponents (" + ServiceLocator.Popups?.CurrentPopup?.PopupName + ")", 30);
        Assert.True(ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, (ServiceLocator.Popups?.CurrentPopup as ArenaOpponentPopup)?.StatusText?.text + " / " + string.Join("|", Logged.Where(l => l.Contains("Pvp") || l.Contains("pvp") || l.Contains("opponent"))));
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        var (rival, fight) = Assert.Single(choice.Entries);
        Assert.Equal(Rival, rival.ScreenName);
        Assert.NotNull(rival.BattleSeed);
        Assert.Equal(25, ArenaTexts.Stake(rival, "winHonorDelta"));
        p.Wait(0.3f);
        Assert.Contains(Rival, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("choose");
        p.Tap(fight.gameObject);
        p.Until(() => choice.Fighting || ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the fight chosen", 10);
        return rival;
    }

    // The town's event button opens the arena event's page: the commander's level in its bonus line, the arena
    // energy the server holds, and the event's own fight.
    [Fact]
    public void TheArenaEventsPageFromTheTownShowsTheEnergyAndTheCommandersBonusAndLeadsToTheEventsFight()
    {
        const string Event = "e_events_arena_clash";
        // This server runs the arena event alone, so the town's event button is the arena event's.
        _game.RunOnlyEvents(Event);
        _game.PickCommanderThenRestart();
        SeedOnServer();
        _game.NextRun();
        using var p = new ScenarioDriver("arena-event-page-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements is { } e
            && e.EventButtonIds.Contains(Event), "the town with the arena event's button", 90);
        var elements = ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!;
        var button = elements.EventButtons[elements.EventButtonIds.IndexOf(Event)];
        p.Until(() => button.gameObject.ActiveInHierarchy, "the arena event's button on show", 20);
        p.Tap(button.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsTabPopup, "the event's screen", 20);
        var page = Assert.IsType<Kethrune.Events.Screens.PvpEventInterior>(((Kethrune.Events.Screens.EventsTabPopup)ServiceLocator.Popups!.CurrentPopup!).EventTab);
        p.Wait(1f);
        var texts = p.Texts();
        int level = GameState.Deck!.CommanderLevel;
        Assert.True(level >= 1);
        Assert.Contains(Kethrune.Events.Screens.PvpEventInterior.BonusLine(page.Event, Event, level), texts);
        double energy = GameState.Player!.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY);
        Assert.Equal(5, energy);
        Assert.Contains(Kethrune.Events.Screens.PvpEventInterior.EnergyLine(energy, 0).Text, texts);
        Assert.True(page.AvailableContainer!.ActiveInHierarchy && !page.NextKeyContainer!.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        Assert.Contains(QZ.Loc("pvp_event_fight", "Events"), texts);
        p.Shot("page");
        // Its fight is the event's: against the rival its queue offers, on the event's panel, for one energy.
        p.Tap(page.ArenaButton!.gameObject);
        p.Until(() => (ServiceLocator.SceneManager?.getActiveScene() as BattleScene)?.EventPvpSceneElements is { MySlots.Count: > 0 }, "the event fight's panel", 30);
        Assert.Null(ServiceLocator.Popups?.CurrentPopup as Kethrune.Events.Screens.EventsTabPopup);
        Assert.Equal(Rival, GameServices.Get<IPvp>().currentOpponent?.ScreenName);
        Assert.Equal(energy - 1, GameState.Player!.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY));
        p.Wait(1f);
        p.Shot("event-panel");
    }

    // The town's first visit points at the world map, and no other building takes a tap (nor Escape a popup) until
    // that step is taken: the player walks to the map and back once the doors are fully open.
    internal static TownScene TownPastItsPointer(ScenarioDriver p)
    {
        p.Until(() => RoadSteps.Active<TownScene>() is { TownElements: not null } && RoadSteps.DoorsOpen, "the town", 90);
        p.Until(() => Kethrune.UI.SpotlightMaskPopup.SpotLightVisible, "the town's pointer at the world map", 10);
        p.Tap(Kethrune.UI.SpotlightMaskPopup.ActiveInstance!.SpotlightTarget!);
        p.Until(() => RoadSteps.Active<Kethrune.WorldMap.WorldMapScene>() is { MissionsPlaced: true } && RoadSteps.DoorsOpen, "the world map", 60);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => RoadSteps.Active<TownScene>() is { TownElements: not null } && RoadSteps.DoorsOpen, "the town again", 60);
        p.Wait(0.5f);
        Assert.False(Kethrune.UI.SpotlightMaskPopup.SpotLightVisible);
        return RoadSteps.Active<TownScene>()!;
    }

    // No arena energy, the refill just begun on the server's clock; the gems and energy packs given.
    private void SeedNoEnergy(long player, double gems, int packs)
    {
        using var db = _game.Server.Database.OpenConnection();
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!.AsObject();
        var wallet = state["wallet"]!.AsObject();
        wallet[ResourceComponent.RESOURCE_PVP_ENERGY] = 0;
        wallet[ResourceComponent.RESOURCE_GEMS] = gems;
        if (state["tickers"] is not JsonObject tickers) state["tickers"] = tickers = new JsonObject();
        tickers[ResourceComponent.RESOURCE_PVP_ENERGY] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (packs > 0)
        {
            if (state["inventory"] is not JsonArray inventory) state["inventory"] = inventory = new JsonArray();
            inventory.Add(new JsonObject { ["resource"] = ResourceComponent.RESOURCE_PVP_ENERGY_PACK, ["quantity"] = packs });
        }
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, state.ToJsonString());
    }

    private void SetStoredGems(long account, double gems)
    {
        using var db = _game.Server.Database.OpenConnection();
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", account))!.AsObject();
        state["wallet"]!.AsObject()[ResourceComponent.RESOURCE_GEMS] = gems;
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", account, state.ToJsonString());
    }

    private ArenaLobbyScene HallFromTheTown(ScenarioDriver p)
    {
        var town = TownPastItsPointer(p);
        p.Tap(town.TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME) && RoadSteps.DoorsOpen, "the arena hall", 30);
        p.Wait(1f);
        return (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
    }

    // The hall's narrator speaks in its bubble (of the event's time left while a PvP event runs, when the event's
    // button and the valor held show too); its buttons make way for the leaderboard and come back after it; the
    // friends button opens the friends on their adding tab, the event's button the event's leaderboard.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHallsNarratorFriendsAndEventButtonsAndItsButtonsMakeWayForItsPopups(bool pvpEvent)
    {
        const string Event = "e_events_arena_clash";
        if (pvpEvent) _game.RunOnlyEvents(Event);
        else NoPvpEvent();
        _game.PickCommanderThenRestart();
        SeedOnServer();
        _game.NextRun();
        using var p = new ScenarioDriver(pvpEvent ? "arena-hall-event-" : "arena-hall-");
        var hall = HallFromTheTown(p);
        p.Wait(1f);
        bool Shown(Kethrune.Engine.GameObject? o) => o is { ActiveInHierarchy: true };
        Assert.True(Shown(hall.Narrator?.gameObject) && Shown(hall.SpeechBubbleRoot) && Shown(hall.FriendsButton?.gameObject));
        string plain = QZ.Loc("pvp_arena_speech_text", "General");
        var texts = p.Texts();
        // The bubble wraps its line: what is drawn is the line in pieces.
        Assert.Contains(texts, t => t.Length > 8 && hall.NarratorText!.Text.StartsWith(t, StringComparison.Ordinal));
        Assert.Equal(pvpEvent, hall.NarratorText!.Text != plain);
        Assert.Equal(pvpEvent, Shown(hall.EventButton?.gameObject));
        Assert.Equal(pvpEvent, Shown(hall.ValorContainer));
        if (pvpEvent)
        {
            Assert.Contains(ArenaTexts.Loc("arena_valor", "0"), texts);
            Assert.Contains(hall.EventTimeText!.Text, hall.NarratorText.Text);
        }
        Assert.False((GameServices.Get<Kethrune.Player.IHud>() as GameHud)?.Hud?.HUDEnabled ?? false);
        Assert.Empty(p.RawKeys());
        p.Shot("hall");

        p.Tap(hall.LeaderboardButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaLeaderboardPopup, "the boards", 20);
        p.Wait(0.5f);
        Assert.False(Shown(hall.ButtonRoot) || Shown(hall.Narrator?.gameObject) || Shown(hall.SpeechBubbleRoot) || Shown(hall.EventButton?.gameObject));
        Assert.DoesNotContain(ArenaTexts.Loc("arena_find_match"), p.Texts());
        p.Shot("board");
        ServiceLocator.Popups!.CurrentPopup!.Close();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the boards closed", 10);
        p.Wait(0.3f);
        Assert.True(Shown(hall.ButtonRoot) && Shown(hall.Narrator?.gameObject) && Shown(hall.SpeechBubbleRoot));
        Assert.Equal(pvpEvent, Shown(hall.EventButton?.gameObject));

        p.Tap(hall.FriendsButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Social.FriendsPopup, "the friends", 20);
        p.Wait(0.5f);
        Assert.Equal(Kethrune.Social.FriendsPopup.ADD_FRIEND_TAB, ((Kethrune.Social.FriendsPopup)ServiceLocator.Popups!.CurrentPopup!).currentTab);
        Assert.Empty(p.RawKeys());
        p.Shot("friends");
        ServiceLocator.Popups!.CurrentPopup!.Close();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the friends closed", 10);
        if (!pvpEvent) return;

        p.Wait(0.3f);
        p.Tap(hall.EventButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsTabPopup, "the event's screen", 20);
        p.Wait(1f);
        var screen = (Kethrune.Events.Screens.EventsTabPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Equal(screen.LEADERBOARD, screen.Tabs!.SelectedTab);
        Assert.Empty(p.RawKeys());
        // The board's headline ("Earn marks to join the leaderboard" until the player ranks) stays off its prize box.
        var board = screen.gameObject.GetComponentInChildren<Kethrune.Events.Screens.EventLeaderboardInterior>()!;
        static bool Under(Kethrune.Engine.GameObject go, Kethrune.Engine.GameObject root) { for (var q = go; q != null; q = q.Parent) if (q == root) return true; return false; }
        var prizeBox = board.gameObject.Find("PrizeBox")!;
        var headline = p.Input.LastFrame.Where(c => c.Kind == Kethrune.Engine.DrawKind.Text && c.Source != null && Under(c.Source, board.MyRankText!.gameObject)).ToList();
        Assert.NotEmpty(headline);
        foreach (var line in headline)
            Assert.DoesNotContain(p.Input.LastFrame, c => c.Kind == Kethrune.Engine.DrawKind.Quad && c.Source != null && Under(c.Source, prizeBox) && c.Bounds is { } q && line.Bounds is { } t
                && q.X < t.XMax && t.X < q.XMax && q.Y < t.YMax && t.Y < q.YMax);
        p.Shot("event-board");
    }

    // Out of energy in the hall, holding no pack: find match sells three energy for gems. The server prices and
    // takes them; when it refuses (the gems spent elsewhere) the hall says so and nothing is taken on either side;
    // bought, the opponents are offered once the server has answered.
    [Fact]
    public void WithoutEnergyTheHallSellsEnergyForGemsAndARefusalTakesNothing()
    {
        const string Energy = ResourceComponent.RESOURCE_PVP_ENERGY, Gems = ResourceComponent.RESOURCE_GEMS;
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        SeedNoEnergy(playerId, 500, 0);
        _game.NextRun();
        using var p = new ScenarioDriver("arena-buy-energy-");
        var lobby = HallFromTheTown(p);
        Assert.Equal(0, GameState.Player!.GetResourceValue(Energy));
        Assert.Contains(lobby.EnergyText!.Text, p.Texts());

        Kethrune.Shop.OutOfResourcePopupBehavior Offer()
        {
            p.Tap(lobby.FightButton!.gameObject);
            p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>() != null, "the energy's purchase", 10);
            var offer = PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>()!;
            Assert.Equal((Energy, ArenaLobbyScene.ENERGY_PURCHASE), (offer.ResourceRequired, offer.AmountRequired));
            Assert.True(offer.PremiumCurrencyRequired > 0 && offer.OkButtonGO!.ActiveInHierarchy);
            p.Wait(0.4f);
            Assert.Empty(p.RawKeys());
            return offer;
        }

        // The gems went elsewhere meanwhile: the server refuses, the hall tells it, and no energy or gem moves.
        var buy = Offer();
        p.Shot("energy-offer");
        SetStoredGems(playerId, 0);
        p.Tap(buy.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the refusal", 20);
        p.Wait(0.4f);
        Assert.Contains(ArenaTexts.Loc("arena_energy_refused"), p.Texts());
        Assert.Null(PopupManager.Instance.GetShownPopup<ArenaOpponentPopup>());
        Assert.Equal((0, 500), (GameState.Player.GetResourceValue(Energy), GameState.Player.GetResourceValue(Gems)));
        Assert.Equal((0, 0), (StoredWallet(playerId, Energy), StoredWallet(playerId, Gems)));
        p.Shot("energy-refused");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the hall after the refusal", 10);
        Assert.Contains(ArenaTexts.Loc("arena_energy", "0 / " + GameState.Player.GetMaxValue(Energy)), p.Texts());

        // Bought: the server takes its own price, and the opponents follow its answer.
        SetStoredGems(playerId, 500);
        buy = Offer();
        int price = buy.PremiumCurrencyRequired;
        p.Tap(buy.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ArenaOpponentPopup, "the opponents after the purchase", 20);
        Assert.False(lobby.PurchasePending);
        Assert.Equal((3, 500 - price), (StoredWallet(playerId, Energy), StoredWallet(playerId, Gems)));
        Assert.Equal(3, GameState.Player.GetResourceValue(Energy));
        p.Wait(1f);
        p.Shot("energy-bought-opponents");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the hall", 10);
        p.Wait(0.6f);
        Assert.Contains(ArenaTexts.Loc("arena_energy", "3 / " + GameState.Player.GetMaxValue(Energy)), p.Texts());
        // The hall's gems are what is left, and lead to the shop's gems; no streak is shown without one.
        Assert.Equal((500 - price).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), lobby.PremiumText!.Text);
        Assert.Contains(lobby.PremiumText.Text, p.Texts());
        Assert.False(lobby.StreakText!.gameObject.ActiveInHierarchy);
        p.Shot("hall-after-purchase");
        p.Tap(lobby.PremiumButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.ShopPopup { Tab: Kethrune.Shop.ShopTabs.TREASURES }, "the shop's gems", 10);
    }

    // Out of energy with an energy pack: find match offers the pack; used, the server refills the energy from it
    // and the opponents are offered.
    [Fact]
    public void WithoutEnergyTheHallOffersAHeldEnergyPackFirst()
    {
        const string Energy = ResourceComponent.RESOURCE_PVP_ENERGY, Pack = ResourceComponent.RESOURCE_PVP_ENERGY_PACK;
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        SeedNoEnergy(playerId, 500, 1);
        _game.NextRun();
        using var p = new ScenarioDriver("arena-energy-pack-");
        var lobby = HallFromTheTown(p);
        Assert.Equal((0, 1), (GameState.Player!.GetResourceValue(Energy), GameState.Player.GetResourceValue(Pack)));
        p.Tap(lobby.FightButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.OutOfEnergyPopup, "the energy pack's offer", 10);
        var offer = (Kethrune.Shop.OutOfEnergyPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Null(PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>());
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot("pack-offer");
        p.Tap(offer.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ArenaOpponentPopup, "the opponents after the pack", 20);
        int max = GameState.Player.GetMaxValue(Energy);
        Assert.Equal((max, 0), (GameState.Player.GetResourceValue(Energy), GameState.Player.GetResourceValue(Pack)));
        p.Until(() => StoredWallet(playerId, Energy) == max, "the server's refill", 20);
        p.Wait(0.5f);
        p.Shot("pack-used-opponents");
    }

    // The player has fought the event before (three won, one lost, 120 valor) and has no arena energy left: the
    // refill has just begun on the server's clock.
    private void SeedEventRecord(long player, double valor, double gems)
    {
        using var db = _game.Server.Database.OpenConnection();
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!.AsObject();
        var counters = state["counters"]!.AsObject();
        counters["pvpEventTotalWins"] = 3;
        counters["pvpEventTotalLoses"] = 1;
        var wallet = state["wallet"]!.AsObject();
        wallet["e_resource_pvp_flash_valor"] = valor;
        wallet[ResourceComponent.RESOURCE_PVP_ENERGY] = 0;
        wallet["e_resource_premiumgem"] = gems;
        if (state["tickers"] is not JsonObject tickers) state["tickers"] = tickers = new JsonObject();
        tickers[ResourceComponent.RESOURCE_PVP_ENERGY] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, state.ToJsonString());
    }

    // From the town, the arena event's page (no energy: the time to the next, and the way to the hall sells energy
    // for gems, priced and taken by the server) and its own page by taps: the player's event wins and losses, the
    // valor with the next prize, the enlisting of heroes, and the rules opened by themselves the first time only.
    [Fact]
    public void TheArenaEventsOwnPageShowsTheRecordAndTheRulesOnceAndWithoutEnergyItsPageSellsEnergyFirst()
    {
        const string Event = "e_events_arena_clash", Energy = ResourceComponent.RESOURCE_PVP_ENERGY, Gems = "e_resource_premiumgem";
        _game.RunOnlyEvents(Event);
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        SeedEventRecord(playerId, 120, 500);
        _game.NextRun();
        using var p = new ScenarioDriver("arena-event-tab-");
        TownPastItsPointer(p);
        p.Until(() => RoadSteps.Active<TownScene>() is { TownElements: { } e } && e.EventButtonIds.Contains(Event), "the town with the arena event's button", 30);
        Kethrune.Events.Screens.PvpEventInterior OpenPage()
        {
            // The town lays its event buttons out again as the events change: the button is looked up each time.
            GameButton Button()
            {
                var elements = ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!;
                return elements.EventButtons[elements.EventButtonIds.IndexOf(Event)];
            }
            p.Until(() => Button().gameObject.ActiveInHierarchy && ServiceLocator.Popups?.CurrentPopup == null, "the arena event's button on show", 20);
            var button = Button();
            p.Wait(0.5f);
            p.Tap(button.gameObject);
            p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsTabPopup, "the event's screen (" + ServiceLocator.Popups?.CurrentPopup?.PopupName + ")", 20);
            p.Wait(1f);
            return Assert.IsType<Kethrune.Events.Screens.PvpEventInterior>(((Kethrune.Events.Screens.EventsTabPopup)ServiceLocator.Popups!.CurrentPopup!).EventTab);
        }
        var page = OpenPage();
        Assert.Equal(0, GameState.Player!.GetResourceValue(Energy));
        Assert.True(page.NextKeyContainer!.ActiveInHierarchy && !page.AvailableContainer!.ActiveInHierarchy);
        double toNext = GameState.Player.GetTimeUntilNextTick(Energy);
        Assert.InRange(toNext, 1, 1_800_000);
        Assert.Contains(page.NextKeyTime!.text, p.Texts());
        Assert.Matches(@"^\d+M( \d+S)?$", page.NextKeyTime.text);
        Assert.Contains(Kethrune.Events.Screens.EventsTabPopup.Loc("pvp_event_next_energy"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("page-no-energy");

        // Its own page: the rules first, by themselves, over the arena's panel.
        p.Tap(page.DetailsButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventRulesPopup, "the rules, by themselves", 20);
        Assert.Equal(1, GameState.Player.GetFlagValue(Event + Kethrune.Events.Screens.GearEventInfoTab.AUTO_POPPED));
        Assert.True(Kethrune.UI.PopupManager.Instance.Popups.Count == 2, string.Join(",", Kethrune.UI.PopupManager.Instance.Popups.Select(x => x.PopupName)));
        p.Wait(0.5f);
        p.Shot("rules-once");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsPopup { PvPTab: not null }, "the arena's panel", 20);
        var popup = (Kethrune.Events.Screens.EventsPopup)ServiceLocator.Popups!.CurrentPopup!;
        var tab = popup.PvPTab!;
        p.Wait(1f);
        var texts = p.Texts();
        string L(string key) => Kethrune.Events.Screens.EventsTabPopup.Loc(key);
        Assert.Equal((L(Event + "_wins"), "3", L(Event + "_losses"), "1"), (tab.WinText!.text, tab.WinValue!.text, tab.LoseText!.text, tab.LoseValue!.text));
        Assert.All(new[] { tab.WinValue.text, tab.LoseValue.text, tab.EnlistButtonText!.text, L(Event + "_right_announce") }, t => Assert.Contains(t, texts));
        // 120 valor: the next prize at 250, the bar a fifth of the way from the prize at 100 taken.
        Assert.Equal(("120", "250"), (tab.CurrentCurrencyAmount!.text, tab.NextThresholdValue!.text));
        Assert.Equal(20f / 150f, tab.RewardBarFill!.ClipRect.Width, 3);
        Assert.Equal("e_resource_premiumgem", tab.RewardShown);
        // Entered for free: no keys to count or wait for, and the go button starts a fight.
        Assert.False(tab.AvailableContainer!.ActiveInHierarchy || tab.NextKeyContainer!.ActiveInHierarchy || tab.ButtonIcon!.ActiveInHierarchy);
        Assert.Equal(nameof(Kethrune.Events.Screens.EventsPopup.OnEnterClicked), tab.GoButton!.messageName);
        Assert.Empty(p.RawKeys());
        p.Shot("own-page");

        // Enlist opens the shop's heroes.
        p.Tap(tab.EnlistButton!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Shop.ShopPopup { Tab: Kethrune.Shop.ShopPopup.HEROES }, "the shop's heroes", 20);
        p.Wait(0.5f);
        p.Shot("enlist");
        // Escape closes the shop, then the panel, back to the town.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsPopup, "the panel after the shop", 10);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the town after the panel", 10);

        // Shown again from the town's button, the panel does not open the rules again.
        page = OpenPage();
        p.Tap(page.DetailsButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Events.Screens.EventsPopup, "the panel again", 20);
        p.Wait(0.5f);
        Assert.IsType<Kethrune.Events.Screens.EventsPopup>(ServiceLocator.Popups?.CurrentPopup);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the town once more", 10);

        // With no energy the page's way to the hall sells three first; the server prices and takes the gems.
        page = OpenPage();
        p.Tap(page.ArenaButton!.gameObject);
        p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>() != null, "the energy's purchase", 10);
        var buy = Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>()!;
        Assert.Same(buy, page.EnergyPurchase);
        Assert.Equal(3, buy.AmountRequired);
        Assert.True(buy.PremiumCurrencyRequired > 0);
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot("energy-purchase");
        p.Tap(buy.OkButtonGO!);
        // The purchase goes on to the event's fight, which takes one of the three.
        p.Until(() => ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the event's fight after the purchase", 30);
        p.Until(() => StoredWallet(playerId, Energy) == 2, "the server's energy", 20);
        Assert.Equal(500 - buy.PremiumCurrencyRequired, StoredWallet(playerId, Gems));
        Assert.Equal(2, GameState.Player!.GetResourceValue(Energy));
        Assert.True(GameServices.Get<IPvp>().currentOpponent is { EventPvp: true });
        p.Wait(1f);
        p.Shot("event-fight");
    }

    private const string LogId = "msg-arena-1", NewerLogId = "msg-arena-2";

    // The rival beat the player's squad an hour ago (and, with a newer log, again ten minutes ago): the battle logs
    // the server left in the player's inbox.
    private void SeedBattleLog(long player, string type = "battle", bool newer = false)
    {
        using var db = _game.Server.Database.OpenConnection();
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!.AsObject();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        JsonObject Log(string id, long at) => new()
        {
            ["receivedOn"] = at, ["acked"] = false,
            ["contents"] = new JsonObject
            {
                ["messageId"] = id, ["sentOn"] = at,
                ["body"] = new JsonObject
                {
                    ["senderId"] = _rivalUserId, ["screenName"] = Rival, ["type"] = type,
                    ["args"] = new JsonObject { ["winningTeam"] = _rivalUserId, ["honorDelta"] = "-10", ["battleTimestamp"] = at, ["championLevel"] = 1 },
                },
            },
        };
        var inbox = new JsonObject { [LogId] = Log(LogId, now - 3_600_000) };
        if (newer) inbox[NewerLogId] = Log(NewerLogId, now - 600_000);
        state["inbox"] = inbox;
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, state.ToJsonString());
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ARevengeIsFoughtOnceAndItsBattleLogGoesWithIt(string language)
    {
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        Kethrune.Core.GameLog.Sink = (_, line) => { lock (Logged) Logged.Add(line); };
        var (playerId, _) = SeedOnServer();
        SeedBattleLog(playerId, newer: true);
        _game.NextRun();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("arena-revenge-" + language.ToLowerInvariant() + "-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        Assert.Equal(language, Language.currentLanguage.ToString());
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        p.Until(() => pvp.Honor == SeededHonor, "the honor from the server", 30);
        p.Wait(1f);
        Kethrune.Social.PlayerInboxPopup? Inbox() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Social.PlayerInboxPopup>();
        void OpenLog()
        {
            var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
            p.Tap(lobby.InboxButton!.gameObject);
            p.Until(() => Inbox()?.Page != null, "the battle log", 30);
            p.Wait(0.5f);
        }

        // The older log's Revenge: the fight back begins, and with it that log, not the newer one from the same
        // rival, is used up on the server and the device.
        OpenLog();
        Assert.NotNull(Inbox()!.Page!.Find("Entry_" + LogId));
        Assert.Empty(p.RawKeys());
        p.Shot("log");
        p.Tap(Inbox()!.Page!.Find("Entry_" + LogId)!.Find("CallbackButtonObject")!);
        p.Until(() => ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the fight back\n" + string.Join("\n", Logged.TakeLast(12)), 30);
        var battle = LocalServerGame.BattleOpened(p.Host);
        Assert.Equal(_rivalUserId, battle.Engine!.ReportContext.OpponentUserId);
        Assert.Null(Kethrune.Social.InboxManager.Of(GameContext.Of(p.Host)).GetMessageById(LogId));
        Assert.NotNull(Kethrune.Social.InboxManager.Of(GameContext.Of(p.Host)).GetMessageById(NewerLogId));
        using (var db = _game.Server.Database.OpenConnection())
        {
            var inbox = Kethrune.DevServer.Shared.PlayerStore.ReadStored(db, playerId)!["inbox"]?.AsObject();
            Assert.False(inbox?.ContainsKey(LogId) ?? false, "the log is still on the server");
            Assert.True(inbox?.ContainsKey(NewerLogId) ?? false, "the newer log went on the server");
        }
        p.Wait(1f);
        p.Shot("revenge");

        // Fought to its end and reported; back in the hall the battle log has no fight back left to offer.
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        bool won = battle.Engine.PlayerWon;
        if (!won)
        {
            p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() is { } d && d.PVPOptions is { ActiveInHierarchy: true }, "the arena's death popup", 30);
            p.Tap(Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()!.gameObject.Find("PVPOptions/RetreatButton")!);
        }
        PvpStreakPanel? Panel() => (won ? battle.Outcome.Victory?.StreakBonusPopup : battle.Defeat?.StreakBonusPopup)?.GetComponent<PvpStreakPanel>();
        p.Until(() => Panel() is { ContinueButton.gameObject.ActiveInHierarchy: true }, "the honour panel", 60);
        p.Wait(0.5f);
        p.Tap(Panel()!.ContinueButton!.gameObject);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "back in the hall\n" + string.Join("\n", Logged.TakeLast(12)), 60);
        p.Until(() => StoredHonor(playerId) != SeededHonor || !won && SeededHonor == 0, "the server settling the revenge", 30);
        p.Wait(1f);
        OpenLog();
        // The battles' tab has the older log no more; the newer still offers its fight back.
        if (Inbox()!.currentTab != Kethrune.Social.PlayerInboxPopup.BATTLE_TAB)
            p.Tap(Inbox()!.TabButtons[Kethrune.Social.PlayerInboxPopup.BATTLE_TAB].gameObject);
        p.Until(() => Inbox() is { currentTab: Kethrune.Social.PlayerInboxPopup.BATTLE_TAB, Page: not null }, "the battles' tab", 10);
        p.Wait(0.3f);
        Assert.Null(Inbox()!.Page!.Find("Entry_" + LogId));
        Assert.NotNull(Inbox()!.Page!.Find("Entry_" + NewerLogId)?.Find("CallbackButtonObject"));
        Assert.Empty(p.RawKeys());
        p.Shot("log-after");
    }

    [Fact]
    public void ARevengeWithoutEnergyOffersTheEnergyAndIsFoughtOnceItIsBought()
    {
        const string Energy = ResourceComponent.RESOURCE_PVP_ENERGY, Gems = ResourceComponent.RESOURCE_GEMS;
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        SeedBattleLog(playerId);
        SeedNoEnergy(playerId, 500, 0);
        _game.NextRun();
        using var p = new ScenarioDriver("arena-revenge-energy-");
        var lobby = HallFromTheTown(p);
        Assert.Equal(0, GameState.Player!.GetResourceValue(Energy));
        p.Tap(lobby.InboxButton!.gameObject);
        Kethrune.Social.PlayerInboxPopup? Inbox() => PopupManager.Instance.GetShownPopup<Kethrune.Social.PlayerInboxPopup>();
        p.Until(() => Inbox()?.Page?.Find("Entry_" + LogId) != null, "the battle log's entry", 30);
        p.Wait(0.5f);

        // No dead end: the three energy are offered for gems, as the hall's own fight offers them.
        p.Tap(Inbox()!.Page!.Find("Entry_" + LogId)!.Find("CallbackButtonObject")!);
        p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>() != null, "the energy's purchase", 10);
        var buy = PopupManager.Instance.GetShownPopup<Kethrune.Shop.OutOfResourcePopupBehavior>()!;
        Assert.Equal((Energy, ArenaLobbyScene.ENERGY_PURCHASE), (buy.ResourceRequired, buy.AmountRequired));
        Assert.Null(PopupManager.Instance.GetShownPopup<OKPopupBehavior>());
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot("energy-offer");
        int price = buy.PremiumCurrencyRequired;
        p.Tap(buy.OkButtonGO!);

        // Bought on the server, then the revenge goes on by itself: one of the three energy pays for it.
        p.Until(() => ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the revenge after the purchase\n" + string.Join("\n", Logged.TakeLast(12)), 30);
        var battle = LocalServerGame.BattleOpened(p.Host);
        Assert.Equal(_rivalUserId, battle.Engine!.ReportContext.OpponentUserId);
        Assert.Equal((2, 500 - price), (StoredWallet(playerId, Energy), StoredWallet(playerId, Gems)));
        p.Wait(1f);
        p.Shot("revenge");
    }

    [Fact]
    public void TheBattleLogShowsWhoBeatTheSquadAndOffersTheirSquadAndAFightBack()
    {
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        Kethrune.Core.GameLog.Sink = (_, line) => { lock (Logged) Logged.Add(line); };
        var (playerId, _) = SeedOnServer();
        SeedBattleLog(playerId);
        _game.NextRun();
        using var p = new ScenarioDriver("arena-log-");
        var (lobby, pvp) = FromTheTownToTheHall(p);
        // The title's progress: honor 500 at title 2 of the packaged table.
        var levels = ServiceLocator.PvpTitleCurveManager!.TitleLevels;
        var (toNext, _) = ArenaTitleProgress.Of(levels, SeededHonor, 2);
        Assert.Contains(ArenaTexts.Loc("arena_honor_to_next", toNext!.Value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), p.Texts());

        // The unread log is marked on the battle log's button, and read once the log is open.
        p.Until(() => lobby.UnreadMarker!.ActiveInHierarchy, "the unread marker", 10);
        Assert.Equal("1", lobby.UnreadText!.Text);
        p.Shot("hall-unread");

        // The battle log: who attacked, that the squad was beaten, what it cost and when.
        p.Tap(lobby.InboxButton!.gameObject);
        Kethrune.Social.PlayerInboxPopup? Inbox() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Social.PlayerInboxPopup>();
        p.Until(() => Inbox()?.Page?.Find("Entry_" + LogId) != null, "the battle log's entry", 30);
        p.Until(() => !lobby.UnreadMarker!.ActiveInHierarchy, "the marker gone once read", 5);
        p.Wait(0.5f);
        var row = Inbox()!.Page!.Find("Entry_" + LogId)!;
        Assert.Contains(Rival + " attacked your squad", p.Texts());
        Assert.Contains(p.Texts(), t => t.Contains("Beaten", StringComparison.Ordinal) && t.Contains("-10", StringComparison.Ordinal));
        Assert.True(p.Texts().Any(t => t.EndsWith(" ago", StringComparison.Ordinal)), string.Join(" | ", p.Texts()));
        Assert.Empty(p.RawKeys());
        p.Shot("log");

        // The attacker's squad, as the server has it.
        p.Tap(row.Find("ViewSquadButtonObject")!);
        p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Squads.SquadViewPopup>() is { ScreenName: Rival }, "the attacker's squad", 30);
        p.Wait(1f);
        Assert.Contains(Rival, p.Texts());
        p.Shot("their-squad");

        // One of their heroes, tapped: its details are read-only, with nothing that trains, levels or equips it.
        var view = Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Squads.SquadViewPopup>()!;
        p.Until(() => view.CharacterRoot.Values.Any(a => a.GetComponent<GameButton>() != null), "their heroes standing", 20);
        double embers = GameState.Player!.GetResourceValue("e_resource_ember");
        p.Tap(view.CharacterRoot.Values.First(a => a.GetComponent<GameButton>() != null));
        Kethrune.Heroes.Details.HeroDetailsPopup? Details() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Details.HeroDetailsPopup>();
        p.Until(() => Details() != null, "their hero's details", 20);
        p.Wait(0.5f);
        var details = Details()!;
        Assert.True(details.isReadOnly);
        Assert.All(new[] { details.TrainRank?.gameObject, details.TrainAttribute?.gameObject, details.TrainAbility?.gameObject,
            details.ToggleTrainXPButton, details.XPContainer, details.GiveButton }, c => Assert.False(c?.ActiveInHierarchy ?? false));
        string[] spending = [nameof(details.OnTrainRankClicked), nameof(details.OnTrainAttributeClicked), nameof(details.OnTrainAbilityClicked),
            nameof(details.onXPPurchaseClicked), nameof(details.onXPPurchaseClickedTen), nameof(details.onToggleTrainXP), nameof(details.OnGiveClicked)];
        Assert.DoesNotContain(details.gameObject.GetComponentsInChildren<GameButton>(), b => b.gameObject.ActiveInHierarchy && spending.Contains(b.messageName));
        Assert.False(details.CrystalsText!.gameObject.ActiveInHierarchy);
        var gear = details.GearSlots!.GetComponent<Kethrune.Gear.GearSlotsController>()!;
        Assert.True(gear.ReadOnly);
        Assert.All(gear.AllSlots.Where(s => s.gameObject.ActiveInHierarchy), s => Assert.True(s.IsLocked));
        var slot = gear.AllSlots.FirstOrDefault(s => s.gameObject.ActiveInHierarchy && s.CurrentGearEntityID.Length == 0);
        if (slot != null)
        {
            p.Tap(slot.gameObject);
            p.Wait(0.3f);
            Assert.Same(details, Kethrune.UI.PopupManager.Instance.CurrentPopup);
        }
        Assert.Empty(p.RawKeys());
        p.Shot("their-hero-read-only");
        Assert.Equal(embers, GameState.Player!.GetResourceValue("e_resource_ember"));
        details.onExitClicked();
        p.Until(() => Kethrune.UI.PopupManager.Instance.CurrentPopup == view, "back to their squad", 10);
        view.Close();
        p.Until(() => Inbox() is { } i && ServiceLocator.Popups?.CurrentPopup == i, "back to the log", 10);

        // A fight back: one energy paid on the server, the fight begun against the attacker, the log named in it.
        int energy = pvp.Energy;
        p.Wait(0.5f);
        p.Tap(Inbox()!.Page!.Find("Entry_" + LogId)!.Find("CallbackButtonObject")!);
        p.Until(() => ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the fight back\n" + string.Join("\n", Logged.Where(l => l.Contains("Pvp") || l.Contains("pvp") || l.Contains("Target") || l.Contains("rror")).TakeLast(12)), 30);
        var battle = LocalServerGame.BattleOpened(p.Host);
        Assert.Equal(energy - 1, pvp.Energy);
        Assert.True(battle.Engine!.IsPvpBattle);
        Assert.Equal(_rivalUserId, battle.Engine.ReportContext.OpponentUserId);
        Assert.Equal(LogId, battle.Engine.ReportContext.OpponentMessage);
        Assert.NotNull(battle.Engine.Seed);
        p.Wait(1f);
        p.Shot("revenge");
    }

    [Fact]
    public void ATitleReachedIsAnnouncedOnceWithTheRewardTheServerPaid()
    {
        NoPvpEvent();
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        using (var db = _game.Server.Database.OpenConnection())
        {
            // The report that raised the player to title 3 (at 600 honor) paid its 30 gems and left the title to announce.
            var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", playerId))!.AsObject();
            // Flags written here go over the stored ones.
            state["flags"] = new JsonObject { ["showTitleUp"] = 3, ["seenTitleUp"] = 2 };
            state["wallet"]!.AsObject()["e_resource_premiumgem"] = 90;
            Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", playerId, state.ToJsonString());
            Exec(db, "UPDATE arena_players SET arena_json = $j WHERE account_id = $a;", playerId,
                new JsonObject { ["honor"] = 650, ["streak"] = 1, ["title"] = 3, ["titlePaid"] = 3 }.ToJsonString());
        }
        _game.NextRun();
        using var p = new ScenarioDriver("arena-title-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        var gems = GameState.Player!.GetResourceValue("e_resource_premiumgem");
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        TitleUpPopup? Shown() => Kethrune.UI.PopupManager.Instance.GetShownPopup<TitleUpPopup>();
        p.Until(() => Shown() != null, "the title-up", 30);
        p.Wait(1f);
        Assert.Contains(ArenaTexts.TitleName(3), p.Texts());
        Assert.Contains("30", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("title-up");
        // Seen, not paid again: the device's gems are the server's.
        p.Until(() => GameState.Player!.GetFlagValue(TitleUpPopup.SEEN_FLAG) == 3, "the title seen on the server", 30);
        Assert.Equal(gems, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        p.Tap(Shown()!.gameObject.Find("ExitButton")!);
        p.Until(() => Shown() == null, "the title-up closed", 10);

        // Back in the hall later: nothing more to announce.
        var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
        p.Wait(0.5f);
        p.Tap(lobby.HomeButton!.gameObject);
        p.Until(() => InScene(TownScene.NAME), "the town again", 30);
        p.Wait(0.5f);
        p.Shot("town");
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall again", 30);
        p.Wait(1.5f);
        Assert.Null(Shown());
        Assert.Equal(gems, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
    }

    [Fact]
    public void ASparBackFromTheInboxIsASparOnTheServerEvenWhileAPvpEventRuns()
    {
        // The PvP event stays on: a spar is no event fight.
        _game.PickCommanderThenRestart();
        var (playerId, _) = SeedOnServer();
        SeedBattleLog(playerId, "spar");
        _game.NextRun();
        using var p = new ScenarioDriver("arena-spar-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
        p.Wait(0.5f);
        p.Tap(lobby.InboxButton!.gameObject);
        Kethrune.Social.PlayerInboxPopup? Inbox() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Social.PlayerInboxPopup>();
        p.Until(() => Inbox() != null, "the inbox", 30);
        p.Wait(0.5f);
        if (Inbox()!.currentTab != Kethrune.Social.PlayerInboxPopup.SPAR_TAB) p.Tap(Inbox()!.TabButtons[Kethrune.Social.PlayerInboxPopup.SPAR_TAB].gameObject);
        p.Until(() => Inbox()?.Page?.Find("Entry_" + LogId) != null, "the spar's entry", 30);
        p.Wait(0.3f);
        // The rival won the spar; the rival is no friend, so there is no running score.
        Assert.Contains(Kethrune.Social.SocialScreens.Loc("inbox_spar_beat_you"), p.Texts());
        Assert.Contains(p.Texts(), t => t.Contains("W:-- L:--", StringComparison.Ordinal));
        Assert.Empty(p.RawKeys());
        p.Shot("spar-log");
        int energy = GameServices.Get<IPvp>() is PvpManager m ? m.Energy : -1;
        p.Tap(Inbox()!.Page!.Find("Entry_" + LogId)!.Find("CallbackButtonObject")!);
        p.Until(() => ServiceLocator.SceneManager?.ActiveScene == BattleScene.NAME, "the spar\n" + string.Join("\n", Logged.TakeLast(8)), 30);
        var battle = LocalServerGame.BattleOpened(p.Host);
        Assert.True(battle.Engine!.IsSparBattle);
        Assert.False(battle.Engine.IsEventPvpBattle);
        Assert.Equal(_rivalUserId, battle.Engine.ReportContext.OpponentUserId);
        // A spar costs no energy, and the server has it begun against the rival.
        Assert.Equal(energy, ((PvpManager)GameServices.Get<IPvp>()).Energy);
        using (var db = _game.Server.Database.OpenConnection())
            Assert.Equal(_rivalUserId, (string?)JsonNode.Parse(Scalar(db, "SELECT arena_json FROM arena_players WHERE account_id = $a;", playerId))!["spar"]?["opponent"]);
        p.Wait(1f);
        p.Shot("spar");
    }
}
