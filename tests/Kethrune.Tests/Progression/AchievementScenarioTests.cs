using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Progression;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Progression;

/// <summary>
/// Through the running program against the local server: gold gathered in the town earns the coin chain's bronze, its
/// toaster is queued, the achievements popup opens from the town and collects it, the wallet grows, and the next
/// start shows it claimed.
/// </summary>
public sealed class AchievementScenarioTests : IDisposable
{
    private const string Bronze = "e_achievement_coins_bronze";
    private readonly LocalServerGame _game = new("kethrune-achievements-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static TownScene? Town => ServiceLocator.SceneManager?.getActiveScene() as TownScene;

    private static bool InTownWithDoorsOpen() =>
        Town is { TownElements: not null } && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true } doors && doors.IsAlive;

    private void Restart()
    {
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
    }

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
        Restart();
        // The capture tutorial done, so the daily bonus is offered.
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters." + DailyBonusManager.CAPTURE_TUTORIAL_COUNTER + "', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static bool Queued(string toasterName) =>
        ToasterManager.Instance.currentBundle?.Toaster.ToasterName == toasterName || ToasterManager.Instance.ToasterQueue.Any(b => b.Toaster.ToasterName == toasterName);

    [Fact]
    public void AnAchievementEarnedInTheTownIsAnnouncedCollectedFromItsPopupPaidAndStillClaimedAfterARestart()
    {
        PickCommanderThenRestart();
        // Coins gathered before this start: the purse a player starts with is not counted as gathered.
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.playerHistory.coins_collected', 250);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        double gems;
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
            var town = Town!;
            ServiceLocator.Popups!.CloseAllPopups();
            LocalServerGame.StepUntil(host, () => !SpotlightMaskPopup.SpotLightVisible, 10);
            var manager = AchievementManager.Of(Kethrune.Shell.GameContext.Of(host))!;
            Assert.Equal(5, manager.AchievementChains.Count);
            // The start-up also read the fortify table and built the ritual cost templates.
            Assert.Equal(20, Kethrune.Heroes.Rituals.FortifyCurveManager.Current.LoadedCurves.Count);
            Assert.Equal(20, Kethrune.Heroes.Rituals.FortifyEvolveCostComponent.Of(Kethrune.Shell.ServiceLocator.EntityTemplates, "e_fortify_costs")!.GetCostByRarity("C1"));
            Assert.False(manager.HasUnclaimedAchievements);

            // Today's gold takes the coins gathered from 250 to the bronze mark.
            town.TownElements!.OnDailyBonusButtonClicked();
            town.DailyBonusPopup!.OnClaimButtonClicked();
            Assert.Equal(500, GameState.Player!.GetPlayerHistoryValue(AchievementManager.COINS_COLLECTED));
            Assert.True(Queued(AchievementToaster.LayoutName + "_" + Bronze));
            Assert.Equal(1, GameState.Player.GetFlagValue(Bronze + "_earned"));
            Assert.True(manager.HasUnclaimedAchievements);
            ServiceLocator.Popups.CloseAllPopups();
            host.Step();

            // The side menu's entry opens the achievements; the coin chain offers its bronze.
            FeatureTabMenuManager.Instance.FeatureTabMenu!.OnAchievementClicked();
            host.Step();
            var popup = Assert.IsType<AchievementPopup>(ServiceLocator.Popups.CurrentPopup);
            int at = popup.Shown.FindIndex(a => a.TemplateId == Bronze);
            popup.ScrollPanel!.ScrollToItem(at, animate: false);
            host.Step();
            var entry = popup.EntryAt(at)!;
            Assert.True(entry.CollectButton!.ActiveSelf);

            gems = GameState.Player.GetResourceValue("e_resource_premiumgem");
            int batches = _game.Server.Journal.Entries("api/batch").Count();
            entry.onRewardButtonClicked();
            Assert.Equal(gems + 5, GameState.Player.GetResourceValue("e_resource_premiumgem"));
            LocalServerGame.StepUntil(host, () => _game.Server.Journal.Entries("api/batch").Skip(batches)
                .Any(e => e.Body.Contains("claimAchievement", StringComparison.Ordinal) && e.Status == 200), 30);
            popup.onExitClicked();
            host.Step();
        }

        // The next start: the server kept the claim and paid from its own content.
        Restart();
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
            Assert.True(GameState.Player!.CheckClaimedAchievement(Bronze));
            Assert.Equal(gems + 5, GameState.Player.GetResourceValue("e_resource_premiumgem"));
            var manager = AchievementManager.Of(Kethrune.Shell.GameContext.Of(host))!;
            Assert.Equal(1, manager.GetChainProgress("coins"));
            Assert.Equal("e_achievement_coins_silver", manager.AvailableAchievements().Single(a => a.ChainName == "coins").TemplateId);
            Assert.False(manager.HasUnclaimedAchievements);

            // The side menu's entry opens the same popup again.
            ServiceLocator.Popups!.CloseAllPopups();
            host.Step();
            FeatureTabMenuManager.Instance.FeatureTabMenu!.OnAchievementClicked();
            host.Step();
            Assert.IsType<AchievementPopup>(ServiceLocator.Popups.CurrentPopup);
        }
    }
}
