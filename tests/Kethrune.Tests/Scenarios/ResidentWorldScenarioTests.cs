using System.Text.Json.Nodes;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Guild;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A lone player on a fresh local server with its resident world: the arena hall offers residents at the player's
/// rank, a fight against one is played, replayed and paid by the server and honor and the title move; the boards
/// (all-time, weekly, guilds) list residents; a resident guild found by search takes the player in at once. Without
/// residents the same player meets the empty world's messages. With KETHRUNE_SHOTS set, pictures "residents-NN-*.png".
/// </summary>
[LongScenario]
public sealed class ResidentWorldScenarioTests : IDisposable
{
    private LocalServerGame? _game;

    public void Dispose() => _game?.Dispose();

    private LocalServerGame Game(bool residents)
    {
        _game = new LocalServerGame("kethrune-residents-", () => CoreTestState.Reset(), residents: residents) { NamedPlayers = true };
        // The sample's PvP event runs one weekend in two: this scenario is about the arena's own weeks.
        _game.Server.Content.Templates["e_events_arena_clash"]["components"]!["Events"]!["durationHours"] = 0.0;
        return _game;
    }

    private static string Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        return c.ExecuteScalar()?.ToString() ?? "";
    }

    private static void Exec(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account, string json)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        c.Parameters.AddWithValue("$j", json);
        c.ExecuteNonQuery();
    }

    // The player has done the arena's research, stands just short of the first title, and a seasoned commander
    // leads the squad.
    private long Seasoned(LocalServerGame game, int honor, bool pastTheFirstMission = false, int streak = 0)
    {
        using var db = game.Server.Database.OpenConnection();
        // The one account whose token was handed out: the residents' match none.
        long player = long.Parse(Scalar(db, "SELECT id FROM accounts WHERE token_hash LIKE 'pbkdf2$%' LIMIT 1;", 0));
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!.AsObject();
        state["counters"]!.AsObject()["e_research_cmd_leadership_2_complete"] = 1;
        // Five places, earned by the leadership research, so the four heroes below stand beside the commander.
        state["counters"]!.AsObject()["e_research_cmd_leadership_3_complete"] = 1;
        state["wallet"]!.AsObject()["e_resource_squad_capacity"] = 5;
        state["counters"]!.AsObject()["pvpWinStreak"] = streak;
        // The grassland, whose first step is a duel, opens once the tutorial's and the first mission's maps are won.
        if (pastTheFirstMission)
            foreach (var won in new[] { "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete", "e_map_m1_d2_complete", "e_mission_1_complete" })
                state["counters"]!.AsObject()[won] = 1;
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, state.ToJsonString());
        var deck = JsonNode.Parse(Scalar(db, "SELECT deck_json FROM deck_state WHERE account_id = $a;", player))!.AsObject();
        // Four of the content's rarest heroes stand beside the commander, all of them seasoned, each on a place of
        // the five-place formation.
        var squad = deck["squad"]!.AsObject();
        string formation = Kethrune.DevServer.Residents.ResidentWorld.FormationFor(game.Server.Content, 5);
        squad["squadConfigurationEntityId"] = formation;
        var places = game.Server.Content.ComponentOf(formation, "SquadConfiguration")!["Layout"]!["Slots"]!.AsArray();
        Assert.Equal(5, places.Count);
        var rarest = game.Server.Content.Templates.Where(t => DevGameContent.Tags(t.Value).Contains("hero") && !DevGameContent.Tags(t.Value).Contains("abstract")
                && !DevGameContent.Tags(t.Value).Contains("commander") && t.Value["components"]?["Statistics"]?["Rarity"] is not null)
            .OrderByDescending(t => (int)t.Value["components"]!["Statistics"]!["Rarity"]!).ThenBy(t => t.Key, StringComparer.Ordinal).Select(t => t.Key).Take(4).ToList();
        for (int i = 0; i < rarest.Count; i++)
        {
            string id = "seasoned" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            squad["cards"]!.AsArray().Add(new JsonObject { ["template_name"] = rarest[i], ["id"] = id, ["persistentData"] = new JsonObject { ["LevelUp"] = new JsonObject { ["xpInLevel"] = 0, ["currentLevel"] = 1 } } });
            squad["slots"]!.AsArray().Add(new JsonObject { ["entityId"] = id, ["slotIndex"] = i + 1, ["rowPosition"] = (string?)places[i + 1]!["RowPosition"] });
        }
        foreach (var card in squad["cards"]!.AsArray()) card!["persistentData"]!["LevelUp"]!["currentLevel"] = 30;
        Exec(db, "UPDATE deck_state SET deck_json = $j WHERE account_id = $a;", player, deck.ToJsonString());
        Exec(db, "CREATE TABLE IF NOT EXISTS arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);", 0, "");
        Exec(db, "INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 0) ON CONFLICT (account_id) DO UPDATE SET arena_json = excluded.arena_json;", player,
            new JsonObject { ["honor"] = honor, ["streak"] = streak, ["title"] = 0, ["titlePaid"] = 0 }.ToJsonString());
        return player;
    }

    private JsonObject Arena(long player)
    {
        using var db = _game!.Server.Database.OpenConnection();
        return JsonNode.Parse(Scalar(db, "SELECT arena_json FROM arena_players WHERE account_id = $a;", player))!.AsObject();
    }

    private HashSet<string> ResidentNames()
    {
        using var db = _game!.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT a.screen_name FROM accounts a JOIN resident_accounts r ON r.account_id = a.id;";
        using var reader = c.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    /// <param name="squad">How many stand in the squad the device loaded: a seasoned one has its commander and four beside it.</param>
    private static ArenaLobbyScene Hall(ScenarioDriver p, int squad = 5)
    {
        var town = ArenaScenarioTests.TownPastItsPointer(p);
        Assert.Equal(squad, GameState.Deck!.Squad.Slots.Count);
        p.Tap(town.TownElements!.PVPButton!);
        p.Until(() => Active<ArenaLobbyScene>() != null && DoorsOpen, "the arena hall", 30);
        p.Wait(1f);
        return Active<ArenaLobbyScene>()!;
    }

    private static ArenaLeaderboardPopup Board(ScenarioDriver p, ArenaLeaderboardPopup? open, string tab, string shot)
    {
        if (open != null) p.Tap(open.gameObject, tab);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaLeaderboardPopup b && b.StatusText?.text != ArenaTexts.Loc("arena_loading"), "the board " + tab, 30);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot(shot);
        return (ArenaLeaderboardPopup)ServiceLocator.Popups!.CurrentPopup!;
    }

    private static bool BoardRowDrawn(ScenarioDriver p, ArenaLeaderboardRow? row) =>
        row?.Front is { ActiveInHierarchy: true } front && p.Input.LastFrame.Any(c => c.Kind == Kethrune.Engine.DrawKind.Text && Under(c.Source, front) && c.Clip is { Width: > 0 });

    private static bool Under(Kethrune.Engine.GameObject? o, Kethrune.Engine.GameObject root)
    {
        for (; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    // An item well inside the list's view, not at its clipped edges.
    private static bool InListMiddle(Kethrune.Engine.ScrollPanel list, Kethrune.Engine.GameObject item)
    {
        float at = -item.Transform.LocalPosition.Y - list.Offset;
        return at > list.LineStep * 3 && at < list.ViewLength - list.LineStep * 3;
    }

    private static bool AllianceHas(string line) =>
        (GameServices.Get<Kethrune.Contracts.IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView?.BufferOf(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE)
            .Any(e => e.IsAlive && e.Message?.Raw == line) == true;

    // Home from wherever the guild left the player, then the town's Guilds door into the guild's ground and its hall.
    private static GuildManagementTabPopup GuildHallAgain(ScenarioDriver p)
    {
        while (ServiceLocator.Popups?.HasPopupOpened() == true)
        {
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(0.5f);
        }
        if (Active<GuildManagementScene>() is { HomeButton: { } home })
        {
            p.Wait(0.3f);
            p.Tap(home);
        }
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Wait(1f);
        p.Tap(Active<TownScene>()!.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup || Active<GuildManagementScene>() is { HallButton: not null } && DoorsOpen, "the guild's ground", 60);
        if (PopupManager.Instance.CurrentPopup is not GuildManagementTabPopup)
        {
            p.Wait(0.5f);
            p.Tap(Active<GuildManagementScene>()!.HallButton!);
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup or GuildMemberRewardPopup, "the guild hall", 30);
        }
        // A member reward waiting comes first; claimed, the hall follows.
        if (PopupManager.Instance.CurrentPopup is GuildMemberRewardPopup reward)
        {
            p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the reward's calls");
            p.Wait(0.5f);
            p.Tap(reward.ClaimButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the hall after the reward", 30);
        }
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        p.Until(() => DoorsOpen && !hall.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls", 60);
        p.Wait(0.5f);
        return hall;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ThePlayersRowIsMarkedTheRowsTurnToASquadAndAGuildTheOpponentsComeWeakestFirstAndTheStreakPrizeOpens(string language)
    {
        var game = Game(residents: true);
        game.PickCommanderThenRestart();
        // Two wins behind: the next reaches the streak table's first prize.
        long me = Seasoned(game, 90, streak: 2);
        game.NextRun();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("arena-marks-" + language.ToLowerInvariant() + "-") { CheckLayers = true };
        var hall = Hall(p);
        Assert.Equal(language, Language.currentLanguage.ToString());
        // The arena's door asks for a screen name first, so the player here has one; the board marks the row by the
        // place the server answers, whatever the name.

        // The all-time board: every row the server sends in one list, the top fifty, a divider, then the player's
        // neighbourhood whole; it opens on the player's own row, marked and without a back to turn to.
        p.Tap(hall.LeaderboardButton!.gameObject);
        var board = Board(p, null, "AllTimeTab", "board-mine");
        const int top = ArenaLeaderboardPopup.DIVIDER_POINT;
        Assert.Equal(Enumerable.Range(1, top), board.Shown.Take(top).Select(r => r.Rank));
        Assert.True(board.MarkedRow >= top, "the player's row below the top");
        var mine = board.Shown[board.MarkedRow];
        Assert.Equal(90, mine.Score);
        var near = board.Shown.Skip(top).Select(r => r.Rank).ToList();
        Assert.Equal(Enumerable.Range(near[0], near.Count), near);
        Assert.Equal(Enumerable.Range(mine.Rank - 25, 51), near);
        Assert.Equal(top, board.DividerItem);
        Assert.True(BoardRowDrawn(p, board.RowAt(board.MarkedRow)), "the player's row is not in view on opening");
        Assert.Contains(p.Texts(), t => t.Contains(mine.Name, StringComparison.Ordinal));
        Assert.Null(board.RowAt(board.MarkedRow)!.MoreButton);
        Assert.True(board.Entries.Count < board.Shown.Count, "only the rows in view are built");

        // The wheel over the list goes up to the divider between the top and the neighbourhood, and back down to the
        // player's row.
        var list = board.List!;
        var band = p.Input.LastFrame.Where(c => c.Source == board.RowAt(board.MarkedRow)!.Front!.Parent!.Find("MineBand")).ToList();
        p.Input.PointerMove(band.Average(c => (c.P0.X + c.P2.X) / 2), band.Average(c => (c.P0.Y + c.P2.Y) / 2));
        float opened = list.Offset;
        Kethrune.Engine.GameObject? Divider() => list.RowFor(board.DividerItem);
        for (int i = 0; i < 40 && !(Divider() is { } d && InListMiddle(list, d)); i++)
        {
            p.Input.Wheel(1);
            p.Wait(0.1f);
        }
        p.Wait(0.3f);
        Assert.True(Divider() is { Name: ArenaLeaderboardPopup.DividerName } d1 && InListMiddle(list, d1), "the wheel does not reach the divider");
        Assert.True(p.Input.LastFrame.Any(c => Under(c.Source, Divider()!) && c.Clip is { Width: > 0 }), "the divider is not drawn");
        Assert.Contains(board.Entries, e => e.Rank == top);
        Assert.Contains(board.Entries, e => e.Rank == near[0]);
        Assert.Empty(p.RawKeys());
        p.Shot("board-divider");
        for (int i = 0; i < 40 && list.Offset < opened; i++)
        {
            p.Input.Wheel(-1);
            p.Wait(0.1f);
        }
        p.Wait(0.3f);
        Assert.True(BoardRowDrawn(p, board.RowAt(board.MarkedRow)), "the wheel does not come back to the player's row");
        Assert.NotNull(board.Rows!.FindDeep("MineBand"));
        p.Shot("board-mine-again");

        // A resident's row in a guild turns to its back: its squad and its guild; another row turned goes back.
        var member = board.Entries.First(e => !e.Mine && e.GuildName.Length > 0);
        var other = board.Entries.First(e => !e.Mine && e != member);
        p.Tap(other.MoreButton!.gameObject);
        p.Wait(0.2f);
        Assert.True(other.ShowsBack);
        p.Tap(member.MoreButton!.gameObject);
        p.Wait(0.3f);
        Assert.True(member.ShowsBack);
        Assert.False(other.ShowsBack);
        Assert.True(member.ViewSquadButton!.gameObject.ActiveInHierarchy && member.ViewGuildButton!.gameObject.ActiveInHierarchy);
        Assert.Contains(ArenaTexts.Loc("arena_board_view_guild"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("board-more");
        p.Tap(member.ViewSquadButton.gameObject);
        Kethrune.Heroes.Squads.SquadViewPopup? Squad() => PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Squads.SquadViewPopup>();
        p.Until(() => Squad() is { } v && v.ScreenName == member.Name, "the resident's squad", 30);
        p.Wait(1f);
        Assert.Contains(member.Name, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("board-squad");
        p.Tap(Squad()!.gameObject.FindDeep("CloseButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == board, "back on the board", 10);
        p.Wait(0.3f);

        // Wheeled up to the top, a guild member's row there leads to the guild's page; closed, the board comes back
        // on the same tab where it was left, not on the player's row.
        var overList = Kethrune.Tests.RoadSteps.ScreenOf(p, board.Rows!);
        p.Input.PointerMove(overList.X, overList.Y);
        for (int i = 0; i < 80 && list.Offset > 0; i++)
        {
            p.Input.Wheel(3);
            p.Wait(0.05f);
        }
        p.Wait(0.5f);
        Assert.Equal(0, list.Offset);
        float left = list.Offset;
        var topMember = board.Entries.Where(e => !e.Mine && e.GuildName.Length > 0 && BoardRowDrawn(p, e)).OrderBy(e => e.Rank).First();
        var ranksInView = board.Entries.Where(e => BoardRowDrawn(p, e)).Select(e => e.Rank).Order().ToList();
        Assert.DoesNotContain(mine.Rank, ranksInView);
        p.Tap(topMember.MoreButton!.gameObject);
        p.Wait(0.3f);
        p.Tap(topMember.ViewGuildButton!.gameObject);
        GuildManagementTabPopup? MemberGuild() => PopupManager.Instance.CurrentPopup as GuildManagementTabPopup;
        p.Until(() => MemberGuild() is { Other: not null } && DoorsOpen, "the member's guild page", 30);
        p.Until(() => !MemberGuild()!.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild's calls", 30);
        p.Wait(0.5f);
        p.Tap(MemberGuild()!.gameObject.Find("CloseButton")!);
        p.Wait(0.5f);
        if (MemberGuild() is { } hallLeft) p.Tap(hallLeft.gameObject.Find("CloseButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ArenaLeaderboardPopup { Guilds: false, Weekly: false, Entries.Count: > 0 }, "the all-time board again", 30);
        board = (ArenaLeaderboardPopup)PopupManager.Instance.CurrentPopup!;
        list = board.List!;
        p.Wait(0.5f);
        Assert.Equal(left, list.Offset);
        Assert.Equal(ranksInView, board.Entries.Where(e => BoardRowDrawn(p, e)).Select(e => e.Rank).Order().ToList());
        p.Shot("board-back-from-guild");

        // This week's board: the player has not fought this week, so the tournament says how to join, and when it ends.
        board = Board(p, board, "WeeklyTab", "board-not-in-tourney");
        Assert.True(board.NotInTourneyRoot!.ActiveInHierarchy);
        Assert.Empty(board.Entries);
        Assert.Contains(ArenaTexts.Loc("arena_board_not_in_tourney_title"), p.Texts());
        Assert.NotNull(board.WeekEndsMs);
        string ends = ArenaTexts.Loc("arena_board_weekly_ends");
        Assert.StartsWith(ends[..ends.IndexOf("{0}", StringComparison.Ordinal)], board.StatusText!.text);

        // A guild's row leads to the guild's page; closed, the boards come back on the guilds' tab.
        board = Board(p, board, "GuildTab", "board-guilds");
        Assert.False(board.NotInTourneyRoot!.ActiveInHierarchy);
        var guildRow = board.Entries.First();
        Assert.True(guildRow.IsGuild && guildRow.GuildId.Length > 0);
        p.Tap(guildRow.MoreButton!.gameObject);
        p.Wait(0.3f);
        Assert.Null(guildRow.ViewSquadButton);
        p.Tap(guildRow.ViewGuildButton!.gameObject);
        GuildManagementTabPopup? Page() => PopupManager.Instance.CurrentPopup as GuildManagementTabPopup;
        p.Until(() => Page() is { Other: not null } && DoorsOpen, "the guild's page", 30);
        p.Until(() => !Page()!.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild's calls", 30);
        p.Wait(1f);
        Assert.Equal(guildRow.Name, Page()!.Other!.GuildName);
        Assert.Contains(guildRow.Name, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("board-guild-page");
        p.Tap(Page()!.gameObject.Find("CloseButton")!);
        p.Wait(0.5f);
        if (Page() is { } search) p.Tap(search.gameObject.Find("CloseButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ArenaLeaderboardPopup { Guilds: true, Entries.Count: > 0 }, "the boards again on the guilds' tab", 30);
        board = (ArenaLeaderboardPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.3f);
        p.Shot("board-guilds-again");
        board.Close();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the boards closed", 10);
        p.Wait(0.5f);

        // The opponents offered, weakest first, each hero on the plate of its affinity with its class beside it.
        p.Tap(hall.FightButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: 3 }, "the offered residents", 30);
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        var scores = choice.Entries.Select(e => ArenaTexts.Stake(e.Opponent, "opponentScore")).ToList();
        Assert.Equal(scores.Order(), scores);
        foreach (var (opponent, button) in choice.Entries)
        {
            var row = button.gameObject.Parent!;
            var plates = row.GetComponentsInChildren<Kethrune.Engine.SpriteRenderer>().Where(r => r.gameObject.Name == "BackgroundAffinity").ToList();
            Assert.Equal(1 + row.Children.Count(c => c.Name.StartsWith("Hero", StringComparison.Ordinal) && !c.Name.StartsWith("HeroLevel", StringComparison.Ordinal)), plates.Count);
            var commander = opponent.Squad.Commander!;
            Assert.Equal(Kethrune.Heroes.Widgets.SquadDragElement.AffinityPlate(commander.GetComponent<Kethrune.Content.StatisticsComponent>()?.Affinity), row.Find("Commander/BackgroundAffinity")!.GetComponent<Kethrune.Engine.SpriteRenderer>()!.SpriteName);
            Assert.NotNull(row.Find("Commander/ClassSprite"));
        }
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("choose-affinities");

        // The third win in a row: the honor counts up from the old value, the streak turns 3, the carousel slides
        // from between the skull and the first prize to it and opens it, and the prize is named.
        var (rival, fight) = choice.Entries[0];
        int stake = ArenaTexts.Stake(rival, "winHonorDelta");
        // The fight is reported as its panel is due, so the server pays before the panel shows.
        double coins = StoredCoins(game, me);
        p.Tap(fight.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host);
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.True(battle.Engine!.PlayerWon, "a seasoned squad beats a resident of its rank");
        PvpStreakPanel? Panel() => battle.Outcome.Victory?.StreakBonusPopup?.GetComponent<PvpStreakPanel>();
        p.Until(() => Panel() is { Step: nameof(PvpStreakPanel.HonorDeltaAnimationStart) }, "the honor counting", 60);
        var panel = Panel()!;
        Assert.Equal(4, panel.Prizes.Count);
        Assert.Same(panel.Skull, panel.Prizes[0]);
        Assert.Equal([0, 3, 5, 10], panel.Prizes.Select(i => i.Number));
        Assert.Equal(-(PvpStreakPanel.RewardPixelWidth + PvpStreakPanel.RewardPixelPadding) * 0.5f, panel.SliderArrowPosition);
        Assert.Equal(3, panel.PrizeBlock?.Number);
        Assert.Equal((90, stake, 2.0, 3.0), (panel.StartingHonor, panel.DeltaHonor, panel.StartingStreak, panel.EndingStreak));
        p.Wait(0.35f);
        p.Shot("streak-counting");
        p.Until(() => panel.PrizeBlock!.Opened, "the prize opened", 30);
        p.Wait(0.3f);
        Assert.Equal(-panel.PrizeBlock!.Root!.Transform.LocalPosition.X, panel.CarouselContainer!.Transform.LocalPosition.X);
        Assert.False(panel.PrizeBlock.Cover!.ActiveSelf);
        Assert.Equal((90 + stake).ToString("N0", LocalFormat.Current), panel.HonorValue!.text);
        Assert.Equal("3", panel.StreakValue!.text);
        p.Shot("streak-prize-opening");
        p.Until(() => panel.Ready, "the continue button", 30);
        p.Wait(1.3f);
        string prize = PvpStreakPanel.PrizeNameOf(new Kethrune.Player.Grant { EntityTemplateId = "e_resource_coin", Quantity = 250 });
        Assert.Equal(prize, panel.PrizeName!.text);
        Assert.Contains(prize, p.Texts());
        Assert.Contains("+" + stake, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("streak-prize");
        p.Tap(panel.ContinueButton!.gameObject);
        // The server pays the same prize from the same table.
        p.Until(() => (int)Arena(me)["streak"]! == 3, "the server settling the fight", 60);
        Assert.True(StoredCoins(game, me) >= coins + 250, "the streak prize paid");

    }

    // A lone commander without a squad, fresh to the arena: it loses to any resident.
    private long Unseasoned(LocalServerGame game, int honor, int streak)
    {
        long player = Seasoned(game, honor, streak: streak);
        using var db = game.Server.Database.OpenConnection();
        var deck = JsonNode.Parse(Scalar(db, "SELECT deck_json FROM deck_state WHERE account_id = $a;", player))!.AsObject();
        var squad = deck["squad"]!.AsObject();
        string commander = (string)squad["primaryCommanderId"]!;
        foreach (var card in squad["cards"]!.AsArray()) card!["persistentData"]!["LevelUp"]!["currentLevel"] = 1;
        var cards = squad["cards"]!.AsArray().Where(c => (string?)c!["id"] == commander).Select(c => c!.DeepClone()).ToList();
        var slots = squad["slots"]!.AsArray().Where(s => (string?)s!["entityId"] == commander).Select(s => s!.DeepClone()).ToList();
        squad["cards"] = new JsonArray(cards.ToArray());
        squad["slots"] = new JsonArray(slots.ToArray());
        Exec(db, "UPDATE deck_state SET deck_json = $j WHERE account_id = $a;", player, deck.ToJsonString());
        return player;
    }

    // A loss after four wins: the streak's mask slides over it, it crumbles to a red zero, the carousel slides back to
    // the skull, which laughs, and the prizes fade, the one reached keeping its icon as it goes.
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ALostStreakCrumblesToARedZeroAndTheSkullLaughs(string language)
    {
        var game = Game(residents: true);
        game.PickCommanderThenRestart();
        long me = Unseasoned(game, 90, streak: 4);
        game.NextRun();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("arena-streak-lost-" + language.ToLowerInvariant() + "-") { CheckLayers = true };
        var hall = Hall(p, squad: 1);
        p.Tap(hall.FightButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, "the offered residents", 30);
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        var (rival, fight) = choice.Entries[^1];
        int stake = ArenaTexts.Stake(rival, "loseHonorDelta");
        p.Wait(0.3f);
        p.Tap(fight.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host);
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.False(battle.Engine!.PlayerWon, "a lone commander beat a resident's squad");
        p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() is { PVPOptions.ActiveInHierarchy: true }, "the arena's death popup", 30);
        p.Wait(0.5f);
        p.Tap(PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()!.gameObject.Find("PVPOptions/RetreatButton")!);
        PvpStreakPanel? Panel() => battle.Defeat?.StreakBonusPopup?.GetComponent<PvpStreakPanel>();
        p.Until(() => Panel() is { Step: nameof(PvpStreakPanel.StreakAnimationStart) }, "the streak breaking", 60);
        var panel = Panel()!;
        // Streak 4 stands between the prizes for 3 (uncovered) and 5.
        Assert.Equal(-(PvpStreakPanel.RewardPixelWidth + PvpStreakPanel.RewardPixelPadding) * 1.5f, panel.SliderArrowPosition);
        Assert.False(panel.Prizes[1].Cover!.ActiveSelf);
        Assert.True(panel.Prizes[2].Cover!.ActiveSelf);
        Assert.Null(panel.PrizeBlock);
        p.Wait(0.3f);
        Assert.True(panel.StreakMask!.gameObject.ActiveInHierarchy);
        p.Shot("streak-crumbling");
        p.Until(() => panel.Skull!.Laughing, "the skull laughing", 30);
        Assert.Equal(0f, panel.CarouselContainer!.Transform.LocalPosition.X);
        Assert.Equal("0", panel.StreakValue!.text);
        Assert.Equal(new Kethrune.Engine.Color(1, 0, 0, 1), panel.StreakValue.color);
        Assert.All(panel.Prizes.Skip(1), i => Assert.True(i.FadingOut));
        // The prize reached keeps its icon while it fades; the covered ones hide theirs first.
        Assert.True(panel.Prizes[1].PrizeIcon!.ActiveSelf);
        Assert.False(panel.Prizes[2].PrizeIcon!.ActiveSelf);
        p.Wait(0.4f);
        p.Shot("streak-skull-laughing");
        p.Until(() => panel.Ready, "the continue button", 30);
        p.Wait(0.6f);
        Assert.Equal((90 + stake).ToString("N0", LocalFormat.Current), panel.HonorValue!.text);
        Assert.Equal(stake.ToString("N0", LocalFormat.Current), panel.HonorDelta!.text);
        Assert.Contains(BattleTexts.Get(PvpStreakPanel.TITLE_LOST), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("streak-lost");
        p.Tap(panel.ContinueButton!.gameObject);
        p.Until(() => (int)Arena(me)["streak"]! == 0, "the server settling the loss", 60);

        // Fought this week, the player stands in the week's tournament, the row's arrow down for the honor it cost;
        // a board seen once in an opening is not asked for again.
        p.Until(() => Active<ArenaLobbyScene>() != null && DoorsOpen && ServiceLocator.Popups?.CurrentPopup == null, "back in the hall", 60);
        p.Wait(1f);
        p.Tap(Active<ArenaLobbyScene>()!.LeaderboardButton!.gameObject);
        var board = Board(p, null, "AllTimeTab", "board-after");
        board = Board(p, board, "WeeklyTab", "board-weekly-after");
        Assert.False(board.NotInTourneyRoot!.ActiveInHierarchy);
        Assert.True(board.MarkedRow >= 0, "the player's row on the week's board");
        Assert.Equal(stake, board.Shown[board.MarkedRow].Score);
        Assert.NotNull(board.RowAt(board.MarkedRow)!.Front!.Find("DownArrow"));
        board = Board(p, board, "AllTimeTab", "board-after-again");
        Assert.Equal(2, board.BoardsRead);
    }

    private static double StoredCoins(LocalServerGame game, long player)
    {
        using var db = game.Server.Database.OpenConnection();
        return (double?)PlayerStore.ReadStored(db, player)!["wallet"]?["e_resource_coin"] ?? 0;
    }

    [Fact]
    public void ALonePlayerMeetsResidentsInTheArenaOnTheBoardsAndInAGuild()
    {
        var game = Game(residents: true);
        game.PickCommanderThenRestart();
        long me = Seasoned(game, 90);
        game.NextRun();
        var residents = ResidentNames();
        Assert.Equal(300, residents.Count);
        using var p = new ScenarioDriver("residents-");
        var hall = Hall(p);
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        p.Until(() => pvp.Honor == 90, "the honor from the server", 30);
        p.Shot("hall");

        // The boards are full of residents: all-time and the guilds'; this week's tournament, which the player has
        // not fought in yet, says how to join it.
        p.Tap(hall.LeaderboardButton!.gameObject);
        var board = Board(p, null, "AllTimeTab", "board-alltime");
        Assert.True(board.Shown.Count > ArenaLeaderboardPopup.DIVIDER_POINT, "the top and the player's neighbourhood");
        Assert.True(board.Shown.Take(ArenaLeaderboardPopup.DIVIDER_POINT).All(r => residents.Contains(r.Name)));
        Assert.Contains(board.Shown, r => residents.Contains(r.Name) && p.Texts().Any(t => t.Contains(r.Name, StringComparison.Ordinal)));
        board = Board(p, board, "WeeklyTab", "board-weekly");
        Assert.True(board.Weekly && board.NotInTourneyRoot!.ActiveInHierarchy && board.Shown.Count == 0);
        board = Board(p, board, "GuildTab", "board-guilds");
        Assert.True(board.Guilds && board.Shown.Count >= 10);
        Assert.Contains(ArenaTexts.Loc("arena_board_guilds"), p.Texts());
        board.Close();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the boards closed", 10);
        p.Wait(0.5f);

        // Find a match: three residents at the player's rank, with the server's stakes.
        p.Tap(hall.FightButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, "the offered residents", 30);
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Equal(3, choice.Entries.Count);
        Assert.All(choice.Entries, e => Assert.Contains(e.Opponent.ScreenName, residents));
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("choose");
        var (rival, fight) = choice.Entries[0];
        p.Tap(fight.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host);
        Assert.Equal(rival.BattleSeed, battle.Engine!.Seed);
        Assert.False(battle.Engine.IsEventPvpBattle);
        p.Wait(1f);
        p.Shot("battle");
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        bool won = battle.Engine.PlayerWon;
        if (!won)
        {
            p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() is { PVPOptions.ActiveInHierarchy: true }, "the arena's death popup", 30);
            p.Tap(PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()!.gameObject.Find("PVPOptions/RetreatButton")!);
        }
        PvpStreakPanel? Panel() => (won ? battle.Outcome.Victory?.StreakBonusPopup : battle.Defeat?.StreakBonusPopup)?.GetComponent<PvpStreakPanel>();
        p.Until(() => Panel() is { ContinueButton.gameObject.ActiveInHierarchy: true }, "the honour panel", 60);
        int stake = ArenaTexts.Stake(rival, won ? "winHonorDelta" : "loseHonorDelta");
        Assert.NotEqual(0, stake);
        Assert.Contains((stake > 0 ? "+" : "") + stake, Panel()!.HonorDelta!.text);
        p.Wait(0.5f);
        p.Shot(won ? "won" : "lost");
        p.Tap(Panel()!.ContinueButton!.gameObject);
        // The server replayed the fight and moved the honor by its own stakes; a win past 100 reaches the first title.
        p.Until(() => (int)Arena(me)["honor"]! == Math.Max(0, 90 + stake), "the server settling the fight", 60);
        Assert.Equal(won ? 1 : 0, (int)Arena(me)["title"]!);
        p.Until(() => Active<ArenaLobbyScene>() != null && pvp.Honor == Math.Max(0, 90 + stake), "the hall with the settled honor", 60);
        if (won) p.Until(() => GameState.Player!.GetCounterValue(PvpManager.TITLE_LEVEL) == 1, "the title on the device", 30);
        p.Wait(1f);
        p.Shot("hall-after");
        Assert.True(won, "a seasoned squad beats a resident of its rank");

        // Home, then the guild hall: the server recommends residents' guilds; one found by name takes the player in.
        // The title reached is told over the hall; then home.
        while (ServiceLocator.Popups?.HasPopupOpened() == true)
        {
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(0.5f);
        }
        p.Tap(Active<ArenaLobbyScene>()!.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Wait(0.5f);
        var town = Active<TownScene>()!;
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup && DoorsOpen, "the guild hall");
        var guilds = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        void Settle() => p.Until(() => !guilds.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Tap(guilds.TabButtons[GuildManagementTabPopup.TabSearch].gameObject);
        p.Until(() => guilds.CurrentTab == GuildManagementTabPopup.TabSearch && guilds.Recommended is { Count: > 0 }, "the recommended guilds", 30);
        Settle();
        p.Wait(0.3f);
        Assert.Contains(QZ.Loc("guild_recommended"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("guild-recommended");
        string name;
        using (var db = game.Server.Database.OpenConnection())
            name = Scalar(db, "SELECT name FROM guilds WHERE json_extract(guild_json, '$.policy') = 'Approval' AND json_extract(guild_json, '$.level') >= 4 ORDER BY id LIMIT 1;", 0);
        guilds.SearchField!.Text = name;
        p.Tap(guilds.Page!, "SearchButton");
        Settle();
        Assert.Equal(name, guilds.Other?.GuildName);
        p.Wait(0.3f);
        p.Shot("guild-found");
        p.Tap(guilds.Page!, "JoinButton");
        Settle();
        // A resident officer answers the request at once, by the guild's rule.
        p.Until(() => GameState.Player!.Guild != null, "the player in the guild", 30);
        Settle();
        p.Wait(0.5f);
        Assert.Contains(QZ.Loc("guild_joined"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("guild-joined");

        // A raid: the guild's key stocked and the player made an officer by hand, as an operator would. The boss the
        // player summons has already taken the resident members' blows, and the player's own go on top of them.
        const string Raid = "e_raid_crypt_lord";
        using (var db = game.Server.Database.OpenConnection())
        {
            long guildId = long.Parse(Scalar(db, "SELECT id FROM guilds WHERE name = '" + name.Replace("'", "''") + "';", 0));
            var stored = JsonNode.Parse(Scalar(db, "SELECT guild_json FROM guilds WHERE id = $a;", guildId))!.AsObject();
            stored["wallet"]!.AsObject()[Kethrune.Rules.GuildRaidRules.KeyPrefix + "1"] = 1;
            foreach (var k in Enumerable.Range(1, 4)) stored["wallet"]!.AsObject()["e_resource_ga1_key_" + k] = 1;
            foreach (var m in stored["roster"]!.AsArray().OfType<JsonObject>())
                if ((string?)m["userId"] == GameState.Authentication.PlatformUserId) m["role"] = Kethrune.Rules.GuildRoles.Officer;
            Exec(db, "UPDATE guilds SET guild_json = $j WHERE id = $a;", guildId, stored.ToJsonString());
        }
        guilds = GuildHallAgain(p);

        // The guild's assault: the boss's way opened with the stocked keys passes the event's first reward threshold,
        // and the guild's chat says so.
        p.Tap(guilds.TabButtons[GuildManagementTabPopup.TabEvents].gameObject);
        p.Until(() => guilds.CurrentTab == GuildManagementTabPopup.TabEvents && guilds.Events?.Event != null, "the events tab");
        Settle();
        p.Tap(guilds.Events!.GoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildAssaultMapPopup, "the assault map");
        var assault = (GuildAssaultMapPopup)PopupManager.Instance.CurrentPopup!;
        Settle();
        p.Tap(assault.BossNodeIcon!, "BossButton");
        Settle();
        string threshold = QZ.Loc("e_events_threshold_met", "Events");
        p.Until(() => AllianceHas(threshold), "the threshold line in the guild's chat", 30);
        p.Shot("guild-threshold");
        // Back on the guild's ground the chat is opened by its nub: the line is on its guild tab, drawn, and once.
        while (ServiceLocator.Popups?.HasPopupOpened() == true)
        {
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(0.5f);
        }
        var chat = (Kethrune.Social.Chat.ChatManagerBase)GameServices.Get<Kethrune.Contracts.IChat>();
        p.Until(() => chat.ChatView is { IsAlive: true, IsHidden: false }, "the chat on the guild's ground", 30);
        Settle();
        p.Wait(0.5f);
        var view = chat.ChatView!;
        // The join's greeting may have slid it out already: shut first, so the tap is what opens it.
        if (view.IsOpen)
        {
            p.Tap(view.NubGO!);
            p.Until(() => !view.IsOpen && !view.IsMoving, "the chat slid in", 10);
            p.Wait(1f);   // the nub's press cooldown
        }
        p.Tap(view.NubGO!);
        p.Until(() => view.IsOpen, "the chat slid out", 10);
        p.Tap(view.AllianceChatButtonGO!.gameObject);
        p.Wait(0.3f);
        p.Shot("guild-chat-threshold");
        Assert.Equal(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE, view.CurrentChannel);
        // A long line is drawn wrapped, one text per row.
        string drawn = string.Join(" ", p.Texts());
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(drawn, System.Text.RegularExpressions.Regex.Escape(threshold)));
        Assert.Contains(Kethrune.Guild.GuildMember.Unnamed(GameState.Authentication.ScreenName ?? "", GameState.Authentication.PlatformUserId) + " " + QZ.Loc("e_events_ga1_unlocked_boss", "Events"), drawn);
        Assert.Empty(p.RawKeys());
        guilds = GuildHallAgain(p);
        p.Tap(guilds.TabButtons[GuildManagementTabPopup.TabRaids].gameObject);
        p.Until(() => guilds.CurrentTab == GuildManagementTabPopup.TabRaids, "the raids tab");
        Settle();
        p.Tap(guilds.Page!, "AvailableRaids/Raid_" + Raid + "/OpenButton");
        var raidPopup = Assert.IsType<RaidDetailsPopup>(PopupManager.Instance.CurrentPopup);
        p.Wait(0.3f);
        p.Shot("raid-summon");
        p.Tap(raidPopup.FightButton!);
        int mine = TownSteps.FightRaid(p, Raid, "raid-battle");
        JsonObject StoredRaid()
        {
            using var db = game.Server.Database.OpenConnection();
            return JsonNode.Parse(Scalar(db, "SELECT json_extract(guild_json, '$.raids." + Raid + "') FROM guilds WHERE name = '" + name.Replace("'", "''") + "';", 0))!.AsObject();
        }
        string meId = GameState.Authentication.PlatformUserId;
        p.Until(() => (double?)StoredRaid()["attackers"]?[meId]?["damage"] > 0, "the server taking the player's blows", 30);
        var raid = StoredRaid();
        var strikers = raid["attackers"]!.AsObject().Where(a => a.Key != GameState.Authentication.PlatformUserId).ToList();
        Assert.NotEmpty(strikers);
        int theirs = strikers.Sum(a => (int)(double)a.Value!["damage"]!);
        Assert.True(theirs > 0, "the residents struck the boss");
        int myBlows = (int)(double)raid["attackers"]![meId]!["damage"]!;
        Assert.True(myBlows > 0 && mine > 0);
        // The player fought the boss from the health the residents left it with.
        Assert.Equal(theirs + myBlows, (int)(double)raid["totalDamageTaken"]!);
        // The raid's row shows the boss's health as the server counts it, the residents' blows in it.
        guilds = GuildHallAgain(p);
        Settle();
        p.Tap(guilds.TabButtons[GuildManagementTabPopup.TabRaids].gameObject);
        p.Until(() => guilds.CurrentTab == GuildManagementTabPopup.TabRaids, "the raids tab after the raid");
        Settle();
        int max = RaidInfo.Of(GameContext.Of(GameServices.Registry), Raid)!.RaidBossMaxHP;
        if (theirs + myBlows < max)
            p.Until(() => p.Texts().Contains(GuildRaidInterior.Grouped(max - theirs - myBlows) + "/" + GuildRaidInterior.Grouped(max)), "the boss's health with every blow", 30);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("raid-after");
    }

    private const string DuelMap = "e_map_grassland_level_1", DuelMission = "e_mission_grassland";

    private double ServerCoins(long player)
    {
        using var db = _game!.Server.Database.OpenConnection();
        return (double?)JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!["wallet"]?["e_resource_coin"] ?? 0;
    }

    private double ServerCounter(long player, string counter)
    {
        using var db = _game!.Server.Database.OpenConnection();
        return (double?)JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!["counters"]?[counter] ?? 0;
    }

    // The grassland's board, reached by the town's world map building, the mission's flag and the map's Enter.
    private static DungeonExplorerScene DuelBoard(ScenarioDriver p)
    {
        var board = Kethrune.Tests.RoadSteps.Enter(p, WorldMapFromTown(p), DuelMission, DuelMap);
        p.Until(() => DoorsOpen && !board.m_isTokenMoving && board.Arrows.Values.Any(a => a.gameObject.ActiveInHierarchy), "the board at rest", 30);
        Assert.Equal(MapNodeAtDuel, board.CurrentMap!.Nodes.First(n => n.MapEncounter?.PvP == true).Key);
        return board;
    }

    private const string MapNodeAtDuel = "1,0";

    private static void SpeakIn(string language)
    {
        if (language == "EN") return;
        DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
        DeviceStore.Current.Save();
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ALonePlayerDuelsAResidentOnTheMapsDuelNode(string language)
    {
        var game = Game(residents: true);
        game.PickCommanderThenRestart();
        long me = Seasoned(game, 90, pastTheFirstMission: true);
        game.NextRun();
        var residents = ResidentNames();
        SpeakIn(language);
        var words = new ScreenWords(language);
        using var p = new ScenarioDriver(language + "-residents-duel-");
        var board = DuelBoard(p);
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        // The board asked for its duel's rivals as it opened; they wait in the queue.
        p.Until(() => pvp.HasNextMapOpponent, "a rival read for the duel", 30);
        p.Shot("board");
        double before = ServerCoins(me);

        // One step onto the duel: the rival's squad stands behind the map fight's panel, with the server's stakes.
        p.Tap(board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
        BattleScene? Shown() => p.ActiveScene == BattleScene.NAME ? ServiceLocator.SceneManager!.getScene(BattleScene.NAME) as BattleScene : null;
        p.Until(() => Shown() is { MapPvpSceneElements.BattleButton.ActiveInHierarchy: true } && DoorsOpen, "the map fight's panel", 60);
        var battle = Shown()!;
        p.Until(() => battle.Engine?.FoeTeam != null, "the duel's fight bound", 30);
        var rival = battle.PvpOpponent!;
        Assert.True(rival.MapPvp);
        Assert.Contains(rival.ScreenName, residents);
        Assert.True(battle.Engine!.IsMapPvpBattle);
        Assert.Equal(rival.BattleSeed, battle.Engine.Seed);
        int coins = ArenaTexts.Stake(rival, "goldReward");
        Assert.True(coins > 0, "a duel pays coins");
        p.Wait(0.5f);
        Assert.Contains(rival.ScreenName, p.Texts());
        // The player has no screen name: its own plate names it as the rival and the boards see it.
        Assert.Contains("Player" + me, p.Texts());
        Assert.DoesNotContain(BattleHud.UnnamedPlayer, p.Texts());
        Assert.DoesNotContain(BattleTexts.Get("pvp_stake_honor_win"), p.Texts());
        // The map's "Duel!" banner went as the panel opened: nothing of it shows through.
        Assert.DoesNotContain(QZ.Loc("shout_text_pvp_fight"), p.Texts());
        Assert.Null(p.Host.AllObjects().FirstOrDefault(o => !o.IsDestroyed && o.GetComponent<MarqueeTextBehavior>() != null));
        words.Check(p, "the duel's panel");
        p.Shot("panel");
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.True(battle.Engine.PlayerWon, "a seasoned squad beats a resident of its rank");
        p.Until(() => battle.Outcome.Victory is { RewardsShown.Count: > 0 } or { Finished: true }, "the victory's rewards", 30);
        p.Wait(0.5f);
        words.Check(p, "the duel won");
        p.Shot("won");

        // The server fought the duel again from its seed and paid its coins once; the device shows the server's purse.
        p.Until(() => ServerCounter(me, "mapPvpWins") == 1, "the server settling the duel", 60);
        Assert.Equal(before + coins, ServerCoins(me));
        p.Until(() => Active<DungeonExplorerScene>() is { } back && DoorsOpen && !back.EnteringCombat, "the board after the duel", 60);
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_coin") == before + coins, "the paid coins on the device", 30);
        Assert.Equal(90, (int)Arena(me)["honor"]!);
        p.Wait(1f);
        words.Check(p, "the board after the duel");
        p.Shot("board-after");
        Assert.DoesNotContain(game.Server.RecentWarnings(), w => w.Contains("reportMapPvpResults", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void WithoutResidentsTheDuelNodeHasNoRival(string language)
    {
        var game = Game(residents: false);
        game.PickCommanderThenRestart();
        Seasoned(game, 90, pastTheFirstMission: true);
        game.NextRun();
        SpeakIn(language);
        using var p = new ScenarioDriver(language + "-residents-off-duel-");
        var board = DuelBoard(p);
        // The board asked and the server named nobody: the token steps onto the duel and passes on, and says why.
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.False(GameServices.Get<IPvp>() is PvpManager { HasNextMapOpponent: true });
        p.Tap(board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
        p.Until(() => board.CurrentNode?.Key == MapNodeAtDuel && !board.m_isTokenMoving, "the token on the duel", 30);
        p.Wait(0.3f);
        Assert.Equal(DungeonExplorerScene.NAME, p.ActiveScene);
        Assert.Contains(Kethrune.Core.Language.Get("dungeon_pvp_no_rival", "General"), p.Texts());
        new ScreenWords(language).Check(p, "the duel without a rival");
        p.Shot("no-rival");
    }

    [Fact]
    public void WithoutResidentsTheLonePlayerMeetsTheEmptyWorld()
    {
        var game = Game(residents: false);
        game.PickCommanderThenRestart();
        Seasoned(game, 90);
        game.NextRun();
        using var p = new ScenarioDriver("residents-off-");
        var hall = Hall(p);
        p.Tap(hall.FightButton!.gameObject);
        p.Until(() => (ServiceLocator.Popups?.CurrentPopup as ArenaOpponentPopup)?.StatusText?.text == ArenaTexts.Loc("arena_no_opponents"), "the empty choice", 30);
        p.Wait(0.3f);
        Assert.Contains(ArenaTexts.Loc("arena_no_opponents"), p.Texts());
        p.Shot("no-opponents");
        ServiceLocator.Popups!.CurrentPopup!.Close();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the choice closed", 10);
        p.Wait(0.5f);
        p.Tap(hall.LeaderboardButton!.gameObject);
        var board = Board(p, null, "AllTimeTab", "board-alone");
        Assert.Single(board.Shown);
        board = Board(p, board, "GuildTab", "board-no-guilds");
        Assert.Contains(ArenaTexts.Loc("arena_board_guilds_empty"), p.Texts());
    }
}
