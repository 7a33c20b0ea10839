using System.Diagnostics;
using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;

namespace Kethrune.Bench;

/// <summary>
/// The game's own memory over a long walk: a returning player in the town goes to the world map, into the first
/// mission's board and back to the town, round after round, headless against the local server, for the given time
/// (two minutes unless told; an hour is <c>--bench-memory 3600</c>). After each round it prints the managed heap
/// after a full collection (the game's and the in-process server's), the images the game holds (as registered and
/// as decoded pixels, what a renderer would upload) and the process's working set; at the end the growth per round
/// of the heap over the second half of the walk, where a level heap is 0. No renderer runs, so the working set here
/// is the game's and the server's without the window's drivers.
/// </summary>
public static class MemoryWalk
{
    public const string Command = "--bench-memory";

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 120;
        GameLog.disableLogging();
        using var player = GameScreens.Player.Make(manyHeroes: false);
        var input = new HeadlessBackend();
        using var host = new EngineHost(input) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        GameScreens.BringUp(host, input, "town");
        var heaps = new List<double>();
        var watch = Stopwatch.StartNew();
        Console.WriteLine(Line(host, 0, heaps));
        for (int round = 1; watch.Elapsed.TotalSeconds < seconds; round++)
        {
            GameScreens.Round(host, input);
            Console.WriteLine(Line(host, round, heaps));
        }
        var late = heaps.Skip(heaps.Count / 2).ToList();
        double slope = late.Count > 1 ? (late[^1] - late[0]) / (late.Count - 1) : 0;
        Console.WriteLine($"memory walk: {heaps.Count - 1} rounds in {watch.Elapsed.TotalSeconds:0} s; managed heap {heaps[0]:0.0} -> {heaps[^1]:0.0} MiB, "
                          + $"{slope * 1024:0} KiB a round over the second half");
        return 0;
    }

    private static string Line(EngineHost host, int round, List<double> heaps)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(true) / 1048576.0;
        heaps.Add(heap);
        long png = 0, pixels = 0;
        int[] ids = host.Graphics.TextureIds();
        foreach (int id in ids)
            if (host.Graphics.GetTexture(id) is { } t)
            {
                png += t.Data.LongLength;
                pixels += (long)t.Width * t.Height * 4;
            }
        double rss = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        return $"round {round,4}: managed {heap,6:0.0} MiB, {ids.Length} images ({png / 1048576.0:0.0} MiB as registered, "
               + $"{pixels / 1048576.0:0.0} MiB decoded), working set {rss:0} MiB";
    }
}
