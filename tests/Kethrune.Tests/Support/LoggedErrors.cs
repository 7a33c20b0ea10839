using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>
/// The error lines the game of a scenario logs. A scenario fails on any of them, at the next frame it steps and when
/// it ends, except those it says it provokes (<see cref="Expect"/>), and each of those must then be logged.
/// </summary>
public sealed class LoggedErrors
{
    // The games a scenario started in this flow, checked once more when its server stops.
    private static readonly AsyncLocal<List<LoggedErrors>?> s_flow = new();

    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<Expected> _expected = new();
    private int _reported;
    private bool _ended;

    /// <summary>Starts collecting the error lines of <paramref name="host"/>, made and current but not started yet.</summary>
    public static LoggedErrors Watch(EngineHost host)
    {
        var watch = host.Items.Get<LoggedErrors>();
        var previous = GameLog.Sink;
        GameLog.Sink = (channel, line) =>
        {
            if (channel == LogChannel.Error) watch._lines.Enqueue(line);
            if (previous != null) previous(channel, line);
            else if (channel == LogChannel.Error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        };
        if (s_flow.Value is { } flow) lock (flow) flow.Add(watch);
        return watch;
    }

    /// <summary>The games started from here on in this flow, for <see cref="CheckAll"/> once they are done.</summary>
    public static List<LoggedErrors> FollowFlow() => s_flow.Value ??= new List<LoggedErrors>();

    /// <summary>The watch of <paramref name="host"/>, or null when it runs unwatched.</summary>
    public static LoggedErrors? Of(EngineHost host) => host.Items.Find<LoggedErrors>();

    /// <summary>
    /// This test provokes an error on purpose: lines holding <paramref name="fragment"/> are allowed, and the test
    /// fails when none was logged by its end.
    /// </summary>
    /// <param name="required">False where whether the line comes is a matter of timing (a call that happens to be in
    /// flight when the server goes down): the line is allowed, but its absence does not fail the test.</param>
    public void Expect(string fragment, string because, bool required = true)
    {
        lock (_expected) _expected.Add(new Expected(fragment, because, required));
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>Fails on an error line not yet reported that no expectation allows.</summary>
    public void ThrowOnNew()
    {
        var lines = _lines.ToArray();
        if (lines.Length <= _reported) return;
        var unexpected = new List<string>();
        for (int i = _reported; i < lines.Length; i++)
            if (!Allowed(lines[i])) unexpected.Add(lines[i]);
        _reported = lines.Length;
        if (unexpected.Count > 0) throw new Xunit.Sdk.XunitException("the game logged errors:\n" + string.Join("\n", unexpected));
    }

    /// <summary>At the game's end: fails on an unreported error line, or on an expected error that never came.</summary>
    public void ThrowAtEnd()
    {
        // A game is judged once: by its driver, or by the flow's check when its server stops.
        if (_ended) return;
        _ended = true;
        ThrowOnNew();
        var lines = _lines.ToArray();
        List<Expected> expected;
        lock (_expected) expected = _expected.ToList();
        var missing = expected.Where(e => e.Required && !lines.Any(l => l.Contains(e.Fragment, StringComparison.Ordinal))).ToList();
        if (missing.Count > 0)
            throw new Xunit.Sdk.XunitException("an error the test provokes was never logged: " +
                                               string.Join("; ", missing.Select(m => $"'{m.Fragment}' ({m.Because})")));
    }

    /// <summary>
    /// <see cref="ThrowAtEnd"/> for each of <paramref name="games"/>, unless an exception is already on its way out: a
    /// failed test keeps its own failure.
    /// </summary>
    public static void CheckAll(List<LoggedErrors> games)
    {
        if (ReferenceEquals(s_flow.Value, games)) s_flow.Value = null;
        if (Unwinding) return;
        LoggedErrors[] done;
        lock (games) done = games.ToArray();
        foreach (var game in done) game.ThrowAtEnd();
    }

    /// <summary>Whether the caller runs in a finally block an exception is passing through.</summary>
    public static bool Unwinding => Marshal.GetExceptionPointers() != IntPtr.Zero;

    private bool Allowed(string line)
    {
        lock (_expected) return _expected.Any(e => line.Contains(e.Fragment, StringComparison.Ordinal));
    }

    private sealed record Expected(string Fragment, string Because, bool Required);
}
