using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Two members of one guild on one local server, each through the running game: the guild assault's event tab and
/// its board, the boss node opened by the leader (the server takes the guild's keys and stamps the time), the member
/// reward each member claims once, a map entered under the assault's mission lock, the relics a guild level opens,
/// and the raid boss both members fight, its health the guild's as the server counts it. With KETHRUNE_SHOTS set, pictures.
/// </summary>
[LongScenario]
public sealed class GuildEventsAndRaidsScenarioTests : IDisposable
{
    private readonly LocalServerGame _game;
    private const string Raid = "e_raid_crypt_lord";

    public GuildEventsAndRaidsScenarioTests() => _game = new("kethrune-guildraid-", () => CoreTestState.Reset()) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    private string Client(string name) => Path.Combine(_game.Dir, name);

    private void SwitchTo(string parked, string wanted)
    {
        Directory.Move(Client("client"), Client(parked));
        Directory.Move(Client(wanted), Client("client"));
        _game.NextRun();
    }

    /// <summary>
    /// The town's Guilds door. With member rewards waiting they come first: <paramref name="rewards"/> sees that
    /// popup (and fails the test when it does not come), and closing it goes on into the hall.
    /// </summary>
    private static GuildManagementTabPopup OpenHall(ScenarioDriver p, Action<GuildMemberRewardPopup>? rewards = null)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup or GuildMemberRewardPopup, "the guild hall");
        if (rewards != null)
        {
            var reward = Assert.IsType<GuildMemberRewardPopup>(PopupManager.Instance.CurrentPopup);
            Settle(p);
            rewards(reward);
            p.Tap(reward.ClaimButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the hall after the rewards");
        }
        Assert.IsType<GuildManagementTabPopup>(PopupManager.Instance.CurrentPopup);
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        return hall;
    }

    private static void Settle(ScenarioDriver p, GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    private static void TapTab(ScenarioDriver p, GuildManagementTabPopup hall, string tab)
    {
        p.Tap(hall.TabButtons[tab].gameObject);
        p.Until(() => hall.CurrentTab == tab, "the " + tab + " tab");
        Settle(p, hall);
    }

    private JsonObject StoredGuild()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT guild_json FROM guilds;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>The stored guild stocked by hand, as an operator would: keys won in the key maps and donated aether.</summary>
    private void StockGuild(Action<JsonObject> edit)
    {
        var guild = StoredGuild();
        edit(guild);
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE guilds SET guild_json = $j;";
        command.Parameters.AddWithValue("$j", guild.ToJsonString());
        command.ExecuteNonQuery();
    }

    private double ServerWallet(string resource)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(json_extract(state_json, '$.wallet." + resource + "'), 0) FROM player_state ORDER BY updated_at DESC LIMIT 1;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private string? ServerText(string key)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$." + key + "') FROM player_state ORDER BY updated_at DESC LIMIT 1;";
        return command.ExecuteScalar() as string;
    }

    private static bool AllianceHas(string line) =>
        (GameServices.Get<Kethrune.Contracts.IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView?.BufferOf(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE)
            .Any(e => e.IsAlive && e.Message?.Raw == line) == true;

    [Fact]
    public void AGuildAssaultARaidBossAndRelicsAreRunByTwoMembersThroughTheServer()
    {
        _game.WalkTutorialMapThenRestart();
        _game.ParkDevice("leader");
        _game.WalkTutorialMapThenRestart();
        SwitchTo("member", "leader");

        using (var p = new ScenarioDriver("guildraid-found-"))
        {
            var hall = OpenHall(p);
            hall.NameField!.Text = "Stone Hall";
            TapIn(p, hall, "CreateButton");
            Assert.Equal(Rules.GuildRoles.Open, ((Kethrune.Guild.Guild)GameState.Player!.Guild!).Policy);
        }

        SwitchTo("leader", "member");
        using (var p = new ScenarioDriver("guildraid-join-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabSearch);
            hall.SearchField!.Text = "Stone Hall";
            TapIn(p, hall, "SearchButton");
            TapIn(p, hall, "JoinButton");
            Assert.NotNull(GameState.Player!.Guild);
        }
        Assert.Equal(2, StoredGuild()["roster"]!.AsArray().Count);
        StockGuild(g =>
        {
            foreach (var k in Enumerable.Range(1, 4)) g["wallet"]!["e_resource_ga1_key_" + k] = 1;
            g["wallet"]!["e_resource_aether_basic"] = 7500;
        });

        int leaderDamage;
        SwitchTo("member", "leader");
        using (var p = new ScenarioDriver("guildraid-leader-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabEvents);
            var events = Assert.IsType<GuildEventsInterior>(hall.Events);
            Assert.NotNull(events.Event);
            Assert.True(events.Event!.IsAssault);
            Assert.Contains(GuildEventSettings.Name(events.Event.Id), p.Texts());
            p.Shot("events");

            p.Tap(events.GoButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildAssaultMapPopup, "the assault map");
            var board = (GuildAssaultMapPopup)PopupManager.Instance.CurrentPopup!;
            Settle(p);
            Assert.Equal(4, board.FlagNodes.Count);
            Assert.Contains(QZ.Loc("guild_assault_unlock"), p.Texts());
            p.Shot("assault-map");
            p.Tap(board.BossNodeIcon!, "BossButton");
            Settle(p);
            // The server took one of each key and stamped the opening with its own time.
            Assert.Contains(QZ.Loc("guild_assault_enter"), p.Texts());
            var stored = StoredGuild();
            Assert.All(Enumerable.Range(1, 4), k => Assert.Equal(0, (double)stored["wallet"]!["e_resource_ga1_key_" + k]!));
            Assert.True((long)stored["events"]!["e_events_guild_assault"]!["eventBossNodeUnlockedTime"]! > 0);
            Assert.Single(stored["memberRewards"]!.AsArray());
            // The opening passed the event's first reward threshold: the guild's chat says so.
            p.Until(() => AllianceHas(QZ.Loc("e_events_threshold_met", "Events")), "the threshold line in the guild's chat", 30);
            p.Shot("boss-open");

            // A key mission's maps; one map's details, entered locked to its mission.
            p.Tap(board.FlagNodes[0], "Flag");
            Settle(p);
            Assert.Equal("e_mission_event_ga_key_1", board.MapViewMission);
            p.Shot("mission-maps");
            p.Tap(board.Root!, "Gameboard/Map_e_map_event_ga_key_1_1/Marker");
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the map's details");
            var details = (Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!;
            Assert.Equal("e_mission_event_ga_key_1", details.MissionToLock);
            p.Shot("map-details");
            p.Tap(details.OKButton!);
            p.Until(() => p.ActiveScene == Kethrune.Contracts.ScreenNames.DungeonScene, "the key map", 60);
            Settle(p);
            // The server kept the lock, stamped with its own time.
            Assert.Equal("e_mission_event_ga_key_1", ServerText("missionLockedTo"));
            p.Shot("key-map");
            ServiceLocator.SceneManager!.showScene(Kethrune.Town.TownScene.NAME);

            // The boss node's opening wrote a member reward: the town's Guilds door hands it out before the hall.
            double coins = GameState.Player!.GetResourceValue("e_resource_coin");
            hall = OpenHall(p, reward =>
            {
                p.Shot("member-reward");
                p.Tap(reward.ClaimButton!.gameObject);
                Settle(p);
                Assert.Single(reward.Claimed);
                Assert.Equal(coins + 500, GameState.Player!.GetResourceValue("e_resource_coin"));
            });
            TapTab(p, hall, GuildManagementTabPopup.TabEvents);
            Assert.True(hall.Events!.AbandonContainer!.ActiveSelf);
            Assert.Contains(QZ.LocWithParams("guild_event_locked_to", new Dictionary<string, string?> { ["0"] = QZ.Loc("e_mission_event_ga_key_1", "Missions") }), p.Texts());
            p.Shot("mission-lock");
            // Abandoning early costs the event's gems, priced and taken by the server.
            double gemsBefore = GameState.Player!.GetResourceValue("e_resource_premiumgem");
            p.Tap(hall.Events.AbandonButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is DelayedConfirmPopup, "the abandon confirmation");
            var confirm = (DelayedConfirmPopup)PopupManager.Instance.CurrentPopup!;
            p.Wait(5.5f);
            p.Tap(confirm.YesButtonGO!);
            Settle(p, hall);
            Assert.Equal("", GameState.Player!.MissionLockedTo);
            Assert.Null(ServerText("missionLockedTo"));
            Assert.Equal(gemsBefore - 50, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
            Assert.Equal(gemsBefore - 50, ServerWallet("e_resource_premiumgem"));
            // Claimed once: neither the tab nor the door offers it again.
            Assert.Null(hall.Events!.RewardButton);
            Assert.Empty(GuildEventsInterior.ClaimableRewards(Kethrune.Shell.GameContext.Of(hall.Host), hall.Shown!));

            // Relics: the guild's level opens a second slot; a relic bought takes the free one.
            hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
            TapTab(p, hall, GuildManagementTabPopup.TabRelics);
            p.Shot("relics");
            TapIn(p, hall, "LevelUpButton");
            TapTab(p, hall, GuildManagementTabPopup.TabRelics);
            TapIn(p, hall, "LevelUpButton");
            TapTab(p, hall, GuildManagementTabPopup.TabRelics);
            Assert.Equal((3, 2), (hall.Shown!.Level, hall.Shown.GetRelicCapacity()));
            // Raids open with the tuning's guild level.
            Assert.DoesNotContain(GuildManagementTabPopup.TabRaids, hall.TabButtons.Keys);
            TapIn(p, hall, "LevelUpButton");
            TapTab(p, hall, GuildManagementTabPopup.TabRelics);
            Assert.Equal(4, hall.Shown!.Level);
            Assert.Contains(GuildManagementTabPopup.TabRaids, hall.TabButtons.Keys);
            TapIn(p, hall, "RelicList/e_gear_relic_guild_banner/BuyEquipButton");
            TapTab(p, hall, GuildManagementTabPopup.TabRelics);
            Assert.Equal(["e_gear_relic_guild_banner"], hall.Shown!.ActiveRelicIds);
            Assert.Contains(QZ.Loc("guild_relic_equipped"), p.Texts());
            // The relic in its slot strengthens the members' heroes.
            Assert.Contains(GameState.Player!.GuildRelicBuffs, b => b.TargetStat == "Hp" && b.Amount == 5);
            p.Shot("relics-bought");

            // The raid: summoned with the guild's key and one raid energy, fought, reported.
            TapTab(p, hall, GuildManagementTabPopup.TabRaids);
            p.Shot("raids");
            TapIn(p, hall, "AvailableRaids/Raid_" + Raid + "/OpenButton");
            var raidPopup = Assert.IsType<RaidDetailsPopup>(PopupManager.Instance.CurrentPopup);
            Assert.Contains(QZ.Loc("guildraid_summon"), p.Texts());
            p.Shot("raid-summon");
            p.Tap(raidPopup.FightButton!);
            leaderDamage = TownSteps.FightRaid(p, Raid, "raid-battle");
            Settle(p);
            // The summon is told in the guild's chat, in the summoner's name.
            string summoned = QZ.LocWithParams("guildraid_chat_raidStart", "Events", new Dictionary<string, string?>
            {
                ["player"] = Kethrune.Guild.GuildMember.Unnamed(GameState.Authentication.ScreenName ?? "", GameState.Authentication.PlatformUserId),
                ["boss"] = RaidInfo.BossName(RaidInfo.Of(GameContext.Of(GameServices.Registry), Raid)!),
            });
            p.Until(() => AllianceHas(summoned), "the raid's summon in the guild's chat", 30);
        }
        var raid = StoredGuild()["raids"]![Raid]!;
        Assert.Equal(leaderDamage, (int)raid["totalDamageTaken"]!);
        Assert.Equal(1, (double)StoredGuild()["wallet"]!["e_resource_raid_key_1"]!);

        // The member has spent the day's raid energy.
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_raid_energy', 0) "
                + "WHERE account_id = (SELECT account_id FROM player_state ORDER BY updated_at ASC LIMIT 1);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        SwitchTo("leader", "member");
        using (var p = new ScenarioDriver("guildraid-member-"))
        {
            // The reward the boss node's opening left, claimed once.
            var hall = OpenHall(p, reward =>
            {
                Assert.Single(reward.claimableRewards);
                p.Tap(reward.ClaimButton!.gameObject);
                Settle(p);
                Assert.Single(reward.Claimed);
            });
            TapTab(p, hall, GuildManagementTabPopup.TabRaids);
            // The boss's health is the guild's: the leader's damage shows before the member fights.
            int max = RaidInfo.Of(GameContext.Of(GameServices.Registry), Raid)!.RaidBossMaxHP;
            Assert.Contains(GuildRaidInterior.Grouped(max - leaderDamage) + "/" + GuildRaidInterior.Grouped(max), p.Texts());
            p.Shot("raids-shared");
            TapIn(p, hall, "ActiveRaids/Active_" + Raid + "/FightButton");
            var raidPopup = Assert.IsType<RaidDetailsPopup>(PopupManager.Instance.CurrentPopup);
            p.Shot("raid-join");
            // Out of raid energy: without a morale pack the energy is offered for gems; buying it fights at once,
            // and the server takes the bought energy for the join, once.
            double gemsBefore = ServerWallet("e_resource_premiumgem");
            Assert.Equal(0, GameState.Player!.GetResourceValue(Kethrune.Rules.GuildRaidRules.RaidEnergy));
            p.Tap(raidPopup.FightButton!);
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.OutOfResourcePopupBehavior, "the raid energy offer");
            var offer = (Kethrune.Shop.OutOfResourcePopupBehavior)PopupManager.Instance.CurrentPopup!;
            p.Wait(0.4f);
            Assert.Empty(p.RawKeys());
            Assert.True(offer.HasPrice);
            Assert.DoesNotContain(p.Texts(), t => t.Contains("e_resource_"));
            p.Shot("raid-energy-offer");
            p.Tap(offer.OkButtonGO!);
            int total = TownSteps.FightRaid(p, Raid, "raid-battle-member");
            Settle(p);
            // The member's fight began at the leader's damage: the battle's boss counted both.
            Assert.True(total >= leaderDamage);
            Assert.Equal(total, (int)StoredGuild()["raids"]![Raid]!["totalDamageTaken"]!);
            var attackers = StoredGuild()["raids"]![Raid]!["attackers"]!.AsObject();
            Assert.Equal(2, attackers.Count);
            Assert.Equal(0, ServerWallet(Kethrune.Rules.GuildRaidRules.RaidEnergy));
            Assert.Equal(gemsBefore - offer.PremiumCurrencyRequired, ServerWallet("e_resource_premiumgem"));
            Assert.True(offer.PremiumCurrencyRequired > 0);

            // Once the boss has fallen (here by the operator's hand), the raid's row leads to its outcome, whose
            // reward the server pays the member once.
            StockGuild(g => g["raids"]![Raid]!["victoryTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabRaids);
            double gems = GameState.Player!.GetResourceValue("e_resource_premiumgem");
            TapIn(p, hall, "AvailableRaids/Raid_" + Raid + "/OpenButton");
            var outcome = Assert.IsType<RaidCompletePopup>(PopupManager.Instance.CurrentPopup);
            Settle(p);
            Assert.Equal(2, outcome.RewardIcons.Count);
            Assert.Equal(gems + 20, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
            p.Shot("raid-complete");
            outcome.OnCloseClicked();
            Settle(p);
            TapIn(p, hall, "AvailableRaids/Raid_" + Raid + "/OpenButton");
            Settle(p);
            Assert.Equal(gems + 20, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        }
    }

    private static void TapIn(ScenarioDriver p, GuildManagementTabPopup hall, string path)
    {
        p.Tap(hall.Page!, path);
        Settle(p, hall);
    }
}
