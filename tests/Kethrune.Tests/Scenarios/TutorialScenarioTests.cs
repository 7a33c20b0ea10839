using Kethrune.Town;
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.Settings;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The tutorial and the settings through the running program against the local server: the town's first visit
/// spotlights the way out to the world map once, and a language chosen in the settings holds across restarts.
/// </summary>
public sealed class TutorialScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-tutorial-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private void NewRun() => _game.NextRun();

    private static void Tap(EngineHost host, HeadlessBackend backend, GameObject go) => LocalServerGame.Tap(host, backend, go);

    /// <summary>Frames until this much game time has passed (a chain step holds input for a quarter second).</summary>
    private static void Wait(EngineHost host, float seconds)
    {
        float until = host.Time.Time + seconds;
        LocalServerGame.StepUntil(host, () => host.Time.Time >= until, 30);
    }

    private static bool InTownWithDoorsOpen() =>
        GameBootstrap.ActiveSceneName == TownScene.NAME && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true } doors && doors.IsAlive
        && ServiceLocator.SceneManager?.getActiveScene() is TownScene { NewsButton: not null, TownElements: not null };

    private static string NewsLabel() =>
        UIFactory.LabelOf(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).NewsButton!.gameObject)!.text;

    private bool ServerHasFlag(string flag) =>
        _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("setFlag", StringComparison.Ordinal) && e.Body.Contains(flag, StringComparison.Ordinal));

    /// <summary>
    /// Settings, language, the option, the confirmation's OK: as a player taps them, then the restart behind the doors.
    /// The settings are the side menu's entry; this player has not walked the tutorial map, which the menu waits for
    /// before it shows, so its entry is pressed as its tap would.
    /// </summary>
    private static void SwitchLanguage(EngineHost host, HeadlessBackend backend, string option)
    {
        FeatureTabMenuManager.Instance.FeatureTabMenu!.OnSettingsClicked();
        LocalServerGame.StepUntil(host, () => SettingsPopup.Of(Kethrune.Shell.GameContext.Of(host)) is { } s && s.gameObject.ActiveInHierarchy, 30);
        Wait(host, 0.6f);
        Tap(host, backend, SettingsPopup.Of(Kethrune.Shell.GameContext.Of(host))!.LanguageButtonGO!);
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is LanguageSelectPopup, 30);
        var languages = (LanguageSelectPopup)ServiceLocator.Popups!.CurrentPopup!;
        Wait(host, 0.6f);
        Tap(host, backend, languages.gameObject.Find(option)!);
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is OKPopupBehavior, 30);
        Wait(host, 0.3f);
        Tap(host, backend, ServiceLocator.Popups!.CurrentPopup!.gameObject.Find("OkButton")!);
    }

    [Fact]
    public void TheTownsFirstVisitSpotlightsTheWorldMapOnceAndAChosenLanguageHoldsAcrossRestarts()
    {
        // First run: a commander is picked, as commander selection will do.
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == Kethrune.Heroes.SelectHeroScene.NAME, 30);
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!;
            bool picked = false;
            pick.SuccessCallback = _ => picked = true;
            ServiceLocator.TransactionManager!.addTransaction(pick);
            LocalServerGame.StepUntil(host, () => picked, 15);
        }

        // Second run: the town's first visit spotlights the world map building; the step is counted with the player.
        NewRun();
        var backend = new HeadlessBackend();
        using (var host = LocalServerGame.StartGame(backend))
        {
            Second(host, backend);
        }
        Third();
    }

    private void Second(EngineHost host, HeadlessBackend backend)
    {
        {
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
            LocalServerGame.StepUntil(host, () => SpotlightMaskPopup.SpotLightVisible, 30);
            var worldMap = ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.WorldMapButton!;
            Assert.Same(worldMap, SpotlightMaskPopup.ActiveInstance!.SpotlightTarget);
            Assert.Equal("News", NewsLabel());
            Assert.Equal(1, GameState.Player!.GetFlagValue("FTUE_Town_WorldMap_complete"));
            LocalServerGame.StepUntil(host, () => ServerHasFlag("FTUE_Town_WorldMap_complete"), 60);
            // Only the spotlit building takes a tap: the news stays shut.
            Tap(host, backend, ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).NewsButton!.gameObject);
            Assert.Null(ServiceLocator.Popups!.CurrentPopup);
            Wait(host, 0.3f);
            Tap(host, backend, worldMap);
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == Kethrune.WorldMap.WorldMapScene.NAME
                                                   && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, 60);
            Assert.False(SpotlightMaskPopup.SpotLightVisible);
            backend.PressKey(Key.Escape);
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 60);
            Wait(host, 1f);
            Assert.False(SpotlightMaskPopup.SpotLightVisible);

            // The settings' language leads to German.
            SwitchLanguage(host, backend, "DEOption");
            Assert.Equal("DE", DeviceStore.Current.GetString(LanguageSelectPopup.PREF_LANGUAGE));
            // The game restarts behind the doors and comes back to the town in German.
            LocalServerGame.StepUntil(host, () => host.RootSceneLoads > 1 && InTownWithDoorsOpen(), 90);
            Assert.Equal(LanguageCode.DE, Language.CurrentLanguage());
            Assert.Equal("Neuigkeiten", NewsLabel());
            Wait(host, 1f);
            Assert.False(SpotlightMaskPopup.SpotLightVisible);
        }

    }

    private void Third()
    {
        // Third run of the program: still German, the spotlight stays done; back to English the same way.
        NewRun();
        var backend = new HeadlessBackend();
        using (var host = LocalServerGame.StartGame(backend))
        {
            LocalServerGame.StepUntil(host, InTownWithDoorsOpen, 90);
            Wait(host, 1f);
            Assert.False(SpotlightMaskPopup.SpotLightVisible);
            Assert.Equal("Neuigkeiten", NewsLabel());
            SettingsPopup.Open(Kethrune.Shell.GameContext.Of(host));
            for (int i = 0; i < 3; i++) host.Step();
            Assert.Equal("Musik", SettingsPopup.Of(Kethrune.Shell.GameContext.Of(host))!.gameObject.Find("SettingsContainer/MusicLabel")!.GetComponent<GameTextMesh>()!.text);
            SettingsPopup.Of(Kethrune.Shell.GameContext.Of(host))!.Close();
            for (int i = 0; i < 3; i++) host.Step();

            SwitchLanguage(host, backend, "ENOption");
            LocalServerGame.StepUntil(host, () => host.RootSceneLoads > 1 && InTownWithDoorsOpen(), 90);
            Assert.Equal(LanguageCode.EN, Language.CurrentLanguage());
            Assert.Equal("News", NewsLabel());
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }
}
