using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// One frame (update and draw into the headless backend) of each of six screens of the running game, reached through
/// the program's own start-up against the local server (see <see cref="GameScreens"/>). Budget: 1 ms each.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmark
{
    private GameScreens.Player _player = null!;
    private EngineHost _host = null!;
    private Func<bool> _still = () => true;

    [ParamsSource(nameof(Screens))]
    public string Screen = "town";

    public static IEnumerable<string> Screens => GameScreens.Names;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.disableLogging();
        _player = GameScreens.Player.Make(manyHeroes: Screen == "squad");
        var input = new HeadlessBackend();
        _host = new EngineHost(input) { RootSceneBuilder = App.GameBootstrap.BuildRootScene };
        _still = GameScreens.BringUp(_host, input, Screen);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bool shown = _still();
        _host.Dispose();
        _player.Dispose();
        if (!shown) throw new InvalidOperationException(Screen + " left the screen while it was measured");
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
