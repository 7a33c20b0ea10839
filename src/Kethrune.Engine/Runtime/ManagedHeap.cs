namespace Kethrune.Engine;

/// <summary>
/// Hands the managed heap's free regions back to the system once a scene is built. The collector keeps the regions
/// a scene's loading emptied committed for later use, some 20 MB past what the heap holds; an aggressive collection
/// compacts and decommits them. It stops every managed thread for tens of milliseconds, so it is asked for only
/// where no frame moves: behind the shut doors, once per scene change.
/// </summary>
public static class ManagedHeap
{
    /// <summary>How far committed memory may run past the heap before a collection is worth its pause.</summary>
    public const long SlackBytes = 16L << 20;

    private static int s_compactions;
    private static double s_longestMs;

    /// <summary>How many aggressive collections ran, for the memory benchmark and the tests.</summary>
    public static int Compactions => Volatile.Read(ref s_compactions);

    /// <summary>The longest pause one of them took, for the memory benchmark.</summary>
    public static double LongestPauseMs => Volatile.Read(ref s_longestMs);

    /// <summary>Collects aggressively, blocking the caller, when committed memory runs past the heap by <see cref="SlackBytes"/>.</summary>
    public static bool GiveBackSlack()
    {
        var info = GC.GetGCMemoryInfo();
        if (info.TotalCommittedBytes - info.HeapSizeBytes < SlackBytes) return false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms > s_longestMs) Volatile.Write(ref s_longestMs, ms);
        Interlocked.Increment(ref s_compactions);
        return true;
    }
}
