using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Two players on one local server, each through the running game: the first founds a guild at the town's guild
/// door, the second finds it by name and asks to join, the first accepts and promotes them, posts a message of the
/// day (a sworn one is refused and changes nothing) and donates coins for aether. With KETHRUNE_SHOTS set, pictures.
/// </summary>
public sealed class GuildScenarioTests : IDisposable
{
    private readonly LocalServerGame _game;

    public GuildScenarioTests() => _game = new("kethrune-guild-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private string Client(string name) => Path.Combine(_game.Dir, name);

    /// <summary>The device's folder swapped for another account's, then the program started again.</summary>
    private void SwitchTo(string parked, string wanted)
    {
        Directory.Move(Client("client"), Client(parked));
        Directory.Move(Client(wanted), Client("client"));
        _game.NextRun();
    }

    private static GuildManagementTabPopup OpenHall(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        Assert.True(town.TownElements!.GuildsButton!.ActiveInHierarchy, "the town shows no guild hall");
        p.Tap(town.TownElements.GuildsButton);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        return hall;
    }

    private static void Settle(ScenarioDriver p, GuildManagementTabPopup hall)
    {
        p.Until(() => !hall.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
    }

    private static void TapTab(ScenarioDriver p, GuildManagementTabPopup hall, string tab)
    {
        p.Tap(hall.TabButtons[tab].gameObject);
        p.Until(() => hall.CurrentTab == tab, "the " + tab + " tab");
        Settle(p, hall);
    }

    private static void TapIn(ScenarioDriver p, GuildManagementTabPopup hall, string path)
    {
        p.Tap(hall.Page!, path);
        Settle(p, hall);
    }

    private JsonObject StoredGuild()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT guild_json FROM guilds;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    [Fact]
    public void AGuildIsFoundedFoundJoinedAndRunThroughTheServer()
    {
        _game.WalkTutorialMapThenRestart();
        Directory.Move(Client("client"), Client("founder"));
        _game.WalkTutorialMapThenRestart();
        SwitchTo("joiner", "founder");

        using (var p = new ScenarioDriver("guild-founder-"))
        {
            var hall = OpenHall(p);
            Assert.Equal(GuildManagementTabPopup.TabCreate, hall.CurrentTab);
            p.Shot("create");
            hall.NameField!.Text = "Oak Hall";
            TapIn(p, hall, "BannerNext");
            TapIn(p, hall, "PolicyButton");
            Assert.Equal("Oak Hall", hall.NameField!.Text);
            string banner = Rules.GuildRoles.Banners[hall.BannerIndex];
            TapIn(p, hall, "CreateButton");
            Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
            Assert.Contains("Oak Hall", p.Texts());
            var mine = Assert.IsType<Kethrune.Guild.Guild>(GameState.Player!.Guild);
            Assert.Equal((banner, "Approval", "MASTER"), (mine.Herald, mine.Policy, mine.MyRole));
            p.Shot("overview");
        }

        SwitchTo("founder", "joiner");
        using (var p = new ScenarioDriver("guild-joiner-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabSearch);
            // The server suggests the new guild before anything is typed.
            Assert.Equal(["Oak Hall"], hall.Recommended!.Select(d => d.GuildName));
            Assert.Contains(QZ.Loc("guild_recommended"), p.Texts());
            p.Shot("recommended");
            hall.SearchField!.Text = "oak hall";
            TapIn(p, hall, "SearchButton");
            Assert.Equal("Oak Hall", hall.SearchResult?.GuildName);
            Assert.Contains(QZ.Loc("guild_request_join"), p.Texts());
            p.Shot("found");
            TapIn(p, hall, "JoinButton");
            Assert.Contains(QZ.Loc("guild_request_sent"), p.Texts());
            Assert.Null(GameState.Player!.Guild);
        }
        Assert.Single(StoredGuild()["pendingInvites"]!.AsArray());

        SwitchTo("joiner", "founder");
        using (var p = new ScenarioDriver("guild-leader-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabRequests);
            Assert.Single(hall.Shown!.ReceivedGuildRequests);
            p.Shot("requests");
            TapIn(p, hall, "Request_" + hall.Shown.ReceivedGuildRequests[0].UserId + "/Accept");
            Assert.Empty(hall.Shown!.ReceivedGuildRequests);
            Assert.Equal(2, hall.Shown.Roster.Count);

            TapTab(p, hall, GuildManagementTabPopup.TabMembers);
            var joiner = hall.Shown!.Roster.Single(m => m.Role == "MEMBER");
            TapIn(p, hall, "Member_" + joiner.UserId + "/Promote");
            Assert.Equal("OFFICER", hall.Shown!.MemberById[joiner.UserId].Role);
            Assert.Contains(QZ.Loc("guild_role_officer"), p.Texts());
            p.Shot("members");

            TapTab(p, hall, GuildManagementTabPopup.TabOverview);
            hall.MotdField!.Text = "what the heck";
            TapIn(p, hall, "MotdSave");
            Assert.Contains(QZ.Loc("guild_motd_refused"), p.Texts());
            Assert.Equal("", hall.Shown!.GuildMOTD);
            hall.MotdField!.Text = "Raid at dusk";
            TapIn(p, hall, "MotdSave");
            Assert.Equal("Raid at dusk", hall.Shown!.GuildMOTD);
            Assert.Contains("Raid at dusk", p.Texts());

            double coins = GameState.Player!.GetResourceValue("e_resource_coin");
            TapIn(p, hall, "Donate_small");
            Assert.Equal(coins - 100, GameState.Player!.GetResourceValue("e_resource_coin"));
            Assert.Equal(10, hall.Shown!.GetResourceValue("e_resource_aether_basic"));
            p.Shot("donated");
        }
        var stored = StoredGuild();
        Assert.Equal("Raid at dusk", (string)stored["motd"]!);
        Assert.Equal(10, (double)stored["wallet"]!["e_resource_aether_basic"]!);
    }
}
