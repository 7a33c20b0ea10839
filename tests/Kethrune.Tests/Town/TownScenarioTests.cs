using Kethrune.Rules;
using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Town;

/// <summary>A returning player through the running program against the local server: the town, its squad and its taps.</summary>
public sealed class TownScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-town-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static TownScene? Town => ServiceLocator.SceneManager?.getActiveScene() as TownScene;

    private static bool InTownWithDoorsOpen() =>
        Town is { TownElements: not null } && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true } doors && doors.IsAlive;

    private void PickCommanderThenRestart()
    {
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == SelectHeroScene.NAME, 30);
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!;
            bool picked = false;
            pick.SuccessCallback = _ => picked = true;
            ServiceLocator.TransactionManager!.addTransaction(pick);
            LocalServerGame.StepUntil(host, () => picked, 15);
        }
        _game.NamePlayers();
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
    }

    [Fact]
    public void AReturningPlayerLandsInTheTownWithItsHudSquadAndBuildingsAndTheWorldMapOpensFromIt()
    {
        PickCommanderThenRestart();
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
        var town = Town!;

        // Every gate was set before the doors opened, and the doors opened once.
        Assert.True(town.AreTownPresentationGatesReady());
        Assert.True(town.Gates.TownLoadStarted);
        string affinity = GameState.Deck!.PrimaryCommanderAffinity;
        Assert.False(string.IsNullOrEmpty(affinity));
        Assert.Equal(TownArt.BackdropPrefix + affinity, town.Background!.GetComponent<SpriteRenderer>()!.SpriteName);
        Assert.True(((GameHud)GameServices.Get<IHud>()).Hud!.HUDEnabled);
        Assert.NotNull(town.NewsButton);
        // The town's tune plays; the guild hall waits for its switch.
        Assert.Contains(ServiceLocator.SoundManager!.BackgroundMusic, m => m.IsAlive && m.gameObject.Name == TownScene.MUSIC);
        Assert.Equal(GameConstants.ENABLE_GUILDS, town.TownElements!.GuildsButton!.ActiveSelf);

        // The squad stands in the town, each rig on its cell, nearer the front the lower it stands.
        var squad = GameState.Deck.Squad;
        var looks = squad.Slots.Select(s => s.EntityInstance?.GetComponent<AnimationComponent>()).OfType<AnimationComponent>().ToList();
        Assert.NotEmpty(looks);
        Assert.All(looks, l => Assert.True(l.CharacterLoaded && l.AnimationContainer!.Parent == town.Squad!.gameObject));
        Assert.Equal(looks.Count, town.RenderedCards.Count);
        var commander = squad.CommanderSlot!;
        Assert.Equal((645f, 243f), (commander.HomeX, commander.HomeY));
        var depths = squad.Slots.Select(s => s.EntityInstance!.GetComponent<AnimationComponent>()!.AnimationContainer!.Transform.LocalPosition.Z).ToList();
        Assert.Equal(depths.OrderByDescending(z => z), depths);

        // The first visit's tutorial keeps taps for its spotlit settings: the buildings' handlers are called as their buttons would.
        // A feature not in this build says so and the town stays.
        Assert.Equal(nameof(TownElementsBehavior.OnSquadClicked), town.TownElements!.SquadButton!.GetComponent<GameButton>()!.messageName);
        Assert.True(SceneManager.IsRegistered(TownElementsBehavior.ARMORY_SCENE), "the squad building opens no armory");
        Assert.True(SceneManager.IsRegistered(TownElementsBehavior.HERO_MANAGEMENT_SCENE), "the ritual hall is not in the town");
        Assert.True(GameServices.Get<INavigation>().IsRouted(TownElementsBehavior.GUILDS));
        town.TownElements.OnGuildsButtonClicked();
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup, 10);
        // The door leads to the guild's own ground, whose home button is the way back.
        Assert.Equal(Kethrune.Guild.GuildManagementScene.NAME, GameBootstrap.ActiveSceneName);
        ServiceLocator.Popups!.CloseAllPopups();
        ((Kethrune.Guild.GuildManagementScene)ServiceLocator.SceneManager!.getActiveScene()!).OnHomeClicked();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == TownScene.NAME && InTownWithDoorsOpen(), 30);
        town = Town!;
        host.Step();

        // A tap on a squad hero opens its details, with its card and figures, and takes its train-up icon away.
        var commanderLook = commander.EntityInstance!.GetComponent<AnimationComponent>()!;
        var commanderRig = commanderLook.Character!;
        commanderRig.TrainUpIconVisible = true;
        town.TownCharacterTapEventCallback(commander);
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is Kethrune.Heroes.Details.HeroDetailsPopup, 10);
        var details = (Kethrune.Heroes.Details.HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Same(commander.EntityInstance, details.Hero);
        // The figure is a display copy of the hero, not the roster's hero itself.
        Assert.Equal(Kethrune.Content.GameObjectExtensions.GetEntityTemplateId(commander.EntityInstance), Kethrune.Content.GameObjectExtensions.GetEntityTemplateId(details.Dummy));
        Assert.NotSame(commander.EntityInstance, details.Dummy);
        Assert.Same(commander, details.actor);
        Assert.False(commanderRig.TrainUpIconVisible);
        // Another tap while the details show opens nothing more.
        town.TownCharacterTapEventCallback(commander);
        LocalServerGame.Wait(host, 0.2f);
        Assert.Single(Kethrune.UI.PopupManager.Instance.Popups, p => p.IsAlive && p is Kethrune.Heroes.Details.HeroDetailsPopup);
        ServiceLocator.Popups.CloseAllPopups();
        host.Step();

        // A card's info button over the town opens the same details; once they close the squad is drawn again.
        town.OnInfoClicked(commander.EntityInstance!);
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is Kethrune.Heroes.Details.HeroDetailsPopup, 10);
        ServiceLocator.Popups.CloseAllPopups();
        LocalServerGame.StepUntil(host, () => commanderLook.Character != null && commanderLook.Character != commanderRig && commanderLook.CharacterLoaded, 10);

        // The statue opens its store; the ticker made on the device was told to the server with an empty harvest.
        var harvester = town.TownElements.Harvester!;
        Assert.Equal(GameState.Player!.GetTicker("e_resource_ember"), harvester.TimeOfLastHarvest);
        Assert.Equal(240, harvester.ProductionCapacity);
        Assert.Equal(2, harvester.GetProductionRate());
        town.TownElements.OnHarvestClicked();
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is HarvestPopup, 10);
        var store = (HarvestPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Equal("0", store.TotalHarvestableText!.text);
        Assert.Equal("2 per minute", store.HarvestRateText!.text);
        // The statue's store in embers, its own words for its capacity.
        Assert.Equal(QZ.Loc("harvest_title"), store.TitleText!.text);
        Assert.Contains(QZ.LocWithParams("e_resource_ember_amountPlural", "Resources", [new("amount", "240")]), store.HarvestMaxText!.text);
        Assert.True(store.EmberNPC!.ActiveSelf && !store.CoinNPC!.ActiveSelf);
        // Harvested moments ago: the statue's empty line, kept while the store redraws.
        Assert.Equal(QZ.Loc("EmberBaronNPC_flavor_text_empty"), store.FlavorText!.text);
        // The statue's own art: its emptied pose, its banner and its ember tube.
        Assert.Equal(("EmberBaronNPC_empty", "EmberBaronNPC_headerBG", "EmberTube"),
            (store.EmberNPC.GetComponent<SpriteRenderer>()!.SpriteName, store.BackgroundHeader!.SpriteName, store.FillBar!.SpriteName));
        host.Step();
        Assert.Contains(host.DrawList.Commands, c => c.Kind == DrawKind.Text && c.Text == store.FlavorText.text);
        double embers = GameState.Player.GetResourceValue("e_resource_ember");
        store.OnCollectClicked();
        // The call rides the write channel's next batch, whose window counts game frames: a loaded machine steps them slowly.
        Assert.Equal(embers, GameState.Player.GetResourceValue("e_resource_ember"));
        LocalServerGame.StepUntil(host, () => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("harvestBuilding", StringComparison.Ordinal) && e.Status == 200), 60);
        ServiceLocator.Popups.CloseAllPopups();
        host.Step();

        // A coin mine's store: the mine's figure and title, coins for its capacity, and a full coin wallet named as such.
        var mineObject = new GameObject(host, "CoinMine", null);
        var mine = mineObject.AddComponent<HarvestComponent>();
        mine.StartHarvesterWithName("e_resource_coin");
        mine.HarvestEntity = "e_map_coin_mine";
        mine.ProductionRate = 3;
        mine.ProductionCapacity = 90;
        mine.TimeOfLastHarvest = Kethrune.Player.Player.Now - 10 * 60_000.0;
        double coins = GameState.Player.GetResourceValue("e_resource_coin");
        GameState.Player._setResourceRaw("e_resource_coin_capacity", coins);
        var coinStore = HarvestPopup.Open(null)!;
        coinStore.InitWithHarvester(mine, null, "");
        Assert.Equal(QZ.Loc("harvest_title_coin"), coinStore.TitleText!.text);
        Assert.Contains(QZ.LocWithParams("e_resource_coin_amountPlural", "Resources", [new("amount", "90")]), coinStore.HarvestMaxText!.text);
        Assert.True(coinStore.CoinNPC!.ActiveSelf && !coinStore.EmberNPC!.ActiveSelf);
        // Ten minutes filling: one of the mine's nine lines, which stays put until five minutes have passed.
        var lines = Enumerable.Range(1, HarvestPopup.FlavorLines).Select(i => QZ.Loc("GoldMineNPC_flavor_text_" + i)).ToList();
        Assert.Equal(HarvestPopup.FlavorLines, lines.Distinct().Count());
        string said = coinStore.FlavorText!.text;
        Assert.Contains(said, lines);
        Assert.Equal(("GoldMineNPC_full", "GoldMineNPC_headerBG", "CoinTube"),
            (coinStore.CoinNPC.GetComponent<SpriteRenderer>()!.SpriteName, coinStore.BackgroundHeader!.SpriteName, coinStore.FillBar!.SpriteName));
        for (int i = 0; i < 20; i++) coinStore.SetupView();
        Assert.Equal(said, coinStore.FlavorText.text);
        coinStore.OnCollectClicked();
        var full = Assert.IsType<OKPopupBehavior>(ServiceLocator.Popups.CurrentPopup);
        Assert.Equal(coins, GameState.Player.GetResourceValue("e_resource_coin"));
        host.Step();
        Assert.Contains(host.DrawList.Commands, c => c.Kind == DrawKind.Text && c.Text == QZ.Loc("e_upgrade_coin_capacity_full_prompt_title"));
        ServiceLocator.Popups.CloseAllPopups();
        mineObject.Destroy();
        host.Step();

        // Escape asks before quitting.
        town.HandleEscapeIntent();
        Assert.IsType<YesNoPopup>(ServiceLocator.Popups.CurrentPopup);
        ServiceLocator.Popups.CloseAllPopups();
        host.Step();

        // The world map opens behind the doors, and they open on it.
        Assert.False(ServiceLocator.Popups.HasPopupOpened(), ServiceLocator.Popups.CurrentPopup?.PopupName);
        town.TownElements.OnWorldMapClicked();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == TownElementsBehavior.WORLD_MAP_SCENE
                                              && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, 30);
        Assert.Empty(town.RenderedCards);
    }

    private double StoredResearchEnd(int researcher)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$.researchers.\"" + researcher + "\".time_end') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void AResearchStartedInTheTownEndsWhenTheServerSaysAndIsWatchedFromTheTown()
    {
        PickCommanderThenRestart();
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
        var player = GameState.Player!;
        // The town's start-up made one countdown per researcher and set the observer going.
        Assert.Equal(5, player.Researchers.Count);
        Assert.NotNull(ServiceLocator.TimerManager!.TimerForResearcher(0));
        Assert.True(ServiceLocator.UpdateQueue!.Count > 0);

        var slot = player.AssignResearch("e_research_alchemy_emberdraught", 0)!;
        Assert.NotNull(slot);
        // Whatever the device reckoned, the server's end is the one kept.
        slot["time_end"] = JsonValues.ToDouble(slot["time_end"]) + 3_600_000;
        LocalServerGame.StepUntil(host, () => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("startResearch", StringComparison.Ordinal) && e.Status == 200), 60);
        LocalServerGame.StepUntil(host, () => JsonValues.ToDouble(player.Researchers[0]!["time_end"]) == StoredResearchEnd(0), 10);
        Assert.Equal(StoredResearchEnd(0), ServiceLocator.TimerManager.TimerForResearcher(0)!.timeOfCompletion);
        // Ten minutes to go: not yet to be collected, so the academy has no badge.
        Assert.False(town().TownElements!.ResearchBadgeIcon!.ActiveSelf);

        static TownScene town() => Town!;
    }

    /// <summary>The capture tutorial done on the server, as its map run would record it.</summary>
    private void CaptureTutorialDone()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters." + DailyBonusManager.CAPTURE_TUTORIAL_COUNTER + "', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void TheDailyBonusIsOfferedOnceClaimedThroughTheServerAndTheHudCountsItUntilTomorrow()
    {
        PickCommanderThenRestart();
        CaptureTutorialDone();
        var backend = new HeadlessBackend();
        using (var host = LocalServerGame.StartGame(backend))
        {
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
            var town = Town!;
            Assert.NotNull(town.DailyBonusPopup);
            Assert.False(town.DailyBonusPopup!.gameObject.ActiveSelf);
            var button = town.TownElements!.DailyBonusButton!;
            Assert.True(button.gameObject.ActiveSelf);
            ServiceLocator.Popups!.CloseAllPopups();
            LocalServerGame.StepUntil(host, () => !SpotlightMaskPopup.SpotLightVisible, 10);
            town.TownElements.OnDailyBonusButtonClicked();
            Assert.Same(town.DailyBonusPopup, ServiceLocator.Popups.CurrentPopup);
            Assert.Equal("250 Gold", town.DailyBonusPopup.TodaysBonusText!.text);
            Assert.Equal("100 Embers", town.DailyBonusPopup.TomorrowsBonusText!.text);
            Assert.Equal("0/6", town.DailyBonusPopup.MilestoneProgressText!.text);

            double gold = GameState.Player!.GetResourceValue("e_resource_coin");
            int batches = _game.Server.Journal.Entries("api/batch").Count();
            town.DailyBonusPopup.OnClaimButtonClicked();
            Assert.Equal(gold + 250, GameState.Player.GetResourceValue("e_resource_coin"));
            Assert.False(button.gameObject.ActiveSelf);
            LocalServerGame.StepUntil(host, () => _game.Server.Journal.Entries("api/batch").Skip(batches).Any(e => e.Body.Contains("claimDailyBonus", StringComparison.Ordinal) && e.Status == 200), 20);
            Assert.False(DailyBonusManager.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)).IsEligibleForDailyBonus(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        }

        // The next start-up: the server granted it from its own content, and no second bonus is due today.
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
            Assert.Equal(1, DailyBonusManager.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)).NumOfDailyBonusesClaimed);
            Assert.Null(Town!.DailyBonusPopup);
            Assert.False(Town.TownElements!.DailyBonusButton!.gameObject.ActiveSelf);
            Assert.Equal(750, GameState.Player!.GetResourceValue("e_resource_coin"));
        }
    }
}
