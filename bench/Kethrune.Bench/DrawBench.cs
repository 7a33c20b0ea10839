/*
 * Measures what one frame costs on the main thread, scene by scene. Run checks the scene names,
 * then hands each one to Title, Game or Synthetic, which put a TimedBackend around the real
 * window, step past the start-up and call Measure. Measure reads the clocks around each step and
 * leaves the allocation and painting figures in two static lists, which Run prints before the next
 * scene replaces them. Floor stands apart and times raylib without the engine. The lower half
 * builds the test scenes, with atlases drawn and encoded as PNG in memory, and reads the thread's
 * CPU clock from libc.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// The window's cost per frame: runs the real frame loop (update, draw list, the raylib backend, pacing) in a window
/// and reads the main thread's CPU clock around each frame, so time spent sleeping for the next frame does not count
/// and time spent spinning does. Run under a display: <c>xvfb-run -a dotnet run -c Release --project bench/Kethrune.Bench -- --bench-draw sprites</c>.
/// </summary>
public static class DrawBench
{
    /// <summary>
    /// The scenes run when no argument is given. The names in GameSceneWindow are accepted too but
    /// must be asked for.
    /// </summary>
    public static readonly string[] Scenes = ["empty", "sprites", "labels", "title", "sprites-moving", "labels-moving"];

    public static int Run(string[] args)
    {
        var scenes = args.Length > 0 ? args : Scenes;
        // Text that is no number, zero or a negative count falls back to 300 frames.
        int frames = int.TryParse(Environment.GetEnvironmentVariable("DRAWBENCH_FRAMES"), out int f) && f > 0 ? f : 300;
        // Recognised only as the sole argument; next to other scenes the name is refused below as
        // unknown.
        if (scenes.Length == 1 && scenes[0] == "floor") return Floor(frames);
        // Every name is checked before any scene runs, so a typo in the last one does not cost the
        // runs before it.
        foreach (var scene in scenes)
        {
            if (!Scenes.Contains(scene) && !GameSceneWindow.Names.Contains(scene))
            {
                Console.Error.WriteLine($"unknown scene '{scene}'; one of {string.Join(", ", Scenes.Concat(GameSceneWindow.Names))}");
                return 2;
            }
        }
        foreach (var scene in scenes)
        {
            var (cpu, wall, n) = scene == "title" ? Title(frames) : GameSceneWindow.Names.Contains(scene) ? Game(scene, frames) : Synthetic(scene, frames);
            Console.WriteLine($"{scene,-8} main-thread CPU {Median(cpu):0.000} ms/frame (mean {cpu.Average():0.000}, p90 {Percentile(cpu, 0.9):0.000}), wall {wall.Average():0.00} ms, {n} frames");
            // The static lists hold the scene just measured, so this must print before the next
            // one starts. The peak working set belongs to the process and so includes the scenes
            // run earlier.
            Console.WriteLine($"{scene} frame: {s_allocated.Average():0} B allocated (median {Median(s_allocated):0}, max {s_allocated.Max():0}), " +
                $"{s_painted.Average():0.00} screens painted (median {Median(s_painted):0.00}), peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        }
        return 0;
    }

    /// <summary>raylib alone: clear and present a window, nothing else. What any frame costs on this display.</summary>
    private static int Floor(int frames)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 800, "floor");
        var cpu = new List<double>();
        // The first 60 frames are drawn but not recorded, which keeps the window's start-up out of
        // the figures.
        for (int i = 0; i < frames + 60; i++)
        {
            long c0 = ThreadCpuNanoseconds();
            // FLOOR narrows the frame to one part of its cost: the buffer swap alone, the input
            // poll alone, a full-window rectangle in place of the clear, or a clear and swap
            // without BeginDrawing and EndDrawing. Any other value clears and presents.
            string mode = Environment.GetEnvironmentVariable("FLOOR") ?? "";
            if (mode == "swap") Raylib_cs.Raylib.SwapScreenBuffer();
            else if (mode == "poll") Raylib_cs.Raylib.PollInputEvents();
            else if (mode == "quad")
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.DrawRectangle(0, 0, 1280, 800, Raylib_cs.Color.DarkBlue);
                Raylib_cs.Raylib.EndDrawing();
            }
            else if (mode == "clearswap") { Raylib_cs.Rlgl.ClearScreenBuffers(); Raylib_cs.Raylib.SwapScreenBuffer(); }
            else
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
                Raylib_cs.Raylib.EndDrawing();
            }
            if (i >= 60) cpu.Add((ThreadCpuNanoseconds() - c0) / 1e6);
            // Sleeps after the clock has been read, so the pause is outside the recorded span.
            Thread.Sleep(16);
        }
        Raylib_cs.Raylib.CloseWindow();
        Console.WriteLine($"floor    main-thread CPU {Median(cpu):0.000} ms/frame (mean {cpu.Average():0.000}): clear and present only");
        return 0;
    }

    // What the last measured run allocated on the main thread and painted, a frame each.
    private static List<double> s_allocated = [0];
    /// <summary>
    /// Measure replaces the whole list for each scene. It starts with one element because Average
    /// and Percentile throw on an empty list.
    /// </summary>
    private static List<double> s_painted = [0];

    /// <summary>
    /// Runs a scene of the game itself. GameSceneWindow supplies the host, the action that makes
    /// one frame, the test for whether the scene is still up, and the object to dispose at the end.
    /// </summary>
    private static (List<double> Cpu, List<double> Wall, int Frames) Game(string scene, int frames)
    {
        IBackend window = scene.StartsWith(GameSceneWindow.Prefix, StringComparison.Ordinal) ? new ScriptedWindow() : new RaylibBackend();
        var timed = new TimedBackend(window, ThreadCpuNanoseconds);
        var (host, frame, still, owned) = GameSceneWindow.Open(scene, timed);
        // DRAWBENCH_KEEP=0 turns the kept picture off, to compare the cost with and without it.
        if (Environment.GetEnvironmentVariable("DRAWBENCH_KEEP") == "0" && Raylib(window) is { } drawn) drawn.KeepsPicture = false;
        using (owned)
        {
            var render = new List<double>(frames);
            var end = new List<double>(frames);
            var windowThread = new List<double>(frames);
            // The baseline is taken once the scene is open, so the growth printed below is that of
            // the measured frames. No collection is forced, so the managed figures include garbage
            // not yet collected.
            long before = Environment.WorkingSet, managedBefore = GC.GetTotalMemory(false);
            // Every frame painted in part compared with the frame drawn whole (the timings then mean nothing).
            bool check = Environment.GetEnvironmentVariable("DRAWBENCH_CHECK") == "1";
            // Late past a sixtieth of a second unless told otherwise.
            double late = double.TryParse(Environment.GetEnvironmentVariable("DRAWBENCH_LATE_MS"), System.Globalization.CultureInfo.InvariantCulture, out double ms) ? ms : 16.7;
            // Starts from the backend's running count, so frames painted in part while the scene
            // opened are not taken for measured ones.
            int checkedFrames = 0, framesOff = 0, inPart = Raylib(window)?.FramesPaintedInPart ?? 0;
            var result = Measure(host, frames, still, () =>
            {
                // The count has moved only if the frame just stepped was painted in part; other
                // frames have nothing to compare.
                if (check && Raylib(window) is { } k && k.FramesPaintedInPart != inPart)
                {
                    int off = k.KeptPictureDifference();
                    checkedFrames++;
                    if (off > 0) { framesOff++; Console.WriteLine($"{scene} frame {render.Count}: {off} pixels off a whole draw"); }
                    inPart = k.FramesPaintedInPart;
                }
                // Called after each step, so the timer still holds this frame's values. The
                // message above counts from 0, since the frame is not in the list yet, while the
                // late-frame message below counts from 1: the same frame prints as 41 there and 42
                // here.
                render.Add(timed.RenderNanoseconds / 1e6);
                end.Add(timed.EndFrameNanoseconds / 1e6);
                if (Raylib(window) is { } r)
                {
                    windowThread.Add(r.LastDrawSeconds * 1000);
                    // The late frames, to tell what they painted.
                    if (Environment.GetEnvironmentVariable("DRAWBENCH_LATE") == "1" && windowThread[^1] > late)
                        Console.WriteLine($"{scene} late frame {windowThread.Count}: {windowThread[^1]:0.0} ms, {r.LastScreensPainted:0.00} screens, {r.LastQuadCount} quads in {r.LastBatchCount} draws");
                }
            }, frame);
            PrintSplit(scene, timed, result.Item1, render, end);
            if (windowThread.Count > 0)
                Console.WriteLine($"{scene} window thread: draw and present {Median(windowThread):0.000} ms (mean {windowThread.Average():0.000}, p90 {Percentile(windowThread, 0.9):0.000}, p99 {Percentile(windowThread, 0.99):0.000}, max {windowThread.Max():0.000}), wall");
            if (check) Console.WriteLine($"{scene} checked {checkedFrames} frames painted in part, {framesOff} off a whole draw");
            if (Raylib(window) is { } shown)
                Console.WriteLine($"{scene} kept picture: {shown.FramesPaintedInPart} frames painted in part, the last one {shown.KeptPictureDifference()} pixels off a whole draw (-1: drawn whole)");
            // Growth while the scene stays up: the whole process, and the managed heap's share of it.
            Console.WriteLine($"{scene} memory: working set {before / (1024 * 1024)} -> {Environment.WorkingSet / (1024 * 1024)} MiB, " +
                $"managed {managedBefore / (1024 * 1024)} -> {GC.GetTotalMemory(false) / (1024 * 1024)} MiB over {result.Item3} frames");
            // The value is a path prefix: "out/a" with scene "sprites" writes "out/a-sprites.png".
            // It is saved after the measuring, so writing the file is not timed, and before the
            // block ends and disposes what Open returned.
            if (Environment.GetEnvironmentVariable("DRAWBENCH_SHOT") is { Length: > 0 } shot) host.Backend.SaveScreenshot($"{shot}-{scene}.png");
            return result;
        }
    }

    /// <summary>
    /// Runs one of the scenes made by Build, which stays up for good, so the full number of frames
    /// is measured.
    /// </summary>
    private static (List<double> Cpu, List<double> Wall, int Frames) Synthetic(string scene, int frames)
    {
        var timed = new TimedBackend(new RaylibBackend(), ThreadCpuNanoseconds);
        using var host = new EngineHost(timed, new WindowSettings(Title: "draw bench", Resizable: false));
        host.RootSceneBuilder = h => Build(h, scene);
        host.Start();
        // Untimed frames, so that first-time loading and layout stay out of the figures.
        for (int i = 0; i < 60; i++) host.Step();
        var render = new List<double>(frames);
        var end = new List<double>(frames);
        var result = Measure(host, frames, () => true, () =>
        {
            render.Add(timed.RenderNanoseconds / 1e6);
            end.Add(timed.EndFrameNanoseconds / 1e6);
        });
        PrintSplit(scene, timed, result.Item1, render, end);
        if (Environment.GetEnvironmentVariable("DRAWBENCH_SHOT") is { Length: > 0 } shot) host.Backend.SaveScreenshot($"{shot}-{scene}.png");
        return result;
    }

    // The title held on screen: its servers accept and never answer, so the start-up waits on its first request
    // and what is timed is the title itself (its art, hero and bar), not the game loading behind it.
    private static (List<double>, List<double>, int) Title(int frames)
    {
        // A throwaway folder takes the place of the user's data folder for the run and is deleted
        // at the end.
        string data = Directory.CreateTempSubdirectory("drawbench").FullName;
        // Port 0 lets the system choose a free port; it is read back from LocalEndpoint, which is
        // why Start comes before the address is built.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted connections referenced. A collected client would close its socket,
        // the pending request would fail, and the title would no longer be waiting. The accept
        // loop runs on another thread, hence the lock.
        var held = new List<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () =>
        {
            // Runs until Stop in the finally block makes the pending accept throw, which ends the
            // task quietly.
            try { while (true) { var c = await silent.AcceptTcpClientAsync(); lock (held) held.Add(c); } }
            catch (Exception) { }
        });
        string url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/";
        try
        {
            PlatformFacts.UserDataFolderOverride = data;
            GameBootstrap.Configure(url, url, data);
            GameBootstrap.PreloaderHoldSeconds = 0;
            var timed = new TimedBackend(new RaylibBackend(), ThreadCpuNanoseconds);
            using var host = new EngineHost(timed, new WindowSettings(Title: GameBootstrap.Title, Resizable: false));
            host.RootSceneBuilder = GameBootstrap.BuildRootScene;
            host.Start();
            // At most 3,000 steps, so a title that never appears cannot hang the bench. Measure
            // then finds the scene gone at once and the results print as NaN.
            int guard = 0;
            while (GameBootstrap.ActiveSceneName != "TitleScene" && guard++ < 3000) host.Step();
            // Past the first layouts and the local start-up steps, up to the wait on the server.
            for (int i = 0; i < 120 && GameBootstrap.ActiveSceneName == "TitleScene"; i++) host.Step();
            var render = new List<double>(frames);
            var end = new List<double>(frames);
            // Ends early if the title gives way to another scene, so fewer frames than asked may
            // be reported.
            var result = Measure(host, frames, () => GameBootstrap.ActiveSceneName == "TitleScene", () =>
            {
                render.Add(timed.RenderNanoseconds / 1e6);
                end.Add(timed.EndFrameNanoseconds / 1e6);
            });
            PrintSplit("title", timed, result.Item1, render, end);
            // Lists the last frame's draw commands in order, to see what the title is made of.
            if (Environment.GetEnvironmentVariable("DRAWBENCH_DUMP") == "1")
                foreach (var c in host.DrawList.Commands)
                    Console.WriteLine($"  {c.Kind} {c.AssetName ?? c.Text ?? c.Label} tex {c.TextureId} font {c.FontId}/{c.FontSize} {(c.TryGetBounds(out var b) ? b.ToString() : "unbounded")} a={c.Color.A:0.00} {c.Shader} clip {c.Clip} [{c.Camera}] {c.ObjectName}");
            if (Environment.GetEnvironmentVariable("DRAWBENCH_SHOT") is { Length: > 0 } shot) host.Backend.SaveScreenshot($"{shot}-title.png");
            return result;
        }
        finally
        {
            // The host was declared inside the try and is already disposed here. The listener
            // stops first, which ends the accept loop, and then the held connections are closed.
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
            // A file still in use leaves the folder behind rather than failing the bench.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Splits each frame's CPU time by subtraction: 2.0 ms in all with 0.5 in render and 0.3 in the
    /// end of frame leaves 1.2 for the game. The three lists must hold the same frames in the same
    /// order, and the timed backend must have a raylib one beneath it. The medians are taken
    /// separately, so they need not add up to the median of the whole.
    /// </summary>
    private static void PrintSplit(string scene, TimedBackend timed, List<double> cpu, List<double> render, List<double> end)
    {
        // No frame was measured; the CPU list then holds only the NaN that Measure put there.
        if (render.Count == 0) return;
        var game = cpu.Zip(render, end).Select(t => t.First - t.Second - t.Third).ToList();
        var raylib = Raylib(timed.Inner)!;
        Console.WriteLine($"{scene} split: game update+draw list {Median(game):0.000} ms, backend render {Median(render):0.000} ms, " +
            $"end of frame (present) {Median(end):0.000} ms; {raylib.LastQuadCount} quads in {raylib.LastBatchCount} draws, from command {FirstShown(raylib)}");
    }

    // Read by name: the bench also runs against checkouts from before the backend reported it.
    private static string FirstShown(RaylibBackend raylib) =>
        raylib.GetType().GetProperty("LastFirstShown")?.GetValue(raylib)?.ToString() ?? "?";

    /// <summary>
    /// Steps the host up to the given number of frames while the scene is still up, and records one
    /// value per frame in each list. The lists are sized beforehand so that their growth does not
    /// count as the frame's allocation. The callback runs after the readings, so its printing and
    /// comparing are not charged to the frame.
    /// </summary>
    private static (List<double>, List<double>, int) Measure(EngineHost host, int frames, Func<bool> still, Action? afterFrame = null, Action? step = null)
    {
        var cpu = new List<double>(frames);
        var wall = new List<double>(frames);
        var allocated = new List<double>(frames);
        var painted = new List<double>(frames);
        var watch = new Stopwatch();
        // Looks through the timing wrapper. Null for a backend without raylib, and the painted
        // figure is then NaN.
        var raylib = Raylib((host.Backend as TimedBackend)?.Inner ?? host.Backend);
        step ??= host.Step;
        // The sampler runs only on request and prints after the loop.
        using var sampler = Environment.GetEnvironmentVariable("DRAWBENCH_ALLOC") == "1" ? new AllocationSampler() : null;
        sampler?.Start();
        for (int i = 0; i < frames && still(); i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long c0 = ThreadCpuNanoseconds();
            watch.Restart();
            step();
            wall.Add(watch.Elapsed.TotalMilliseconds);
            cpu.Add((ThreadCpuNanoseconds() - c0) / 1e6);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            // Read before the callback, which may make the backend draw again to compare pictures.
            painted.Add(raylib == null ? double.NaN : ScreensPainted(raylib));
            afterFrame?.Invoke();
        }
        sampler?.Stop();
        sampler?.Print(host.Backend.GetType().Name);
        // One NaN stands for a run without frames, because the averages and percentiles printed
        // later need at least one value.
        if (cpu.Count == 0) { cpu.Add(double.NaN); wall.Add(double.NaN); allocated.Add(double.NaN); painted.Add(double.NaN); }
        s_allocated = allocated;
        s_painted = painted;
        return (cpu, wall, cpu.Count);
    }

    /// <summary>
    /// Finds the raylib backend directly or inside a scripted window; null for any other kind.
    /// </summary>
    private static RaylibBackend? Raylib(IBackend backend) => backend as RaylibBackend ?? (backend as ScriptedWindow)?.Window;

    // Read by name, as the first shown command: checkouts from before the backend counted it print NaN.
    private static double ScreensPainted(RaylibBackend raylib) =>
        raylib.GetType().GetProperty("LastScreensPainted")?.GetValue(raylib) is double d ? d : double.NaN;

    /// <summary>
    /// Every scene gets a camera with a plain background. "empty" and names without a case stop
    /// there. EngineFrameTimer builds its scenes here too, so both benches measure the same
    /// objects.
    /// </summary>
    internal static void Build(EngineHost host, string scene)
    {
        var cam = new GameObject(host, "Camera").AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.14f);
        switch (scene)
        {
            case "sprites": Sprites(host); break;
            case "labels": Labels(host); break;
            case "sprites-moving": Sprites(host).AddComponent<Sway>(); break;
            case "labels-moving": Labels(host).AddComponent<Sway>(); break;
        }
    }

    // A list of 1,000 cards: a frame from one atlas and a portrait from the other on top of it, in painter's order.
    private static GameObject Sprites(EngineHost host)
    {
        // The loader asks for the image by the atlas name in the JSON. The two hues give the
        // collections different pixels, so they are two distinct textures.
        host.Sprites.Load(CollectionJson("frames"), name => Atlas(name == "frames.png" ? 40 : 200));
        host.Sprites.Load(CollectionJson("portraits"), name => Atlas(name == "frames.png" ? 40 : 200));
        var root = new GameObject(host, "Cards");
        for (int i = 0; i < 1000; i++)
        {
            // A grid of 40 columns and 25 rows, 32 units apart, filling 1280 by 800 around the
            // centre from the top left. Card 41 is in column 1 of row 1, at x -592 and y 352.
            float x = -640 + 16 + (i % 40) * 32, y = 400 - 16 - (i / 40) * 32;
            var card = root.AddChild("Card" + i);
            card.Transform.LocalPosition = new Vector3(x, y, 0);
            var frame = card.AddComponent<SpriteRenderer>();
            frame.SetSprite("frames", "s" + (i % 16));
            frame.Size = new Vector2(30, 30);
            var portrait = card.AddChild("Portrait").AddComponent<SpriteRenderer>();
            // 7 and 16 share no factor, so all sixteen portraits are used, in another order than
            // the frames: card 3 has frame s3 and portrait s5.
            portrait.SetSprite("portraits", "s" + (i * 7 % 16));
            // Smaller than the frame's 30, which leaves 4 units of it showing on each side.
            portrait.Size = new Vector2(22, 22);
        }
        return root;
    }

    /// <summary>
    /// Fills the window with 300 outlined labels and returns their root, so that a single Sway on
    /// it moves them all.
    /// </summary>
    private static GameObject Labels(EngineHost host)
    {
        var root = new GameObject(host, "Labels");
        for (int i = 0; i < 300; i++)
        {
            // Ten columns 128 wide and thirty rows 26.6 high. Label 12 is in column 2 of row 1, at
            // x -320 and y 360.4.
            float x = -640 + 64 + (i % 10) * 128, y = 400 - 13 - (i / 10) * 26.6f;
            var go = root.AddChild("Label" + i);
            go.Transform.LocalPosition = new Vector3(x, y, 0);
            var t = go.AddComponent<TextMesh>();
            // The number makes each text different, so no two labels share the same string.
            t.Text = $"Hero {i} Lv {i % 60 + 1}";
            t.Size = 18;
            t.Color = new Color(1f, 0.9f, 0.6f);
            t.OutlineWidth = 2;
            t.OutlineColor = Color.Black;
        }
        return root;
    }

    /// <summary>Moves the whole scene by a fraction of a pixel every frame, so every frame is a new picture to draw.</summary>
    private sealed class Sway : Behaviour
    {
        /// <summary>
        /// Counts frames rather than time, so the motion is the same at any frame rate. The offset
        /// stays within 2 units and changes by at most 0.1 a frame.
        /// </summary>
        private int _frame;
        protected override void Update() => transform.LocalPosition = new Vector3(MathF.Sin(_frame++ * 0.05f) * 2f, 0, 0);
    }

    /// <summary>
    /// Describes sixteen 64-pixel sprites in four rows of four, the grid that Atlas paints; change
    /// both together. Sprite s6 is at x 128, y 64. The name goes into the JSON unescaped, so it
    /// must need no escaping.
    /// </summary>
    private static byte[] CollectionJson(string name)
    {
        var sprites = string.Join(",", Enumerable.Range(0, 16).Select(i => $"\"s{i}\": {{ \"x\": {i % 4 * 64}, \"y\": {i / 4 * 64}, \"w\": 64, \"h\": 64 }}"));
        return System.Text.Encoding.UTF8.GetBytes($"{{ \"name\": \"{name}\", \"atlas\": \"{name}.png\", \"sprites\": {{ {sprites} }} }}");
    }

    /// <summary>A 256-pixel atlas of 16 tinted, framed squares as a PNG.</summary>
    private static byte[] Atlas(int hue)
    {
        const int size = 256;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Cells are numbered by row from the top left, as in CollectionJson. Pixel (130,
                // 70) is in cell 6 at (2, 6), and is border because 2 is under 4.
                int cell = y / 64 * 4 + x / 64, lx = x % 64, ly = y % 64;
                bool border = lx < 4 || ly < 4 || lx >= 60 || ly >= 60;
                int o = (y * size + x) * 4;
                // The fill depends on the hue and the cell, wrapped to a byte: hue 40 in cell 6
                // gives 40 + 78 = 118 for red. The border is the same in both atlases.
                rgba[o] = (byte)(border ? 240 : (hue + cell * 13) % 256);
                rgba[o + 1] = (byte)(border ? 220 : (cell * 29) % 256);
                rgba[o + 2] = (byte)(border ? 160 : (255 - hue + cell * 7) % 256);
                rgba[o + 3] = 255;
            }
        return Png(rgba, size, size);
    }

    /// <summary>
    /// Writes the least a PNG needs: the signature, a header, one data chunk and the end chunk. The
    /// pixels must be four bytes each, row by row from the top, without padding.
    /// </summary>
    private static byte[] Png(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBig(ihdr, 0, width); WriteBig(ihdr, 4, height);
        // Eight bits a channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, since closing it writes the
        // end of the stream; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the pixels are stored as they are.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// A chunk is the body's length, a four-letter ASCII kind, the body and a checksum. The length
    /// counts the body alone, while the checksum covers kind and body.
    /// </summary>
    private static void Chunk(Stream s, string kind, byte[] body)
    {
        var head = new byte[8];
        WriteBig(head, 0, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)kind[i];
        s.Write(head);
        s.Write(body);
        // The checksum is carried from the kind into the body, as if they were one block, and
        // inverted only at the end.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBig(tail, 0, (int)crc);
        s.Write(tail);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit. It neither sets the starting value nor inverts the
    /// result; the caller does both, which lets one block continue another.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 256 becomes 0, 0, 1, 0.
    /// </summary>
    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Sorts a copy, so the caller's list stays in frame order, and takes a measured value without
    /// interpolating: the 0.9 point of 300 values is index 269, from 269.1 cut down. The list must
    /// not be empty.
    /// </summary>
    private static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)(p * (s.Count - 1)), 0, s.Count - 1)];
    }

    /// <summary>
    /// Mirrors the C timespec of 64-bit Linux, two 64-bit fields in this order; the system call
    /// writes straight into it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Linux's number for the clock that advances only while the calling thread runs.
    /// </summary>
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Both readings of a span must come from the same thread, since each thread has its own clock.
    /// Work done on other threads is not in the difference.
    /// </summary>
    private static long ThreadCpuNanoseconds()
    {
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
