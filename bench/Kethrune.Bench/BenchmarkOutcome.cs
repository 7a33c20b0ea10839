using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kethrune.Bench;

/// <summary>
/// The run's exit code, and the smoke run CI makes of every benchmark: 1 when a benchmark threw, gave no result or
/// failed validation, so a broken benchmark breaks the build instead of printing "NA" into a table nobody reads.
/// </summary>
internal static class BenchmarkOutcome
{
    public const string SmokeCommand = "--smoke";

    /// <summary>Set before the smoke run starts, so the benchmarks' own jobs stand aside.</summary>
    public static bool Smoke { get; private set; }

    /// <summary>
    /// Each benchmark once, in this process, times not judged: the benchmarks' own jobs give way to it, so a class
    /// that asks for six iterations still runs one.
    /// </summary>
    public static IConfig SmokeConfig()
    {
        Smoke = true;
        return DefaultConfig.Instance
            .AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableLogFile);
    }

    /// <summary>
    /// A job of its own builds a copy of the game's 29 projects without the compiler server: on a busy machine that
    /// takes longer than the two minutes allowed by default, and the benchmark failed before it ran.
    /// </summary>
    public static IConfig RunConfig() => ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(TimeSpan.FromMinutes(10));

    public static int ExitCode(IEnumerable<Summary> summaries)
    {
        int failed = 0;
        foreach (var summary in summaries)
        {
            foreach (var error in summary.ValidationErrors.Where(e => e.IsCritical))
            {
                Console.Error.WriteLine($"bench: invalid: {error.Message}");
                failed++;
            }
            foreach (var report in summary.Reports.Where(r => !r.Success || r.ResultStatistics == null))
            {
                Console.Error.WriteLine($"bench: FAILED: {report.BenchmarkCase.DisplayInfo}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
