using Kethrune.Player;
using Kethrune.Dungeon;
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Commander selection through the running program against the local server: a new device lands in it, the player
/// taps, confirms and is sent to the first tutorial map; a pick the server refuses is shown and taken back.
/// </summary>
public sealed class CommanderSelectionScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-commander-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static void Tap(EngineHost host, HeadlessBackend backend, GameObject go) => LocalServerGame.Tap(host, backend, go);

    private static void Wait(EngineHost host, float seconds) => LocalServerGame.Wait(host, seconds);

    /// <summary>Lands in commander selection, lets the comic go, and waits until the banners have come in.</summary>
    private static SelectHeroScene Arrive(EngineHost host)
    {
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == SelectHeroScene.NAME, 30);
        var scene = Assert.IsType<SelectHeroScene>(ServiceLocator.SceneManager!.getActiveScene());
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is CutscenePopup || scene.IntroStarted, 30);
        if (ServiceLocator.Popups?.CurrentPopup is CutscenePopup comic) comic.onSkipClicked();
        LocalServerGame.StepUntil(host, () => scene.IntroStarted, 30);
        Wait(host, 3f);
        return scene;
    }

    private static bool Shown(GameObject? rig) => rig?.GetComponent<AnimationComponent>()?.AnimationContainer?.ActiveSelf == true;

    [Fact]
    public void ANewPlayerTapsConfirmsAndIsSentToTheFirstMapWithThePickStoredOnTheServer()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var scene = Arrive(host);

        // Banners in display order, each tinted with its commander's colour; the figures wait unseen.
        Assert.Equal(["SelectBlackCommander", "SelectWhiteCommander", "SelectGreenCommander", "SelectRedCommander", "SelectBlueCommander"],
            scene.Selections.Select(s => s.gameObject.Name));
        Assert.Equal(5, scene.AllRigs.Count);
        Assert.All(scene.AllRigs, r => Assert.False(Shown(r)));
        Assert.False(scene.ConfirmButton!.gameObject.ActiveSelf);

        Tap(host, backend, scene.SelectGreenCommander!.SelectionButton!.gameObject);
        Assert.Equal(SelectHeroScene.GREEN_HERO, scene.SelectedCard);
        Assert.True(Shown(scene.GreenCommanderRig));
        Assert.Equal("Sylvan Protector", scene.SelectedCommanderNameText!.text);
        // The preview shows the commander's card: its template, its painted portrait and its level.
        Assert.Equal(SelectHeroScene.GREEN_HERO, scene.SelectedCommanderCard!.PreviewEntity.GetEntityTemplateId());
        Assert.Equal(1, scene.SelectedCommanderCard.LevelIndicator!.level);
        Assert.Equal(scene.GreenCommanderRig!.GetComponent<AnimationComponent>()!.AbilityCastState3,
            scene.GreenCommanderRig.GetComponent<AnimationComponent>()!.Character!.currentAnimation);

        // Switching lights the new banner and puts the old one back to its dim colour.
        Tap(host, backend, scene.SelectRedCommander!.SelectionButton!.gameObject);
        Assert.Equal(SelectHeroScene.RED_HERO, scene.SelectedCard);
        Assert.True(Shown(scene.RedCommanderRig));
        Assert.False(Shown(scene.GreenCommanderRig));
        Assert.True(scene.SelectRedCommander.Selected);
        Assert.False(scene.SelectGreenCommander.Selected);
        Assert.False(scene.SelectGreenCommander.LightBeam!.ActiveSelf);
        Assert.Equal("Flame Warrior", scene.SelectedCommanderNameText.text);
        Assert.Equal("Fire", scene.SelectedCommanderAffinityNameText!.text);
        Assert.True(scene.isPulsing);
        // The preview's panel and card stand clear of every banner.
        Wait(host, 0.5f);
        var preview = DrawnBounds.Of(backend.LastFrame, scene.SelectedCommanderContainer!)!.Value;
        foreach (var banner in scene.Selections)
        {
            var cloth = DrawnBounds.Of(backend.LastFrame, banner.gameObject.Find("Background")!)!.Value;
            Assert.False(DrawnBounds.Overlap(preview, cloth), $"the preview {DrawnBounds.Show(preview)} over {banner.gameObject.Name} {DrawnBounds.Show(cloth)}");
        }

        // Escape with the dialog open only closes it.
        Tap(host, backend, scene.ConfirmButton.gameObject);
        Assert.True(scene.ConfirmSelectionDialog!.ActiveSelf);
        scene.HandleEscapeIntent();
        Assert.False(scene.ConfirmSelectionDialog.ActiveSelf);
        Assert.IsNotType<YesNoPopup>(ServiceLocator.Popups?.CurrentPopup);

        Wait(host, scene.ConfirmButton.pressedWaitTime + 0.1f);
        Tap(host, backend, scene.ConfirmButton.gameObject);
        Assert.True(scene.ConfirmSelectionDialog.ActiveSelf);
        Tap(host, backend, scene.ConfirmSelectionDialog.Find("AcceptButton")!);
        var pick = scene.Submission;
        Assert.NotNull(pick);
        scene.OnAcceptClicked();
        Assert.Same(pick, scene.Submission);
        Assert.False(scene.ConfirmButton.gameObject.ActiveSelf);

        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == global::Kethrune.Dungeon.DungeonExplorerScene.NAME, 30);
        // The dungeon takes the requested map and starts its run.
        LocalServerGame.StepUntil(host, () => GameServices.Get<IMapRuns>().CurrentMapName() == SelectHeroScene.FIRST_MAP, 10);
        Assert.Null(GameState.CrossSceneState.ScenarioRequested);
        Assert.Equal(SelectHeroScene.RED_HERO, GameState.Deck!.PrimaryCommander!.GetEntityTemplateId());
        var picks = _game.Server.Journal.Entries("api/batch").Where(e => e.Body.Contains("pickInitialCommander", StringComparison.Ordinal)).ToList();
        var sent = Assert.Single(picks);
        Assert.Contains(SelectHeroScene.RED_HERO, sent.Body);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void APickTheServerRefusesIsShownAndTakenBackSoThePlayerCanChooseAgain()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var scene = Arrive(host);

        // A forged pick of a hero that is no commander on offer: the server refuses it.
        Tap(host, backend, scene.SelectBlueCommander!.SelectionButton!.gameObject);
        scene.SelectedCard = "e_9014_rimeholmhuman_war_c1_1";
        scene.OnAcceptClicked();
        var pick = scene.Submission;
        Assert.NotNull(pick);
        LocalServerGame.StepUntil(host, () => pick!.Refused, 30);

        Assert.IsType<OKPopupBehavior>(ServiceLocator.Popups?.CurrentPopup);
        Assert.Null(GameState.Deck!.PrimaryCommander);
        Assert.Empty(GameState.Deck.Squad.Slots);
        Assert.False(scene.m_InitialHeroSubmissionInProgress);
        Assert.True(scene.ConfirmButton!.gameObject.ActiveSelf);
        Assert.Equal(SelectHeroScene.NAME, GameBootstrap.ActiveSceneName);
    }
}
