using System.Diagnostics;
using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;

namespace Kethrune.Bench;

/// <summary>
/// The game's own memory over a long walk: a returning player in the town goes to the world map, into the first
/// mission's board and back to the town, round after round, against the local server in this process, for the given
/// time (two minutes unless told; an hour is <c>--bench-memory 3600</c>), headless or with <c>--window</c> in a real
/// window (under <c>xvfb-run -a</c> without a display). After each round it prints the managed heap after a full
/// collection (the game's and the in-process server's), the images the game holds (as registered and as decoded
/// pixels), in a window the textures it uploaded (images, glyph pages, the layer under popups), and the process's
/// working set; what the working set holds beyond the game's own share is the runtime's and, in a window, the
/// renderer's. At the end: the growth per round of the heap and of the game's share over the second half of the
/// walk, where level is 0.
/// </summary>
public static class MemoryWalk
{
    public const string Command = "--bench-memory";

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 120;
        bool windowed = args.Contains("--window");
        GameLog.disableLogging();
        using var player = GameScreens.Player.Make(manyHeroes: false);
        ScriptedWindow? window = windowed ? new ScriptedWindow() : null;
        var input = window?.Input ?? new HeadlessBackend();
        using var host = window != null
            ? new EngineHost(window, new WindowSettings(Title: GameBootstrap.Title, Resizable: false)) { RootSceneBuilder = GameBootstrap.BuildRootScene }
            : new EngineHost(input) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        GameScreens.BringUp(host, input, "town");
        var heaps = new List<double>();
        var own = new List<double>();
        var watch = Stopwatch.StartNew();
        Console.WriteLine(Line(host, window?.Window, 0, heaps, own));
        for (int round = 1; watch.Elapsed.TotalSeconds < seconds; round++)
        {
            GameScreens.Round(host, input);
            Console.WriteLine(Line(host, window?.Window, round, heaps, own));
        }
        // A round ends as the town's doors open; what the last scene alone drew goes once the town has shown a while.
        GameScreens.Wait(host, 3f);
        Console.WriteLine(Line(host, window?.Window, -1, heaps, own).Replace("round   -1:", "3 s later:"));
        heaps.RemoveAt(heaps.Count - 1);
        own.RemoveAt(own.Count - 1);
        Console.WriteLine($"memory walk{(windowed ? " in a window" : "")}: {heaps.Count - 1} rounds in {watch.Elapsed.TotalSeconds:0} s; "
                          + $"managed heap {heaps[0]:0.0} -> {heaps[^1]:0.0} MiB, {LateSlope(heaps) * 1024:0} KiB a round over the second half; "
                          + $"the game's own share {own[0]:0.0} -> {own[^1]:0.0} MiB, {LateSlope(own) * 1024:0} KiB a round");
        Console.WriteLine("images held at the end, largest first: " + string.Join(", ", host.Graphics.TextureIds()
            .Select(host.Graphics.GetTexture).OfType<TextureInfo>().OrderByDescending(t => (long)t.Width * t.Height)
            .Select(t => $"{t.Name} {t.Width}x{t.Height}")));
        if (window != null) Console.WriteLine("on the GPU at the end, largest first: " + string.Join(", ", window.Window.TexturesLoaded));
        var trim = Stopwatch.StartNew();
        NativeHeap.Trim();
        double trimMs = trim.Elapsed.TotalMilliseconds;
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"the managed heap: {gc.HeapSizeBytes / 1048576.0:0.0} MiB, of which {gc.FragmentedBytes / 1048576.0:0.0} MiB free in between, "
                          + $"{gc.TotalCommittedBytes / 1048576.0:0.0} MiB committed; the C heap trimmed {NativeHeap.Trims} times, a trim here took {trimMs:0.0} ms; "
                          + $"its free regions given back behind the doors {ManagedHeap.Compactions} times, the longest pause {ManagedHeap.LongestPauseMs:0.0} ms");
        if (MemoryMap.CHeap() is { } cheap) Console.WriteLine($"{cheap}; the local server's database {SQLitePCL.raw.sqlite3_memory_used() / 1048576.0:0.0} MiB of it");
        if (MemoryMap.Describe() is { } map) Console.WriteLine("resident by mapping (MiB): " + map);
        return 0;
    }

    private static double LateSlope(List<double> values)
    {
        var late = values.Skip(values.Count / 2).ToList();
        return late.Count > 1 ? (late[^1] - late[0]) / (late.Count - 1) : 0;
    }

    private static string Line(EngineHost host, RaylibBackend? window, int round, List<double> heaps, List<double> own)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(true) / 1048576.0;
        heaps.Add(heap);
        long png = 0, pixels = 0;
        int[] ids = host.Graphics.TextureIds();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int twice = 0;
        foreach (int id in ids)
            if (host.Graphics.GetTexture(id) is { } t)
            {
                png += t.Data.LongLength;
                pixels += (long)t.Width * t.Height * 4;
                if (!names.Add(t.Name)) twice++;
            }
        double rss = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        // The heap holds the registered images; what was uploaded lives in the renderer's memory too.
        double textures = 0;
        string uploaded = "";
        if (window != null)
        {
            var (images, glyphs, under, picture) = window.TextureBytes;
            textures = (images + glyphs + under + picture) / 1048576.0;
            uploaded = $", textures {images / 1048576.0:0.0} + glyphs {glyphs / 1048576.0:0.0} + under popups {under / 1048576.0:0.0} + kept picture {picture / 1048576.0:0.0} MiB";
            var (loaded, letGo) = window.TextureCounts;
            uploaded += $" ({loaded} images on the GPU, {letGo} let go so far)";
        }
        double ownShare = heap + textures;
        own.Add(ownShare);
        return $"round {round,4}: managed {heap,6:0.0} MiB, {ids.Length} images ({png / 1048576.0:0.0} MiB as registered, "
               + $"{pixels / 1048576.0:0.0} MiB decoded, {twice} held twice){uploaded}; the game's own {ownShare:0.0} MiB; working set {rss:0} MiB, "
               + $"of which the rest {rss - ownShare:0} MiB";
    }
}
