using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>
/// Hands the C heap's free pages back to the system once loading settles. glibc keeps what a burst freed (decoded
/// images, the renderer's shader compiles, a scene's buffers) as its own, so without this the window keeps the
/// start-up's peak for good. Requests within a second make one trim, off the caller's thread; elsewhere than on
/// glibc it does nothing.
/// </summary>
public static class NativeHeap
{
    private const int SettleMs = 1000;
    private static readonly Timer s_timer = new(_ => Trim(), null, Timeout.Infinite, Timeout.Infinite);
    private static volatile bool s_unavailable = !OperatingSystem.IsLinux();
    private static int s_trims;

    /// <summary>How many trims ran, for the memory benchmark.</summary>
    public static int Trims => Volatile.Read(ref s_trims);

    /// <summary>Asks for a trim a second from now; a later request moves it on.</summary>
    public static void TrimSoon()
    {
        if (s_unavailable) return;
        s_timer.Change(SettleMs, Timeout.Infinite);
    }

    /// <summary>Trims now, on the caller's thread.</summary>
    public static void Trim()
    {
        if (s_unavailable) return;
        try
        {
            MallocTrim(0);
            Interlocked.Increment(ref s_trims);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries have no trim; nothing to hand back there.
            s_unavailable = true;
        }
    }

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 1 << 20;

    /// <summary>
    /// For a process that makes and frees large native blocks in bursts (the content build's atlases, a window's
    /// textures): glibc raises its mmap threshold each time such a block is freed, so later ones land in arenas that
    /// keep their pages; a fixed threshold hands every large block back to the system when it is freed.
    /// </summary>
    public static void ReturnLargeBlocksOnFree()
    {
        if (s_unavailable) return;
        try { MallOpt(MmapThreshold, LargeBlock); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Plain arguments only: no marshalling, so no generated stub is needed.
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);
}
