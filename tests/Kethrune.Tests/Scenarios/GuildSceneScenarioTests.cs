using System.Text.Json.Nodes;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The town's Guilds door leads to the guild's own ground with the hall over it; closed, the hall leaves the ground
/// with its way back into the hall and its way home. During the guild assault the members' column shows each
/// member's share of it as the server keeps it, and honor again once the assault is over. With KETHRUNE_SHOTS set,
/// pictures ("guildscene-NN-*.png").
/// </summary>
public sealed class GuildSceneScenarioTests : IDisposable
{
    // A Wednesday inside a run of the sample assault, then the Sunday its run is over.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 12, 0, 0, TimeSpan.Zero), Over = new(2026, 1, 11, 6, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public GuildSceneScenarioTests()
    {
        _game = new LocalServerGame("kethrune-guildscene-", () => CoreTestState.Reset(), clock: _clock) { NamedPlayers = true };
        // The portal, the other guild event, runs nearly all the time; here the column follows the assault alone.
        _game.Server.Content.Templates["e_events_guild_portal"]["components"]!["Events"]!["durationHours"] = 0;
    }

    public void Dispose() => _game.Dispose();

    private static void Settle(ScenarioDriver p, GuildManagementTabPopup hall)
    {
        p.Until(() => !hall.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
    }

    private static GuildManagementTabPopup Hall(ScenarioDriver p)
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        return hall;
    }

    private static GuildManagementTabPopup ThroughTheDoor(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => p.ActiveScene == GuildManagementScene.NAME && DoorsOpen, "the guild's ground", 30);
        return Hall(p);
    }

    /// <summary>The overview's lower half on the members.</summary>
    private static void Members(ScenarioDriver p, GuildManagementTabPopup hall)
    {
        Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
        if (hall.Page!.Find("MemberList") == null)
        {
            p.Tap(hall.Page!, "SwitchButton");
            Settle(p, hall);
        }
        Assert.NotNull(hall.Page!.Find("MemberList"));
    }

    /// <summary>The lines of the guild's room in the chat window.</summary>
    private static List<string> GuildLines() =>
        (GameServices.Get<IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView?.BufferOf(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE)
            .Where(e => e.IsAlive).Select(e => e.Message!.Raw).ToList() ?? [];

    /// <summary>The member's figure in the running assault, set on the server as its map reports would leave it.</summary>
    private void ScoreOnServer(string userId, double score)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT id, guild_json FROM guilds;";
        long id;
        JsonObject guild;
        using (var reader = read.ExecuteReader())
        {
            Assert.True(reader.Read());
            id = reader.GetInt64(0);
            guild = JsonNode.Parse(reader.GetString(1))!.AsObject();
        }
        long start = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        guild["eventScores"] = new JsonObject
        {
            ["e_events_guild_assault"] = new JsonObject
            {
                ["start"] = start, ["end"] = start + 144 * 3_600_000L, ["key"] = "e_events_guild_assault", ["members"] = new JsonObject { [userId] = score },
            },
        };
        using var write = connection.CreateCommand();
        write.CommandText = "UPDATE guilds SET guild_json = $j WHERE id = $id;";
        write.Parameters.AddWithValue("$j", guild.ToJsonString());
        write.Parameters.AddWithValue("$id", id);
        write.ExecuteNonQuery();
    }

    [Fact]
    public void TheGuildsDoorLeadsToItsGroundAndTheMembersColumnFollowsTheAssault()
    {
        _game.WalkTutorialMapThenRestart();
        string me;
        using (var p = new ScenarioDriver("guildscene-"))
        {
            var hall = ThroughTheDoor(p);
            Assert.IsType<GuildManagementScene>(ServiceLocator.SceneManager!.getActiveScene());
            Assert.Equal(GuildManagementTabPopup.TabCreate, hall.CurrentTab);
            p.Shot("door");
            hall.NameField!.Text = "Oak Hall";
            int refused = _game.Server.Chat.Refused;
            p.Tap(hall.Page!, "CreateButton");
            Settle(p, hall);
            Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
            me = GameState.Authentication.PlatformUserId;
            // The chat joins the new guild's room before greeting it: the greeting goes out, nothing is refused.
            string name = GameState.Authentication.ScreenName;
            string greeting = name.Trim().Length == 0 ? QZ.Loc("guild_chat_member_joined_unnamed")
                : QZ.LocWithParams("guild_chat_member_joined", new Dictionary<string, string?> { ["name"] = name });
            Assert.Contains("joined our Guild", greeting);
            p.Until(() => GuildLines().Contains(greeting), "the guild's greeting", 20);
            p.Wait(1f);
            Assert.Equal(refused, _game.Server.Chat.Refused);
            Assert.DoesNotContain(QZ.Loc("chat_message_refused", "Chat"), GuildLines());
            Assert.Equal(1, GuildLines().Count(l => l == greeting));

            // The founder's own guild: below level 4 no raids, and the assault's tab and board while it runs.
            Assert.Equal([GuildManagementTabPopup.TabOverview, GuildManagementTabPopup.TabRelics, GuildManagementTabPopup.TabEvents, GuildManagementTabPopup.TabLeaderboard], hall.Tabs());
            // During the assault the members lead; the switch turns to the guild's progress: the bar to the next
            // level, what that level brings, the donations.
            Assert.NotNull(hall.Page!.Find("MemberList"));
            p.Tap(hall.Page!, "SwitchButton");
            Settle(p, hall);
            var progress = hall.Page!.Find("Progress")!;
            Assert.Null(hall.Page!.Find("AetherHonorToggle"));
            string Text(GameObject at, string path) => at.Find(path)!.GetComponent<GameTextMesh>()!.text;
            Assert.Equal(QZ.LocWithParams("guild_nextlevel_requirements", new Dictionary<string, string?> { ["level"] = "2" }), Text(progress, "NextLevelRequirement"));
            Assert.Equal("0 / " + QZ.LocWithParams("aether_required", new Dictionary<string, string?> { ["aether"] = "500" }), Text(progress, "AetherRequired"));
            Assert.Equal("• " + QZ.LocWithParams("e_resource_coin_amountPlural", "Resources", new[] { new KeyValuePair<string, string?>("amount", "2,000") }), Text(progress, "Unlock_0"));
            Assert.Equal(0, progress.Find("LevelBar")!.GetComponent<ClippedSprite>()!.ClipRect.Width);
            Assert.Equal(QZ.Loc("button_label_members"), Text(hall.Page!, "SwitchButton/Label"));
            p.Shot("overview-progress");
            // Back on the members, the column turns from honor to what each has given.
            p.Tap(hall.Page!, "SwitchButton");
            Settle(p, hall);
            p.Tap(hall.Page!, "AetherHonorToggle");
            Settle(p, hall);
            var column = hall.MemberRows[me].Front!;
            Assert.Equal("0", column.Find("Aether")!.GetComponent<GameTextMesh>()!.text);
            Assert.Null(column.Find("Honor"));
            p.Shot("overview-members-aether");
            p.Tap(hall.Page!, "AetherHonorToggle");
            Settle(p, hall);
            Assert.Null(hall.MemberRows[me].Front!.Find("Aether"));
            // Nobody has scored in the assault's run yet: honor stays rather than a column of noughts.
            Assert.NotNull(hall.MemberRows[me].Front!.Find("HonorIcon"));
            Assert.Null(hall.MemberRows[me].Front!.Find("EventIcon"));

            // The assault runs: the column is the member's share of it, with the assault's mark, as the server counts it.
            ScoreOnServer(me, 3);
            hall.Reload();
            Settle(p, hall);
            // During the assault the members lead the overview.
            Assert.NotNull(hall.Page!.Find("MemberList"));
            Members(p, hall);
            var front = hall.MemberRows[me].Front!;
            Assert.NotNull(front.Find("EventIcon"));
            Assert.Equal("3", front.Find("Honor")!.GetComponent<GameTextMesh>()!.text);
            Assert.Contains("3", p.Texts());
            p.Shot("assault-column");

            // Turned over, the row shows its back once its turn is done.
            var entry = hall.MemberRows[me];
            p.Tap(hall.Page!, GuildManagementTabPopup.MembersPath + "Member_" + me + "/Front/Flip");
            Assert.True(entry.Turning);
            p.Until(() => !entry.Turning, "the row's turn");
            Assert.False(entry.IsFrontShown);
            Assert.True(entry.Back!.ActiveSelf && !entry.Front!.ActiveSelf);
            Assert.NotNull(entry.Back.Find("ViewSquad"));
            Assert.Null(entry.Back.Find("Promote"));
            p.Shot("row-back");

            // Closed, the hall leaves the ground: its way back into the hall, and home.
            p.Tap(hall.gameObject, "CloseButton");
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the hall closed");
            p.Wait(0.3f);
            var ground = Assert.IsType<GuildManagementScene>(ServiceLocator.SceneManager!.getActiveScene());
            Assert.Contains("Oak Hall", p.Texts());
            Assert.Contains(QZ.Loc("guild_title"), p.Texts());
            Assert.Contains(QZ.Loc("rituals_home", "Cards"), p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot("ground");
            p.Tap(ground.HallButton!);
            hall = Hall(p);
            Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
            p.Tap(hall.gameObject, "CloseButton");
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the hall closed again");
            p.Tap(ground.HomeButton!);
            p.Until(() => p.ActiveScene == ScreenNames.TownScene && DoorsOpen, "the town", 30);
        }

        // Once the assault's run is over the column is honor again.
        _clock.Offset = Over - DateTimeOffset.UtcNow;
        _game.NextRun();
        using (var p = new ScenarioDriver("guildscene-", shotsBefore: 4))
        {
            var hall = ThroughTheDoor(p);
            // No guild event: the progress leads, and no event tab.
            Assert.NotNull(hall.Page!.Find("Progress"));
            Assert.DoesNotContain(GuildManagementTabPopup.TabEvents, hall.Tabs());
            Members(p, hall);
            var front = hall.MemberRows[me].Front!;
            Assert.Null(front.Find("EventIcon"));
            Assert.NotNull(front.Find("HonorIcon"));
            Assert.Equal(hall.Shown!.MemberById[me].UserData!.HonorScore.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), front.Find("Honor")!.GetComponent<GameTextMesh>()!.text);
            p.Shot("honor-column");
        }
    }
}
