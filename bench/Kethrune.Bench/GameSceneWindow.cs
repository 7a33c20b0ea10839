using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Town;
using Kethrune.WorldMap;

namespace Kethrune.Bench;

/// <summary>
/// The game's own scenes in the window for `--bench-draw`: the town and the world map of a returning player started
/// as the program starts (the local server on a new port, the preloader's hold left out), the dungeon board of
/// <see cref="DungeonBoardBench"/> while it is dragged, and the six-against-six battle of
/// <see cref="BattleSceneBenchmark"/> with its sheets.
/// </summary>
public static class GameSceneWindow
{
    public static readonly string[] Names = ["town", "worldmap", "board", "battle", .. GameScreens.Names.Select(n => Prefix + n)];

    /// <summary>The screens of <see cref="GameScreens"/>, each reached by taps from a returning player's start: "game-town", "game-squad", …</summary>
    public const string Prefix = "game-";

    /// <summary>Builds <paramref name="scene"/> on the window host and warms it; the action steps one measured frame.</summary>
    public static (EngineHost Host, Action Frame, Func<bool> Still, IDisposable Owned) Open(string scene, IBackend backend)
    {
        if (scene.StartsWith(Prefix, StringComparison.Ordinal))
        {
            string screen = scene[Prefix.Length..];
            var player = GameScreens.Player.Make(manyHeroes: screen == "squad");
            var window = (ScriptedWindow)((TimedBackend)backend).Inner;
            var host = new EngineHost(backend, new WindowSettings(Title: GameBootstrap.Title, Resizable: false)) { RootSceneBuilder = GameBootstrap.BuildRootScene };
            var still = GameScreens.BringUp(host, window.Input, screen);
            return (host, host.Step, still, new Owned(host, player));
        }
        switch (scene)
        {
            case "town":
            case "worldmap":
            {
                var player = PreparedPlayer.Make();
                GameBootstrap.PreloaderHoldSeconds = 0;
                var host = new EngineHost(backend, new WindowSettings(Title: GameBootstrap.Title, Resizable: false)) { RootSceneBuilder = GameBootstrap.BuildRootScene };
                host.Start();
                ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 90);
                Func<bool> still = () => ServiceLocator.SceneManager?.getActiveScene() is TownScene;
                if (scene == "worldmap")
                {
                    ((LoadingScreen)ServiceLocator.LoadingScreen!).SwitchScene(WorldMapScene.NAME);
                    ReturningPlayer.StepUntil(host, () => ServiceLocator.SceneManager?.getActiveScene() is WorldMapScene { MissionsPlaced: true }
                        && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, 60);
                    still = () => ServiceLocator.SceneManager?.getActiveScene() is WorldMapScene;
                }
                // Past the first seconds' tweens, toasts and late packages.
                for (int i = 0; i < 300; i++) host.Step();
                return (host, host.Step, still, new Owned(host, player));
            }
            case "board":
            {
                var host = new EngineHost(backend, new WindowSettings(Title: "board", Resizable: false));
                host.Start();
                int frame = 0;
                var board = DungeonBoardBench.Prepare(host, b => { DungeonBoardBench.DragStep(b, ref frame); host.Step(); });
                return (host, () => { DungeonBoardBench.DragStep(board, ref frame); host.Step(); }, () => true, new Owned(host, null));
            }
            case "battle":
            {
                var host = new EngineHost(backend, new WindowSettings(Title: "battle", Resizable: false));
                host.Start();
                var battle = BattleSceneBenchmark.Prepare(host);
                return (host, host.Step, () => battle.IsAlive, new Owned(host, null));
            }
            default: throw new ArgumentException("no game scene " + scene);
        }
    }

    /// <summary>A returning player's folder and its local server, gone afterwards.</summary>
    private sealed class PreparedPlayer : IDisposable
    {
        private readonly string _dir;
        private readonly Kethrune.DevServer.Hosting.DevServerHost _server;

        private PreparedPlayer(string dir, Kethrune.DevServer.Hosting.DevServerHost server) { _dir = dir; _server = server; }

        public static PreparedPlayer Make()
        {
            string dir = Directory.CreateTempSubdirectory("drawbench-player").FullName;
            var server = ReturningPlayer.Serve(dir);
            ReturningPlayer.PickCommander(server, dir);
            ReturningPlayer.PointAt(server, dir);
            return new PreparedPlayer(dir, server);
        }

        public void Dispose()
        {
            _server.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private sealed class Owned(EngineHost host, IDisposable? also) : IDisposable
    {
        public void Dispose()
        {
            host.Dispose();
            also?.Dispose();
        }
    }
}
