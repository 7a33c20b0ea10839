using System.Runtime.CompilerServices;

namespace Kethrune.Tests;

/// <summary>Settings of the test process itself, made before any test runs.</summary>
internal static class TestHostSetup
{
    /// <summary>
    /// The tests run side by side, and many of them step a game in a loop on their own thread while loopback HTTP
    /// completes on the thread pool; with the pool's slow growth those completions would queue for seconds.
    /// </summary>
    [ModuleInitializer]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    /// <summary>
    /// Work that no test's host or flow carries finds its data folder in a folder of this test process, not in the
    /// user's own (their preferences and download cache); it goes when the process ends.
    /// </summary>
    [ModuleInitializer]
    internal static void KeepTheUsersDataFolderOutOfIt()
    {
        ProcessDataFolder = Path.Combine(Path.GetTempPath(), "kethrune-tests-" + Environment.ProcessId);
        Kethrune.Engine.PlatformFacts.UseProcessUserDataFolder(ProcessDataFolder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(ProcessDataFolder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        };
    }

    /// <summary>The data folder of work outside every test's own.</summary>
    internal static string ProcessDataFolder { get; private set; } = "";

    /// <summary>
    /// The game binds what lies beneath it (the service defaults, the leaves' log, the battles' host) when its own
    /// assembly loads; a test whose first call reaches only those lower assemblies would otherwise run unbound.
    /// </summary>
    [ModuleInitializer]
    internal static void BindTheGame() => RuntimeHelpers.RunModuleConstructor(typeof(Kethrune.App.RootScene).Module.ModuleHandle);
}
