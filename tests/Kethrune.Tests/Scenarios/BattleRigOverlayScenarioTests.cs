using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Heroes;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The tutorial map's two fights as a new player taps through them: the arrow bobs over the unit the player moves
/// next, the foe a blow strikes shows its reticle, the living stand with their idle breaks, and in the second fight the
/// commander's rally raises the flame over it while its targets pulse. With KETHRUNE_SHOTS set, in a window
/// ("rig-overlays-NN-*.png").
/// </summary>
public sealed class BattleRigOverlayScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-rig-overlays-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static bool ArrowShown(SkeletonRigController rig) =>
        rig.MoveIndicator is { ActiveInHierarchy: true } arrow && arrow.GetComponentInChildren<SpriteDrawable>() is { enabled: true };

    /// <summary>Taps the hole of the tutorial's spotlight once it has opened; the mask goes down.</summary>
    private static void TapSpotlight(ScenarioDriver p)
    {
        p.Until(() => SpotlightMaskPopup.ActiveInstance is { SpotlightTarget.ActiveInHierarchy: true, Spotlight.ActiveInHierarchy: true }, "the spotlight");
        p.Tap(SpotlightMaskPopup.ActiveInstance!.Spotlight!);
        p.Wait(TriggerChainedEvent.Delay + 0.1f);
    }

    [Fact]
    public void TheFightsShowTheMoveArrowTheReticleTheIdleBreaksAndTheFlameOfAPreparedAbility()
    {
        _game.PickCommanderThenRestart();
        using var p = new ScenarioDriver("rig-overlays-");
        var host = p.Host;
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        foreach (var name in new[] { "Reticle", "MoveIndicator2", "HealthBar", "XPBar", "ColoredText/TrainUpText", "HealthText", "SpeechBubbleText", "XPReward", "CaptureChanceText", "ReviveBattlePFX", "BlueFlame" })
            Assert.True(ObjectTemplates.Has(name), "no overlay template " + name);
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager!;
        DungeonExplorerScene? board = null;
        bool AtRest()
        {
            if (scenes.ActiveScene != DungeonExplorerScene.NAME || scenes.getScene(DungeonExplorerScene.NAME) is not DungeonExplorerScene shown) return false;
            board = shown;
            return shown.Rendered && !shown.m_isTokenMoving && !shown.EnteringCombat && shown.CurrentNode != null;
        }
        p.Until(AtRest, "the board", 30);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopupBehavior, "the map's arrival comic", 10);
        LocalServerGame.SkipComic(host);
        // Standing on the board, the commander's figure has its idle breaks; walking, it has none.
        p.Until(() => board!.Hero?.Character != null, "the commander's figure");
        Assert.True(board!.Hero!.Character!.DoDungeonExplorerIdleAnimation);

        BattleScene NextBattle()
        {
            for (int moves = 0; scenes.ActiveScene != BattleScene.NAME; moves++)
            {
                Assert.True(moves < 10, "no battle along the way");
                p.Until(() => AtRest() || scenes.ActiveScene == BattleScene.NAME, "the board at rest", 60);
                if (scenes.ActiveScene == BattleScene.NAME) break;
                LocalServerGame.ReadStory(host);
                Assert.True(board!.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
                if (board.Hero?.Character is { } walking) Assert.False(walking.DoDungeonExplorerIdleAnimation);
                p.Until(() => !board.m_isTokenMoving || scenes.ActiveScene == BattleScene.NAME, "the move", 20);
            }
            return LocalServerGame.BattleOpened(host);
        }

        // The first fight: the player's turn proposes the commander.
        var battle = NextBattle();
        var engine = battle.Engine!;
        var commander = engine.PlayerTeam!.Squad!.CommanderSlot!;
        var foe = engine.FoeTeam!.Slots[0];
        p.Until(() => battle.Input!.CanProcessBattleCharacterTap() && engine.CurrentPlayerUnitHighlighted == commander, "the player's first turn");
        var ownRig = battle.ViewOf(commander)!.Rig!;
        var foeRig = battle.ViewOf(foe)!.Rig!;
        p.Wait(0.3f);
        Assert.True(ArrowShown(ownRig), "no arrow over the unit to move");
        Assert.False(ArrowShown(foeRig));
        Assert.True(ownRig.DoCombatIdleAnimation && foeRig.DoCombatIdleAnimation, "the units stand without their idle breaks");
        // The overlays hang under the unit, not on the stage's root.
        Assert.Same(ownRig.gameObject.Parent, ownRig.MoveIndicator!.Parent);
        p.Shot("move-arrow");

        // The blow: the foe it strikes shows its reticle, which hides itself once its clip has played.
        TapSpotlight(p);
        p.Until(() => foeRig.selectionIndicatorVisible || engine.hasEnded, "the reticle on the foe", 10);
        Assert.True(foeRig.SelectionIndicator!.ActiveInHierarchy);
        Assert.False(ownRig.selectionIndicatorVisible);
        Assert.False(ArrowShown(ownRig), "the arrow stays over a unit that has moved");
        p.Shot("reticle");
        p.Until(() => !foeRig.selectionIndicatorVisible, "the reticle hidden again", 10);
        LocalServerGame.WinBattleByTaps(host, battle);
        // The victory takes the overlays away.
        Assert.False(ArrowShown(ownRig) || ownRig.AbilityPrepareVisible);
        p.Until(AtRest, "the board after the first fight", 60);

        // The second fight: the bar's rally is prepared on the commander, which takes the flame.
        battle = NextBattle();
        engine = battle.Engine!;
        commander = engine.PlayerTeam!.Squad!.CommanderSlot!;
        p.Until(() => battle.Input!.CanProcessBattleCharacterTap() && SpotlightMaskPopup.ActiveInstance?.SpotlightTarget?.Name == "Ability1", "the rally's spotlight");
        ownRig = battle.ViewOf(commander)!.Rig!;
        Assert.False(ownRig.AbilityPrepareVisible);
        TapSpotlight(p);
        Assert.True(battle.Input!.m_UseAbilityShown);
        p.Wait(0.5f);
        Assert.True(ownRig.AbilityPrepareVisible, "no flame over the commander preparing its rally");
        var flame = ownRig.m_AbilityPrepareSurface!;
        Assert.True(flame.ActiveInHierarchy);
        Assert.True(flame.GetComponentInChildren<ParticleEmitter>()!.ParticleCount > 0, "the flame burns nothing");
        Assert.False(ArrowShown(ownRig), "the arrow and the flame over one unit");
        // Its target pulses through the rig's scale.
        Assert.NotNull(ownRig.GetComponent<RigScaleFlasher>());
        p.Shot("ability-flame");
        // Once the rally is used the flame goes out.
        TapSpotlight(p);
        p.Until(() => !ownRig.AbilityPrepareVisible, "the flame out after the rally", 10);
        Assert.False(flame.IsAlive);
        Assert.Null(ownRig.GetComponent<RigScaleFlasher>());
    }
}
