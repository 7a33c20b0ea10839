using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;

namespace Kethrune.Bench;

/// <summary>
/// Plays a new player's first session headless by taps on what the screen shows: the comic skipped, a commander
/// picked and confirmed, the tutorial map walked by its arrows (battles where the tutorial's spotlight points, then
/// the foes, when the board hands them over), then the world map and, where it has a way there, the town.
/// </summary>
public static class FirstSessionPlayer
{
    private static readonly string[] GoOnButtons = ["NextButton", "OkayButton", "OkButton", "ContinueButton", "CollectButton", "CloseButton", "Tap"];

    /// <summary>Plays the session; the frames it took.</summary>
    public static int Play(EngineHost host, HeadlessBackend input)
    {
        int frames = 0;
        float nextStory = 0;
        void Until(Func<bool> done, string what, double seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                if (GameConstants.PANIC_COUNTER > 0 || DateTime.UtcNow > deadline)
                    throw new InvalidOperationException($"the first session did not reach {what} (scene {GameBootstrap.ActiveSceneName}, popup {ServiceLocator.Popups?.CurrentPopup?.GetType().Name})");
                // A story the tutorial tells on the way is read on, as the player taps through it.
                if (ServiceLocator.Popups?.CurrentPopup is NarrativeContainerPopup { IsAlive: true } story && host.Time.Time >= nextStory)
                {
                    story.OnNextClicked();
                    nextStory = host.Time.Time + 0.5f;
                }
                host.Step();
                frames++;
            }
        }
        void Wait(float seconds)
        {
            float until = host.Time.Time + seconds;
            Until(() => host.Time.Time >= until, "the end of a wait");
        }
        void Tap(GameObject? go)
        {
            if (go == null || !go.ActiveInHierarchy) throw new InvalidOperationException("nothing to tap (scene " + GameBootstrap.ActiveSceneName + ")");
            var cam = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) ? c : host.Renderer.CameraFor(go.Layer)!;
            Vector2 p = cam.WorldToScreen(go.Transform.Position, host.DrawList.LogicalWidth, host.DrawList.LogicalHeight);
            input.Tap(p.X, p.Y);
            for (int i = 0; i < 4; i++) { host.Step(); frames++; }
        }
        void SkipComic()
        {
            Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopupBehavior or NarrativeContainerPopup, "a comic or a story");
            if (ServiceLocator.Popups!.CurrentPopup is CutscenePopupBehavior)
            {
                // The comic has no skip button: a player skips it with the back key.
                input.PressKey(Key.Escape);
                for (int i = 0; i < 4; i++) { host.Step(); frames++; }
            }
            Until(() => ServiceLocator.Popups?.CurrentPopup is not CutscenePopupBehavior, "the comic's end");
            // The stories that follow it are tapped through.
            for (int i = 0; i < 20 && ServiceLocator.Popups?.CurrentPopup is NarrativeContainerPopup story && story.gameObject.FindDeep("Tap") is { ActiveInHierarchy: true } next; i++)
            {
                Tap(next);
                Wait(0.5f);
            }
            Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the stories' end");
        }

        Until(() => GameBootstrap.ActiveSceneName == SelectHeroScene.NAME, "commander selection");
        var selection = (SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!;
        SkipComic();
        Until(() => selection.IntroStarted, "the banners");
        Wait(3f);
        Tap(selection.SelectRedCommander!.SelectionButton!.gameObject);
        Wait(selection.ConfirmButton!.pressedWaitTime + 0.1f);
        Tap(selection.ConfirmButton.gameObject);
        Tap(selection.ConfirmSelectionDialog!.Find("AcceptButton"));

        var scenes = ServiceLocator.SceneManager;
        DungeonExplorerScene? Board() => scenes.ActiveScene == DungeonExplorerScene.NAME ? scenes.getScene(DungeonExplorerScene.NAME) as DungeonExplorerScene : null;
        Until(() => Board() is { CurrentNode: not null }, "the board");
        SkipComic();
        var board = Board()!;
        bool AtRest()
        {
            if (Board() is not { } shown) return false;
            board = shown;
            return !shown.m_isTokenMoving && !shown.EnteringCombat && (shown.Won || shown.Arrows.Values.Any(a => a.gameObject.ActiveInHierarchy));
        }
        for (int moves = 0; !board.Won; moves++)
        {
            if (moves > 30) throw new InvalidOperationException("the token did not reach the map's end");
            Until(() => AtRest() || scenes.ActiveScene == BattleScene.NAME || board.Won, "the token at rest");
            if (scenes.ActiveScene == BattleScene.NAME)
            {
                Fight(scenes, Until, Tap, Wait);
                continue;
            }
            if (board.Won) break;
            // The tutorial's story popups are tapped on.
            while (ServiceLocator.Popups?.CurrentPopup is { } told
                   && GoOnButtons.Select(n => told.gameObject.FindDeep(n)).FirstOrDefault(b => b is { ActiveInHierarchy: true }) is { } next)
            {
                Tap(next);
                Wait(0.5f);
            }
            string from = board.CurrentNode!.Key;
            Tap(board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
            Until(() => Board() != board || board.CurrentNode?.Key != from || board.Won, "the token to move");
        }

        // The map's end: its popup's buttons until the board gives way; the tutorial may end in the town first.
        while (scenes.ActiveScene == DungeonExplorerScene.NAME)
        {
            if (ServiceLocator.Popups?.CurrentPopup is { } popup
                && GoOnButtons.Select(n => popup.gameObject.FindDeep(n)).FirstOrDefault(b => b is { ActiveInHierarchy: true }) is { } button)
                Tap(button);
            Wait(0.25f);
        }
        if (scenes.ActiveScene == TownScene.NAME)
        {
            Until(ReturningPlayer.InOpenTown, "the town");
            while (SpotlightMaskPopup.SpotLightVisible) Wait(0.25f);
            Tap(((TownScene)scenes.getActiveScene()!).TownElements!.WorldMapButton);
        }
        Until(() => scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, "the world map");
        input.PressKey(Key.Escape);
        Until(ReturningPlayer.InOpenTown, "the town");
        return frames;
    }

    private static void Fight(SceneManager scenes, Action<Func<bool>, string, double> until, Action<GameObject?> tap, Action<float> wait)
    {
        var battle = (BattleScene)scenes.getScene(BattleScene.NAME)!;
        until(() => battle.Engine is { hasBegun: true } && battle.AbilityBar != null && battle.Input != null, "the battle", 60);
        var engine = battle.Engine!;
        for (int taps = 0; !engine.hasEnded; taps++)
        {
            if (taps > 100) throw new InvalidOperationException("the battle did not end by taps");
            until(() => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), "the player's turn", 60);
            if (engine.hasEnded) break;
            // The tutorial's spotlight names what to tap (a foe, or the bar's slot and then its target); its next step follows a moment later.
            if (SpotlightMaskPopup.ActiveInstance is { SpotlightTarget: { ActiveInHierarchy: true } target } mask)
            {
                tap(mask.Spotlight is { IsAlive: true } hole ? hole : target);
                wait(TriggerChainedEvent.Delay + 0.1f);
                continue;
            }
            tap(battle.ViewOf(engine.FoeTeam!.Slots.First(s => s.CurrentHp > 0))?.gameObject);
        }
        until(() => battle.Outcome.Victory?.Finished != false && scenes.ActiveScene != BattleScene.NAME, "the board after the battle", 90);
    }
}
