using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Battle;

/// <summary>What the battle scene sets up on entry: the battle it was asked for, its backdrop.</summary>
public sealed class BattleSceneSetupTests : IDisposable
{
    private readonly BattleFixture _f = new(5);

    public void Dispose()
    {
        GameState.Deck = null;
        GameState.CrossSceneState = new CrossSceneState();
        _f.Dispose();
    }

    private BattleScene Show(BattleRequest? request)
    {
        var go = new GameObject(_f.S.Host, BattleScene.NAME);
        BattleScene.Pending = request;
        var scene = go.AddComponent<BattleScene>();
        scene.OnShow();
        return scene;
    }

    private static BattleRequest WithBackground(BattleRequest r, string? background) => new()
    {
        Engine = r.Engine, PlayerTeam = r.PlayerTeam, FoeTeam = r.FoeTeam, BackgroundName = background,
    };

    [Theory]
    [InlineData(null, "Arena-Background1:Background1", false)]
    [InlineData("Crypt-Background1:Background1", "Crypt-Background1:Background1", false)]
    [InlineData("Crypt-Background1:NoSuchArt", "Arena-Background1:Background1", true)]
    [InlineData("NoSuchPackage:Background1", "Arena-Background1:Background1", true)]
    [InlineData("../packages/Title:title_sky", "Arena-Background1:Background1", true)]
    [InlineData("Title", "Arena-Background1:Background1", true)]
    public void TheBackdropIsTheOneAskedForOrTheArenas(string? asked, string shown, bool warned)
    {
        using var log = new GameLogCapture();
        var scene = Show(WithBackground(SampleBattle.Create(), asked));
        Assert.Equal(shown, scene.BackgroundShown);
        Assert.NotNull(scene.gameObject.Find("BackgroundContainer"));
        Assert.Equal(warned, log.Text.Contains("background", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void WithoutARequestTheSceneFightsTheEncounterOfTheNodeThePlayerStandsOn()
    {
        GameState.CrossSceneState.RaidBattleRequested = "";
        var node = new MapNode { XPosition = 3, YPosition = 2, Type = MapNode.NODE_TYPE_ENCOUNTER };
        node.MapEncounter = new MapEncounter { EncounterTemplateId = "e_encounter_ftue_1", Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } } };
        GameState.CrossSceneState.MapNodePlayerOn = node;
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK));
        GameState.Deck = deck;
        var scene = Show(null);
        var request = Assert.IsType<BattleRequest>(scene.Request);
        Assert.True(request.Engine.IsMapBattle);
        Assert.True(request.Engine.IsFTUEBattle);
        Assert.Same(node.MapEncounter.Squad, request.FoeTeam.Squad);
        Assert.Same(deck.Squad, request.PlayerTeam.Squad);
    }

    [Fact]
    public void ARaidRequestIsConsumedAndNotFoughtYet()
    {
        GameState.CrossSceneState.RaidBattleRequested = "e_raid_test";
        var scene = Show(null);
        Assert.Null(scene.Request);
        Assert.Null(GameState.CrossSceneState.RaidBattleRequested);
    }
}
