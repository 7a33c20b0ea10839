using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>
/// The software renderer's raster threads, chosen before the window is made. Every present, and every texture read
/// after it was drawn into, wakes each of them from the window's thread, so by default (one a core) a frame's present
/// costs that thread more on a bigger machine; about a million pixels a thread keeps the picture's own pace, or a
/// quarter of a million where that thread is not the game's.
/// A value already set in the environment is left as it is, and GPU drivers do not read it.
/// </summary>
internal static partial class RasterThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const int PixelsPerThread = 1_000_000;
    // Drawn on the window's own thread, waking the raster threads no longer costs the game's: a quarter of a million
    // pixels each halves a busy screen's draw (1280 by 800: 14 ms with 2, 8 with 4 or 8).
    private const int PixelsPerThreadOffTheGame = 250_000;
    private const int MostOffTheGame = 8;

    /// <summary>The count for a window of the given size, between 2 and the cores there are.</summary>
    public static int For(int width, int height, int cores, bool ownThread = false)
    {
        double pixels = (double)Math.Max(1, width) * Math.Max(1, height);
        int most = Math.Max(2, ownThread ? Math.Min(cores, MostOffTheGame) : cores);
        return Math.Clamp((int)Math.Ceiling(pixels / (ownThread ? PixelsPerThreadOffTheGame : PixelsPerThread)), 2, most);
    }

    /// <param name="wanted">The count to ask for instead of the one the window's size gives.</param>
    /// <param name="ownThread">The window draws on a thread of its own.</param>
    public static void Choose(int width, int height, bool ownThread, int? wanted = null)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The renderer reads the native environment: the runtime's own copy does not reach it.
            if (GetEnv(Variable) != 0) return;
            SetEnv(Variable, (wanted ?? For(width, height, Environment.ProcessorCount, ownThread)).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warn("Raylib", "the renderer's thread count could not be set: " + ex.Message);
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
