using Kethrune.Core;
using Kethrune.Tests.Core;
using Xunit.Abstractions;

namespace Kethrune.Tests;

/// <summary>A program run's whole log, every level, as it would be printed; a played path must leave it clean.</summary>
internal static class PathLog
{
    public static GameLogCapture Start()
    {
        var log = new GameLogCapture();
        GameLog.logEverything();
        return log;
    }

    private static readonly string[] Unfinished = ["stand-in", "not built", "placeholder", "no screen yet"];

    /// <summary>No error or fatal line, and nothing that says a screen is not there yet.</summary>
    public static void AssertClean(GameLogCapture log, ITestOutputHelper output)
    {
        var lines = log.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        output.WriteLine($"{lines.Length} log lines");
        var errors = lines.Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.StartsWith("[FATAL]", StringComparison.Ordinal)
                                      || l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "the path logged errors:\n" + string.Join("\n", errors));
        var unfinished = lines.Where(l => Unfinished.Any(u => l.Contains(u, StringComparison.OrdinalIgnoreCase))).ToList();
        Assert.True(unfinished.Count == 0, "the path logged unfinished screens:\n" + string.Join("\n", unfinished));
    }
}
