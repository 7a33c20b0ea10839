/*
 * Checks the start-up prefetch steps and the transactions around maps, accounts, heroes and quests
 * without a real server. Steps are started through DoneStep.Start and watched through the
 * executor's state for their name. Transactions are built directly: their Args show what would be
 * sent, and a hand-made reply passed to onHandleSuccess shows what they do with an answer. Several
 * constructors and handlers read or change the current player and the registered services, so the
 * order of statements inside a test matters.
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
using Kethrune.Dungeon;
using Kethrune.Heroes;

namespace Kethrune.Tests.Accounts;

public sealed class PrefetchAndTransactionTests : IDisposable
{
    private readonly AccountsHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The step asks each look for a figure and a portrait and completes on the last answer. With
    /// three cards that makes six callbacks: after all the figures and two portraits it is still
    /// running, and the sixth finishes it.
    /// </summary>
    [Fact]
    public void TheSquadPrefetchWaitsForEveryFigureAndPortraitAndSkipsCardsWithoutALook()
    {
        var roster = new FakeRoster();
        var looks = new List<FakeLook>();
        for (int i = 0; i < 3; i++)
        {
            var card = new GameObject(_h.Core.Host, "card" + i);
            looks.Add(card.AddComponent<FakeLook>());
            roster.Slots.Add(new FakeSlot { EntityId = "c" + i, EntityInstance = card });
        }
        // This card has no look component and so will never call back; if the step counted it, it
        // could not complete.
        roster.Slots.Add(new FakeSlot { EntityId = "bare", EntityInstance = new GameObject(_h.Core.Host, "bare") });
        GameServices.Register<IDeck>(roster);
        var step = new CharacterPrefetchDependencyAction();
        var executor = DoneStep.Start(step);
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, executor.GetState(step.Name));

        var figure = new GameObject(_h.Core.Host, "figure");
        // One figure object answers for all three cards. The step deactivates what it receives, so
        // a prefetched figure does not stay active.
        foreach (var look in looks) look.Character!(figure, look);
        Assert.False(figure.ActiveSelf);
        // A null portrait still counts as an answer, so a picture that could not be had does not
        // hold up the start-up.
        foreach (var look in looks.Take(2)) look.Chiclet!(null, look);
        Assert.False(step.hasFinished);
        looks[2].Chiclet!(null, looks[2]);
        Assert.True(step.hasFinished);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));

        // A late callback finds the step finished and leaves it so.
        looks[0].Chiclet!(null, looks[0]);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));
    }

    /// <summary>
    /// No roster is registered in this test, so the squad step has nothing to wait for and must
    /// complete during its start rather than hang.
    /// </summary>
    [Fact]
    public void WithoutARosterTheSquadPrefetchAndThePlaceholderStepsCompleteAtOnce()
    {
        foreach (IDependencyAction step in new IDependencyAction[]
                 {
                     new CharacterPrefetchDependencyAction(), new InitialHeroCharacterPrefetchDependencyAction(), new UserRetentionDependencyAction(),
                     new AchievementLoadDependencyAction(), new FriendsLoadDependencyAction(),
                 })
            Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, DoneStep.Start(step).GetState(step.Name));
    }

    [Fact]
    public void MapCallsCarryTheirArgumentShapes()
    {
        // No mission lock exists yet, so only the map name and squad are sent. The lock keys
        // appear further down, once a player with a lock has been applied.
        var start = new StartMapTransaction(GameContext.Of(GameServices.Registry), "e_map_m1_d1", new[] { "c1", "c2" });
        Assert.Equal(("MapService", "startMap", true), (start.Service, start.Method, start.FlushImmediately));
        Assert.Equal(new[] { "mapName", "currentSquad" }, start.Args.Keys);
        Assert.Equal(new object?[] { "c1", "c2" }, Assert.IsType<List<object?>>(start.Args["currentSquad"]));

        // Applying this reply makes a locked player current, and the next StartMapTransaction
        // picks the lock up from there. The lock time is sent as an explicit null when the reply
        // had none, and the serialized text also fixes the key order.
        var player = InitUserReply.Apply(Json.ParseObject("""{"player": {"missionLockedTo": "e_mission_assault"}, "deck": {}}"""));
        var locked = new StartMapTransaction(GameContext.Of(GameServices.Registry), "e_map_m1_d1", Array.Empty<string>());
        Assert.Equal(new[] { "mapName", "missionLockedTo", "missionLockedTime", "currentSquad" }, locked.Args.Keys);
        Assert.Null(locked.Args["missionLockedTime"]);
        Assert.Equal("""{"mapName":"e_map_m1_d1","missionLockedTo":"e_mission_assault","missionLockedTime":null,"currentSquad":[]}""",
            Json.Serialize(locked.Args));

        // A negative time leaves the key out, while 0 is a real value and is sent. The visited
        // nodes travel as JSON text inside a string, not as a list.
        Assert.False(new MapMoveTransaction(new object?[] { "a" }, -1).Args.ContainsKey("timeLeft"));
        var move = new MapMoveTransaction(new object?[] { "n1", "n2" }, 0);
        Assert.Equal("[\"n1\",\"n2\"]", move.Args["visitedNodes"]);
        Assert.Equal(0.0, move.Args["timeLeft"]);

        Assert.True(new ClearMapTransaction().Args.ContainsKey("extraData"));
        Assert.Equal(("completeMap", 0), (new MapCompleteTransaction().Method, new MapCompleteTransaction().Args.Count));
        var encounter = new RecordEncounterBeginTransaction(3, 4, "enc", false);
        Assert.Equal(new[] { "positionX", "positionY", "encounterId", "isPvpMatch" }, encounter.Args.Keys);

        // Only an expire reply that says true clears the lock; a false one or one without the key leaves it.
        var keep = new ExpireMissionLockTransaction();
        keep.onHandleSuccess(new Dictionary<string, object?>());
        Assert.Equal("e_mission_assault", player.MissionLockedTo);
        new ExpireMissionLockTransaction().onHandleSuccess(new Dictionary<string, object?> { ["expireMission"] = false });
        Assert.Equal("e_mission_assault", player.MissionLockedTo);
        new ExpireMissionLockTransaction().onHandleSuccess(new Dictionary<string, object?> { ["expireMission"] = true });
        // Clearing leaves an empty string, not null.
        Assert.Equal("", player.MissionLockedTo);

        // The started map comes from the reply's "map" through the map loader.
        var run = new FakeMapRun();
        // The loader ignores its input and returns this run, so finding the same object on the
        // player proves that the handler stored what the loader gave it.
        FakeMapRuns.Installed().Load = _ => run;
        var started = new StartMapTransaction(GameContext.Of(GameServices.Registry), "e_map_m1_d1", Array.Empty<string>());
        started.onHandleSuccess(new Dictionary<string, object?> { ["map"] = new Dictionary<string, object?>() });
        Assert.Same(run, player.CurrentMap);
        // A start reply without "map" is an error and throws instead of leaving the player without
        // a map unnoticed.
        Assert.Throws<InvalidDataException>(() => new StartMapTransaction(GameContext.Of(GameServices.Registry), "x", Array.Empty<string>()).onHandleSuccess(new Dictionary<string, object?>()));
    }

    /// <summary>
    /// Only the boolean true counts as success. False, a missing key and the string "yes" all leave
    /// the stored account in place.
    /// </summary>
    [Theory]
    [InlineData("""{"success": true}""", true)]
    [InlineData("""{"success": false}""", false)]
    [InlineData("""{}""", false)]
    [InlineData("""{"success": "yes"}""", false)]
    public void ForgetDeviceWipesTheStoredAccountOnlyOnAConfirmedSuccess(string reply, bool wiped)
    {
        _h.StoreAccount("p-old", "tok-old");
        var forget = new ForgetDeviceTransaction(GameContext.Of(GameServices.Registry));
        Assert.Equal("", forget.Args["deviceId"]);
        forget.onHandleSuccess(Json.ParseObject(reply)!);
        Assert.Equal(wiped, forget.Successful);
        Assert.Equal(wiped ? "" : "p-old", _h.StoredId);
    }

    [Fact]
    public void UserAndAccountCallsReadTheirRepliesAsWritten()
    {
        // The comparison is case-sensitive: "ok" is not a success and "OK" is. The same
        // transaction takes both replies, so the later one sets the result.
        var bonus = new DailyBonusTransaction("");
        bonus.onHandleSuccess(new Dictionary<string, object?> { ["result"] = "ok" });
        Assert.False(bonus.Successful);
        bonus.onHandleSuccess(new Dictionary<string, object?> { ["result"] = "OK" });
        Assert.True(bonus.Successful);

        var w2e = new WatchToEarnTransaction(5);
        w2e.onHandleSuccess(new Dictionary<string, object?> { ["errorMessage"] = "limit" });
        Assert.True(w2e.Refused);

        var pick = new PickInitialHeroTransaction("card-1", "e_hero_x");
        Assert.Equal(("pickInitialCommander", true, false), (pick.Method, pick.FlushImmediately, pick.HoldTheDoor));
        Assert.Equal(new[] { "entityId", "entityTemplateId" }, pick.Args.Keys);

        var quests = new RefreshPotentialQuestsTransaction();
        Assert.True(quests.IsInitTransaction);
        // The count is of quests, not regions: "north" holds two, and "south" adds nothing because
        // its value is a number rather than an object.
        quests.onHandleSuccess(Json.ParseObject("""{"player": {"potentialQuests": {"north": {"q1": {}, "q2": {}}, "south": 3}}}""")!);
        Assert.Equal(2, quests.PotentialQuestCount);

        var results = new List<string>();
        // The three replies cover the outcomes in order: the number 2 reports that the user
        // exists, the string "7" gives an empty result, and a reply without an error passes on its
        // data. The second tuple item is not used.
        foreach (var (reply, _) in new[] { ("""{"errorMessage": 2}""", 0), ("""{"errorMessage": "7"}""", 0), ("""{"data": "ok"}""", 0) })
        {
            var mapping = new CreateMappingTransaction(CredentialMappings.ScreenNameId("Ann"), UserIdentificationManager.SCREENAME_MAPPING_TYPE,
                CredentialMappings.ScreenNameData("Ann"));
            // The id is upper-cased while the readable name keeps its typed case, so "Ann" and
            // "ANN" map to the same id.
            Assert.Equal("ANN", mapping.Args["mappingId"]);
            Assert.Equal("""{"readableName":"Ann"}""", mapping.Args["mappingData"]);
            mapping.TransactionCompleteCallback += results.Add;
            mapping.onHandleSuccess(Json.ParseObject(reply)!);
        }
        Assert.Equal(new[] { CreateMappingTransaction.USER_EXISTS, "", "ok" }, results);

        // Starts as a non-null dictionary so that the null seen later can only come from the
        // callback. An error message wins over data in the same reply.
        Dictionary<string, object?>? checkedData = new();
        var check = new CheckCredentialsTransaction("a@b.c", "EMAIL", CredentialMappings.EmailData("pw"));
        check.TransactionCompleteCallback += d => checkedData = d;
        check.onHandleSuccess(Json.ParseObject("""{"errorMessage": "bad", "data": {"authHash": "x"}}""")!);
        Assert.Null(checkedData);
        Assert.Equal("bad", check.ErrorCode);

        // A successful creation raises the manager's UserIdentified event once, even though this
        // reply is empty.
        int identified = 0;
        _h.Manager.UserIdentified += () => identified++;
        var create = new CreateAccountTransaction("ann", "1234", "card", "hero");
        Assert.Equal(new[] { "networkId", "networkUserId", "networkUserPIN", "initialCardId", "heroKey" }, create.Args.Keys);
        create.onHandleSuccess(new Dictionary<string, object?>());
        Assert.Equal(1, identified);
    }

    [Fact]
    public void EveryScreenTheTitleRoutesToIsRegisteredByItsModule()
    {
        // The modules have to be applied first, since that is what registers the scenes. The scene
        // name doubles as the failure message.
        GameModules.Context.ApplyToRootScene(_h.Core.Host);
        foreach (var name in new[] { SelectHeroScene.NAME, Kethrune.Town.TownScene.NAME, Kethrune.WorldMap.WorldMapScene.NAME, DungeonExplorerScene.NAME, TimedDungeonScene.NAME, Kethrune.Battle.Scene.BattleScene.NAME })
            Assert.True(SceneManager.IsRegistered(name), name);
    }
}
