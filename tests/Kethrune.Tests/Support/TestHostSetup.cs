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
    /// The game binds what lies beneath it (the service defaults, the leaves' log, the battles' host) when its own
    /// assembly loads; a test whose first call reaches only those lower assemblies would otherwise run unbound.
    /// </summary>
    [ModuleInitializer]
    internal static void BindTheGame() => RuntimeHelpers.RunModuleConstructor(typeof(Kethrune.App.RootScene).Module.ModuleHandle);
}
