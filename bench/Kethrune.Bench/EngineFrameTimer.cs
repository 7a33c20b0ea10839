using System.Diagnostics;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// The engine's own share of a window bench scene, without a window: update and draw list into a backend that
/// ignores it, one frame every 16 ms as in the window, so each frame starts with the caches a real frame finds
/// (a frame run back to back with the last one costs a third of that). `--bench-engine sprites`.
/// </summary>
public static class EngineFrameTimer
{
    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "sprites";
        bool paced = !args.Contains("--back-to-back");
        using var host = new EngineHost(new DiscardingBackend());
        host.RootSceneBuilder = h => DrawBench.Build(h, scene);
        host.Start();
        for (int i = 0; i < 500; i++) host.Step();
        var watch = new Stopwatch();
        for (int round = 0; round < 3; round++)
        {
            var times = new List<double>();
            for (int i = 0; i < (paced ? 300 : 3000); i++)
            {
                if (paced) Thread.Sleep(16);
                watch.Restart();
                host.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"engine {scene} {(paced ? "paced" : "back to back")}: median {times[times.Count / 2]:0.000} ms, p10 {times[times.Count / 10]:0.000} ms");
        }
        return 0;
    }
}
