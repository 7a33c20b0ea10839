using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Kethrune.Bench;

/// <summary>
/// A few whole runs of a long benchmark, each timed once (one launch, one warm-up), except in the smoke run, which
/// runs it once in its own job instead of building a process for this one.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class MonitoringJobAttribute(int iterationCount) : Attribute, IConfigSource
{
    public IConfig Config { get; } = BenchmarkOutcome.Smoke
        ? ManualConfig.CreateEmpty()
        : ManualConfig.CreateEmpty().AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(iterationCount));
}
