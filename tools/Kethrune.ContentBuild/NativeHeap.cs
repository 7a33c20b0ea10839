using System.Runtime.InteropServices;

namespace Kethrune.ContentBuild;

/// <summary>
/// The painters' atlases and PNG buffers live in native memory. glibc raises its mmap threshold each time such a
/// block is freed, so later ones land in per-thread arenas that keep their pages after painting ends; a fixed
/// threshold hands every large block back to the system when it is freed.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 1 << 20;

    public static void ReturnLargeBlocksOnFree()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThreshold, LargeBlock); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);
}
