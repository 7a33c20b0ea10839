using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.Settings;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The player's build and the developer build through the program's own start-up against the local server: a plain
/// start shows no "Developer" button in the settings and its battle ignores the developer keys; a start with the
/// developer build chosen, as the program's --developer does, has both. With KETHRUNE_SHOTS set, in a window with a
/// picture of the settings ("player-build-NN-settings.png", "developer-build-NN-settings.png").
/// </summary>
public sealed class PlayerBuildScenarioTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheChosenDeveloperBuildOffersTheDeveloperButtonAndTheBattleKeys(bool developer)
    {
        using var game = new LocalServerGame("kethrune-build-", () => CoreTestState.Reset(), developer: developer);
        using var p = new ScenarioDriver(developer ? "developer-build-" : "player-build-");
        Assert.Equal(developer, DeveloperBuild.IsDeveloperBuild);
        LocalServerGame.PickCommander(p.Host);

        // The settings, as the side menu's entry opens them.
        FeatureTabMenuManager.Instance.FeatureTabMenu!.OnSettingsClicked();
        p.Until(() => SettingsPopup.Of(Kethrune.Shell.GameContext.Of(p.Host)) is { } s && s.gameObject.ActiveInHierarchy && ServiceLocator.Popups!.CurrentPopup is SettingsPopup, "the settings");
        p.Wait(0.6f);
        var settings = SettingsPopup.Of(Kethrune.Shell.GameContext.Of(p.Host))!;
        Assert.Contains(QZ.Loc("settings_music"), p.Texts());
        Assert.Equal(developer, settings.DevButtonGO!.ActiveInHierarchy);
        Assert.Equal(developer, p.Texts().Contains(QZ.Loc("settings_developer")));
        Assert.Empty(p.RawKeys());
        p.Shot("settings");
        if (developer)
        {
            p.Tap(settings.DevButtonGO);
            p.Until(() => ServiceLocator.Popups!.CurrentPopup is Kethrune.Developer.DevSettingsPopup, "the developer settings");
            p.Shot("developer-settings");
        }
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Key.Escape);

        var battle = FirstEncounter(p);
        var engine = battle.Engine!;
        var everyone = engine.PlayerTeam!.Slots.Concat(engine.FoeTeam!.Slots).ToList();
        var hp = everyone.Select(s => s.CurrentHp).ToList();
        Assert.All(hp, h => Assert.True(h > 1));

        p.Press(Key.F4);
        Assert.Equal(developer ? everyone.Select(_ => 1) : hp, everyone.Select(s => s.CurrentHp));
        p.Press(Key.F2);
        Assert.Equal(developer ? engine.PlayerTeam.Slots.Select(s => s.MaxHp) : hp.Take(engine.PlayerTeam.Slots.Count),
            engine.PlayerTeam.Slots.Select(s => s.CurrentHp));
        p.Press(Key.F12);
        Assert.Equal(developer ? everyone.Select(_ => 1) : hp, everyone.Select(s => s.CurrentHp));

        engine.PlayerTeam.CurrentMana = 0;
        p.Press(Key.F11);
        Assert.Equal(developer ? engine.PlayerTeam.StartingMana : 0, engine.PlayerTeam.CurrentMana);

        Assert.False(GameConstants.IMMORTAL_KOMBAT);
        p.Press(Key.F1);
        Assert.Equal(developer, GameConstants.IMMORTAL_KOMBAT);
        Assert.Equal(BattleScene.NAME, p.ActiveScene);
    }

    /// <summary>The tutorial map walked into its first encounter, the fight begun.</summary>
    private static BattleScene FirstEncounter(ScenarioDriver p)
    {
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager;
        DungeonExplorerScene Board() => Assert.IsAssignableFrom<DungeonExplorerScene>(scenes.getScene(DungeonExplorerScene.NAME));
        p.Until(() => scenes.ActiveScene == DungeonExplorerScene.NAME && Board().CurrentNode != null, "the tutorial map");
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopupBehavior, "the map's comic");
        LocalServerGame.SkipComic(p.Host);
        Assert.True(Board().OnMoveButtonClicked());
        p.Until(() => !Board().m_isTokenMoving, "the first move");
        Assert.True(Board().OnMoveButtonClicked());
        return LocalServerGame.BattleOpened(p.Host);
    }
}
