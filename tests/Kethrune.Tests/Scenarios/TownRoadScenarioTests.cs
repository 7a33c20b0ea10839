using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;

using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The road out of the town past the tutorial, through the program's start-up against the local server: a run left
/// on the server makes the world map building glow, the first visit points at it, the world map resumes the run on
/// its board, and the side menu with its settings opens on the board, the world map and in the town.
/// </summary>
public sealed class TownRoadScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-townroad-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private void NewRun() => _game.NextRun();

    [Fact]
    public void ARunLeftOnTheServerGlowsInTheTownAndResumesOnItsBoardWithTheSideMenuEverywhere()
    {
        // First run of the program: the tutorial map is walked, and the next mission's first map started.
        using (var p = new ScenarioDriver("townroad-first-"))
        {
            p.Until(() => p.ActiveScene == "SelectHeroScene", "commander selection", 30);
            ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            Scenes.showMapScene();
            WorldMapScenarioTests.WalkToTheEnd(p.Host);
            p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map", 30);
            var start = new StartMapTransaction(GameContext.Of(GameServices.Registry), "e_map_m1_d1");
            bool started = false;
            start.SuccessCallback = _ => started = true;
            ServiceLocator.TransactionManager.addTransaction(start);
            p.Until(() => started, "the run's start on the server", 20);
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        }

        // The program starts again: the run waits on the server, so the town shows the world map building glowing.
        NewRun();
        using (var log = new GameLogCapture())
        using (var q = new ScenarioDriver("townroad-"))
        {
            GlowSpotlightAndResume(q);
            // The ember harvester's ticker, which the server does not hold yet, is made once on the device and told.
            Assert.Equal(1, log.Count("Initialized missing harvest ticker locally: " + Kethrune.Content.ResourceComponent.RESOURCE_EMBERS));
            Assert.Equal(0, log.Count("Adding a ticker that already exists"));
        }

        // A third start, the first visit's step done: the town still glows, and its side menu opens the settings.
        NewRun();
        using (var r = new ScenarioDriver("townroad-again-"))
        {
            r.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
            r.Wait(1f);
            Assert.False(SpotlightMaskPopup.SpotLightVisible);
            Assert.True(Active<TownScene>()!.TownElements!.BattleButtonGlow!.ActiveInHierarchy);
            // Collapsed, the menu's tab stands clear of the town's own buttons down that side.
            var tab = Menu().SideTabButton!.gameObject;
            foreach (var button in new[] { "NewsButton", "AccountButton" })
                Assert.False(Overlap(r, tab.Name, button), "the side menu's tab lies over the town's " + button);
            r.Shot("town");
            OpenSettingsFromTheMenu(r, "town");
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }

    private void GlowSpotlightAndResume(ScenarioDriver q)
    {
        q.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
        Assert.Equal("e_map_m1_d1", GameState.Player!.CurrentMap?.MapName);
        var town = Active<TownScene>()!;
        var elements = town.TownElements!;
        Assert.Null(town.gameObject.FindDeep("DungeonButton"));
        var glow = elements.BattleButtonGlow!;
        Assert.True(glow.ActiveInHierarchy, "the world map building does not glow with a run in progress");
        float a0 = glow.GetComponent<SpriteRenderer>()!.Color.A;
        q.Wait(0.6f);
        Assert.NotEqual(a0, glow.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Contains(q.Input.LastFrame, c => c.ObjectName == "BattleButtonGlow");
        // Behind the building, in front of the sky.
        float Z(string name) => q.Input.LastFrame.First(c => c.ObjectName == name && c.Kind == DrawKind.Quad).Z;
        Assert.True(Z("Background") > Z("BattleButtonGlow") && Z("BattleButtonGlow") > Z("WorldMapButton"));
        // The first visit's tutorial points at the way out of the town, and counts the step with the player.
        q.Until(() => SpotlightMaskPopup.SpotLightVisible, "the first visit's spotlight");
        Assert.Same(elements.WorldMapButton, SpotlightMaskPopup.ActiveInstance!.SpotlightTarget);
        Assert.Equal(1, GameState.Player.GetFlagValue("FTUE_Town_WorldMap_complete"));
        q.Wait(0.5f);
        // It says in words what to tap, on the screen and drawn over the darkness.
        var hint = SpotlightMaskPopup.ActiveInstance!.HintText!;
        Assert.Equal(QZ.Loc("ftue_town_worldmap_hint"), hint.text);
        // The player has set out already (the tutorial's map won, a run begun): the words go on from there.
        Assert.Equal("Tap World Map to go on with your adventure.", hint.text);
        Assert.Contains(hint.text, q.Texts());
        q.Shot("town-glow");
        q.Tap(elements.WorldMapButton!);

        // The world map offers the run in progress; its side menu opens the settings.
        q.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map", 60);
        var map = Active<WorldMapScene>()!;
        Assert.False(SpotlightMaskPopup.SpotLightVisible);
        Assert.True(map.ContinueButton is { ActiveInHierarchy: true }, "no way back to the run on the world map");
        // The whole button takes its taps: none of it lies under the side menu's tab on the right-hand edge.
        var resume = map.ContinueButton!.GetComponent<GameButton>()!;
        var cam = q.Host.Renderer.CameraFor(resume.gameObject.Layer)!;
        foreach (float dx in new[] { -120f, 0f, 120f })
        {
            var at = cam.WorldToScreen(resume.gameObject.Transform.Position + new System.Numerics.Vector3(dx, 0, 0), q.Host.DrawList.LogicalWidth, q.Host.DrawList.LogicalHeight);
            Assert.True(resume.HitTest(at), $"the resume button loses a tap at {at} to " + (q.Host.UIInput.RaycastCollider(at)?.gameObject.Name ?? "nothing"));
        }
        OpenSettingsFromTheMenu(q, "worldmap");

        // Resume: the board of the same run, its doors open, the token where the run stands.
        q.Tap(map.ContinueButton!);
        q.Until(() => Active<DungeonExplorerScene>() is { CurrentNode: not null } && DoorsOpen, "the resumed board", 60);
        var board = Active<DungeonExplorerScene>()!;
        Assert.Equal(NameOf<DungeonExplorerScene>(), Scenes.ActiveScene);
        Assert.Equal("e_map_m1_d1", board.CurrentMap?.MapName);
        Assert.Equal("0,0", board.CurrentNode!.Key);
        Assert.Contains(_game.Server.Journal.Entries("api/batch"), e => e.Body.Contains("forceSynchronize", StringComparison.Ordinal));
        OpenSettingsFromTheMenu(q, "board");
        // The minimap hides the menu; back from it the menu is there again.
        board.DungeonExplorerHUD!.OnMinimapClicked();
        q.Wait(1.2f);
        Assert.False(Menu().gameObject.ActiveInHierarchy);
        board.DungeonExplorerHUD!.OnMinimapClicked();
        q.Wait(1.2f);
        Assert.True(Menu().gameObject.ActiveInHierarchy);
        LocalServerGame.StepUntilEventsSettled(q.Host, 30);
    }

    private static string NameOf<T>() => typeof(T) == typeof(DungeonExplorerScene) ? DungeonExplorerScene.NAME : typeof(T).Name;

    /// <summary>Whether anything the two named objects drew on the last frame overlaps.</summary>
    private static bool Overlap(ScenarioDriver p, string a, string b)
    {
        var quads = p.Input.LastFrame.Where(c => c.Kind == DrawKind.Quad).ToList();
        return quads.Where(c => c.ObjectName == a).Any(x => quads.Where(c => c.ObjectName == b).Any(y =>
            x.P0.X < y.P2.X && y.P0.X < x.P2.X && x.P0.Y < y.P2.Y && y.P0.Y < x.P2.Y));
    }
}
