/*
 * Tests how the server's init reply becomes game state: the player, the hero roster, the guild,
 * the message data and the country. Two tests pass a parsed reply straight to InitUserReply.Apply;
 * the last goes through LoadUserStateDependencyAction, which sends the init call and completes
 * once its reply has been handled. Roster loading and analytics are swapped through GameServices
 * before the reply is applied, because that is when they are looked up.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.Tests.Startup;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Heroes;

namespace Kethrune.Tests.Accounts;

public sealed class UserStateTests : IDisposable
{
    private readonly AccountsHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Replaces only the deck loading, so a test can see the deck data it receives and choose the
    /// roster that comes back.
    /// </summary>
    private sealed class Loads(Func<Dictionary<string, object?>, IDeck?> load) : PlainHeroRoster
    {
        public override IDeck? LoadDeck(Dictionary<string, object?> deck, GameObject? parent) => load(deck);
    }

    private sealed class CountsUsers(Action counted) : NoAnalytics
    {
        public override void TrackDAU() => counted();
    }

    /// <summary>
    /// Mixes good data with awkward shapes: runtimeEntities is an object where a list is expected,
    /// motd is JSON wrapped in a string, and country is a number. None of these may stop the rest
    /// from loading.
    /// </summary>
    private const string Reply = """
        {
          "player": {"counters": {"e_map_m1_d1_complete": 2}, "flags": {"FTUE_added_new_hero_complete": 1}},
          "deck": {"bench": [], "squad": {"slots": [], "cards": []}},
          "guild": {"id": 42, "name": "Ember Wardens", "level": 3, "policy": "Open", "maps": {"e_map_guild_1": 1700000000000},
                    "wallet": {"e_resource_aether": 120}, "guildInventory": [{"resource": "e_relic_shard", "quantity": 4}],
                    "counters": {"raids_won": 2},
                    "roster": [{"userId": "p-me", "role": "OFFICER", "joinDate": 5}, {"userId": "p-other", "role": "MASTER"}]},
          "runtimeEntities": {"not": "a list"},
          "motd": "{\"news\": {\"title\": \"hello\"}}",
          "country": 49,
          "newDAU": true
        }
        """;

    [Fact]
    public void TheInitReplyBuildsThePlayerTheRosterAndTheGuild()
    {
        // The own id must be set before the reply is applied: it matches the "p-me" roster entry,
        // which gives MyRole "OFFICER". The country starts as "FR" so that the null checked later
        // proves it was cleared.
        GameState.Authentication.PlatformUserId = "p-me";
        GameConstants.PlayerCountry = "FR";
        var roster = new FakeRoster();
        Dictionary<string, object?>? deckData = null;
        GameServices.Register<IHeroRoster>(new Loads(d => { deckData = d; return roster; }));
        int dau = 0;
        GameServices.Register<IAnalytics>(new CountsUsers(() => dau++));

        var player = InitUserReply.Apply(Json.ParseObject(Reply));

        Assert.Same(player, GameState.Player);
        Assert.Equal("Player", player.gameObject.Name);
        Assert.Equal("GameState", player.gameObject.Parent!.Name);
        Assert.Equal(2, player.GetCounterValue("e_map_m1_d1_complete"));
        Assert.Same(roster, GameServices.Get<IDeck>());
        Assert.True(deckData!.ContainsKey("squad"));

        var guild = Assert.IsType<Kethrune.Guild.Guild>(player.Guild);
        // The numeric guild id 42 is kept as the text "42".
        Assert.Equal(("42", "Ember Wardens", 3, 2, "OFFICER"), (guild.GuildId, guild.GuildName, guild.Level, guild.RosterCount, guild.MyRole));
        Assert.True(guild.HasAccessToMap("e_map_guild_1"));
        Assert.False(guild.HasAccessToMap("e_map_guild_2"));
        // Wallet amounts and inventory entries are both read through GetResourceValue, although
        // the reply lists them in different forms.
        Assert.Equal(120, guild.GetResourceValue("e_resource_aether"));
        Assert.Equal(4, guild.GetResourceValue("e_relic_shard"));
        Assert.Equal(2, guild.GetCounterValue("raids_won"));
        // A negative grant takes away: 120 - 20 = 100.
        guild.GrantResource("e_resource_aether", -20);
        Assert.Equal(100, guild.GetResourceValue("e_resource_aether"));

        // Absent chat configuration: none, not an older one. A number as country: none.
        Assert.Null(player.ChatConfiguration);
        Assert.Null(GameConstants.PlayerCountry);
        Assert.True(GameState.MOTDV2Matrix.ContainsKey("news"));
        Assert.Equal(1, dau);
    }

    [Fact]
    public void AReplyWithoutGuildAndWithAnEmptyDeckStillLoadsThePlayerWithAnEmptyRoster()
    {
        // This motd is valid JSON but a list, not an object, so the matrix ends up empty instead
        // of failing the load. An empty deck still yields a registered Deck with no cards.
        var player = InitUserReply.Apply(Json.ParseObject("""{"player": {}, "deck": {}, "chatConfig": {"channel": "x"}, "motd": "[1, 2]"}"""));
        Assert.Null(player.Guild);
        var deck = Assert.IsType<Deck>(GameServices.Get<IDeck>());
        Assert.Same(deck, GameState.Deck);
        Assert.Equal(0, deck.NumCards);
        Assert.Null(deck.PrimaryCommander);
        Assert.NotNull(player.ChatConfiguration);
        Assert.Empty(GameState.MOTDV2Matrix);
    }

    /// <summary>
    /// The commander decides whether the cutscene bundle is requested; the init call and the
    /// completion are the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadingTheUserStateSendsTheInitCallAndWaitsForTheCutscenesOnlyWithoutACommander(bool hasCommander)
    {
        var roster = new FakeRoster();
        if (hasCommander) roster.PrimaryCommander = new GameObject(_h.Core.Host, "commander");
        // Handling the init reply goes through this registered handler, which lets the transaction
        // build the player without calling InitUserReply itself.
        GameServices.Register(new InitUserReplyHandler(InitUserReply.Apply));
        GameServices.Register<IHeroRoster>(new Loads(_ => roster));
        int loaded = 0;
        Action onLoaded = () => loaded++;
        GameState.OnStateLoaded += onLoaded;
        try
        {
            // Steps with these two names are queued ahead and finish at once, so the load step can
            // start without the real account check and identification.
            _h.Core.Root.queueDependency(new DoneStep("AccountCheckDependencyAction"));
            _h.Core.Root.queueDependency(new DoneStep("UserIdentityDependencyAction"));
            var step = new LoadUserStateDependencyAction();
            _h.Core.Root.queueDependency(step);
            _h.Run();

            var init = Assert.IsType<InitUserTransaction>(_h.Sent.Single());
            Assert.True(init.IsInitTransaction);
            Assert.True(init.FlushImmediately);
            Assert.Equal(GameConstants.APP_VERSION, init.Args["clientVersion"]);
            // Sending is not enough: the step stays open until the reply has been handled.
            Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, _h.State(step.Name));

            // No resource cache here, so the cutscene package cannot be had: logged, and the start-up goes on.
            init.onHandleSuccess(Json.ParseObject("""{"player": {}, "deck": {}}""")!);
            Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, _h.State(step.Name));
            Assert.Equal(1, loaded);
            Assert.NotNull(GameState.Player);
            if (hasCommander) Assert.Null(GameState.CrossSceneState.FTUEBundle);
            else Assert.Equal(LoadUserStateDependencyAction.FTUE_BUNDLE, GameState.CrossSceneState.FTUEBundle!.bundleName);
        }
        finally { GameState.OnStateLoaded -= onLoaded; }
    }
}
