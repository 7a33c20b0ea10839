using System.Runtime.CompilerServices;
using Kethrune.App;

namespace Kethrune.Bench;

/// <summary>
/// Loads the game's code before any benchmark runs. Many benchmarks name only the lower assemblies, whose code would
/// otherwise run without the game's service defaults and module list, which the game's assembly installs when it is
/// loaded. BenchmarkDotNet's own process reaches this module first too, so it holds there as well as here.
/// </summary>
internal static class GameCodeLoader
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Load() => RuntimeHelpers.RunModuleConstructor(typeof(DefaultServices).Module.ModuleHandle);
#pragma warning restore CA2255
}
