/*
 * Checks how SceneManager swaps scenes by name: the old scene is hidden and destroyed, the new one
 * is built by its registered factory and then shown, and chat visibility follows the scene. The
 * constructor resets the shared core state, registers two test scenes, and only then starts a
 * headless host and publishes the manager through ServiceLocator. Other tests cover the choice of
 * map scene, the current encounter, camera centring and the developer key. Most calls take effect
 * at once; key presses need host steps to be seen.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Developer;
using Kethrune.Contracts;

namespace Kethrune.Tests.Core;

public class SceneManagerTests : IDisposable
{
    private sealed class ChatScene : BaseScene
    {
        /// <summary>
        /// Static, so that a destroyed scene and its replacement write to one list in call order;
        /// the constructor empties it for each test.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Records whether the object was still inactive while OnAwake ran, which shows that the
        /// manager activates it only afterwards.
        /// </summary>
        public bool AwakeLeftInactive;
        public override bool ShowChat => true;
        public override void OnAwake()
        {
            base.OnAwake();
            AwakeLeftInactive = !gameObject.ActiveSelf;
        }
        /// <summary>
        /// The hash code tells one instance from another in the list, since both scenes have the
        /// same type.
        /// </summary>
        public override void OnShow() => Calls.Add("show " + GetHashCode());
        public override void OnHide()
        {
            Calls.Add("hide " + GetHashCode());
            base.OnHide();
        }
    }

    private sealed class PlainScene : BaseScene { }

    private sealed class Node : IMapNode
    {
        public IMapEncounter? Encounter { get; init; }
    }

    private sealed class Encounter : IMapEncounter { }

    private readonly EngineHost _host;
    private readonly HeadlessBackend _backend;
    private readonly SceneManager _scenes = new();

    public SceneManagerTests()
    {
        CoreTestState.Reset();
        ChatScene.Calls.Clear();
        SceneManager.RegisterScene("TownScene", static go => go.AddComponent<ChatScene>());
        SceneManager.RegisterScene("PlainScene", static go => go.AddComponent<PlainScene>());
        _backend = new HeadlessBackend();
        _host = new EngineHost(_backend);
        _host.Start();
        ServiceLocator.SceneManager = _scenes;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ShowingTheActiveSceneAgainDestroysItAndCreatesItAnew()
    {
        _scenes.showScene("TownScene");
        var first = _scenes.Scenes["TownScene"]!;
        var firstScene = (ChatScene)_scenes.getActiveScene()!;
        Assert.True(firstScene.AwakeLeftInactive);
        Assert.True(first.ActiveSelf);
        Assert.True(_scenes.ChatShown);

        _scenes.showScene("TownScene");
        var second = _scenes.Scenes["TownScene"]!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal("TownScene", _scenes.PreviousScene);
        Assert.Equal("TownScene", _scenes.ActiveScene);
        var secondScene = _scenes.getActiveScene()!;
        // The order matters: the old instance is hidden before the new one is shown, even when
        // both have the same name.
        Assert.Equal(new[] { "show " + firstScene.GetHashCode(), "hide " + firstScene.GetHashCode(), "show " + secondScene.GetHashCode() },
            ChatScene.Calls);
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("WorldMapScene")]
    public void ANameWithoutASceneGetsAnEmptyActiveObjectAndHidesChat(string name)
    {
        // Starting from a scene that shows chat makes the later ChatShown check meaningful. The
        // constructor registers neither of the tested names, so each gets a bare object with no
        // scene component on it.
        _scenes.showScene("TownScene");
        _scenes.showScene(name);
        var go = _scenes.Scenes[name]!;
        Assert.True(go.ActiveSelf);
        Assert.Equal(name, go.Name);
        Assert.Null(_scenes.getActiveScene());
        Assert.False(_scenes.ChatShown);
        Assert.Null(_scenes.Scenes["TownScene"]);
        Assert.Equal("TownScene", _scenes.PreviousScene);
    }

    [Fact]
    public void ShowingASceneCentresTheGameboardCameraKeepingItsDepth()
    {
        var camera = new GameObject(_host, "GAMEBOARD").AddComponent<Camera>();
        // X and y start off centre and must both become 0, while the z of -10 has to survive.
        camera.transform.LocalPosition = new Vector3(120, -40, -10);
        ServiceLocator.GameboardCamera = camera;
        _scenes.showScene("PlainScene");
        Assert.Equal(new Vector3(0, 0, -10), camera.transform.LocalPosition);
    }

    [Fact]
    public void TheCurrentEncounterPrefersTheOverride()
    {
        var onNode = new Encounter();
        var over = new Encounter();
        var state = new CrossSceneState();
        // Three stages: with nothing set the result is null, then the node's encounter is used,
        // then the override wins although the node still has its own.
        Assert.Null(state.CurrentEncounter);
        state.MapNodePlayerOn = new Node { Encounter = onNode };
        Assert.Same(onNode, state.CurrentEncounter);
        state.OverrideEncounter = over;
        Assert.Same(over, state.CurrentEncounter);
    }

    [Theory]
    [InlineData(null, null, "WorldMapScene")]
    [InlineData("e_map_crypt", "freeroam", "CryptScene")]
    [InlineData("e_map_grassland_level_1", "dungeon", "DungeonExplorerScene")]
    public void TheMapSceneFollowsTheRequestedMapsType(string? scenario, string? type, string expected)
    {
        using var log = new GameLogCapture();
        GameState.CrossSceneState.ScenarioRequested = scenario;
        // The fake gives a type only for the requested name. With no scenario the type is null
        // too, and the result is the world map plus the "Null map?" log line.
        FakeMapRuns.Installed().MapType = name => name == scenario ? type : null;
        _scenes.showMapScene();
        Assert.Equal(expected, _scenes.ActiveScene);
        Assert.Equal(scenario == null, log.Contains("Null map?"));
    }

    /// <summary>
    /// The first press asks for nothing and each later one asks once, so three presses give two
    /// requests and two give one. With either flag off there are no requests, though the presses
    /// are still counted.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3, 2)]
    [InlineData(true, true, 2, 1)]
    [InlineData(true, false, 3, 0)]
    [InlineData(false, true, 3, 0)]
    public void ZPressesAskForTheDeveloperCallOnlyInDeveloperBuilds(bool developer, bool developerCalls, int presses, int requests)
    {
        DeveloperBuild.IsDeveloperBuild = developer;
        // A stored environment override can make a player's run "dev": that alone unlocks nothing.
        GameConstants.ENVIRONMENT = "dev";
        GameConstants.ENABLE_DEVELOPER_CALLS = developerCalls;
        int asked = 0;
        GameServices.Register<IDeveloperTools>(new GodMode(() => asked++));
        _scenes.showScene("PlainScene");
        _host.Step();
        for (int i = 0; i < presses; i++)
        {
            _backend.PressKey(Key.Z);
            // Two steps follow each press, yet GodCount must rise by only one, so a press is not
            // counted again on the second step.
            _host.Step();
            _host.Step();
        }
        Assert.Equal(presses, _scenes.getActiveScene()!.GodCount);
        Assert.Equal(requests, asked);
    }

    [Fact]
    public void ToggleSceneActiveHidesAndShowsTheActiveSceneObject()
    {
        _scenes.showScene("PlainScene");
        var go = _scenes.Scenes["PlainScene"]!;
        // The argument is the wanted state, not a flip. The same object is hidden and shown again,
        // unlike showScene, which would build a new one.
        _scenes.toggleSceneActive(false);
        Assert.False(go.ActiveSelf);
        _scenes.toggleSceneActive(true);
        Assert.True(go.ActiveSelf);
    }

    private sealed class GodMode(Action asked) : NoDeveloperTools
    {
        public override bool RequestGodMode()
        {
            asked();
            return true;
        }
    }
}
