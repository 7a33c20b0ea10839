/*
 * Tests routines, iterators that a behaviour runs across frames and that pause on what they yield.
 * Setup fixes a frame at 0.1 s, so waits can be counted in steps. Sequence turns a list of yield
 * values into a routine that logs its progress, and each test steps the host and compares that
 * log.
 */
using System.Collections;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Core;

public class RoutineTests
{
    /// <summary>
    /// An empty behaviour that exists only to own routines.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static (EngineHost host, HeadlessBackend backend, Host owner) Setup()
    {
        var backend = new HeadlessBackend { FixedDelta = 0.1f };
        var host = new EngineHost(backend);
        host.Start();
        var owner = new GameObject("owner").AddComponent<Host>();
        return (host, backend, owner);
    }

    /// <summary>
    /// Logs "begin", one "after" entry per yield, then "end", so n yields give n + 2 entries. The
    /// last "after" and "end" come in the same resume.
    /// </summary>
    private static IEnumerator Sequence(List<string> log, params object?[] yields)
    {
        log.Add("begin");
        foreach (var y in yields)
        {
            yield return y;
            log.Add("after " + (y?.GetType().Name ?? "null"));
        }
        log.Add("end");
    }

    [Fact]
    public void RunsToTheFirstYieldAtOnceThenOncePerFrame()
    {
        var (host, _, owner) = Setup();
        using var _h = host;
        var log = new List<string>();
        var r = owner.StartRoutine(Sequence(log, null, null));
        Assert.Equal(new[] { "begin" }, log);
        host.Step();
        // One resume per frame: "begin" and the first "after null" are in, and the second null
        // still holds the routine.
        Assert.Equal(2, log.Count);
        host.Step();
        Assert.Equal("end", log[^1]);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot()
    {
        var (host, _, owner) = Setup();
        using var _h = host;
        // Stops game time before either wait begins, leaving only the real-time one able to
        // finish.
        host.Time.TimeScale = 0f;
        var gameLog = new List<string>();
        var realLog = new List<string>();
        owner.StartRoutine(Sequence(gameLog, new WaitForSeconds(0.25f)));
        owner.StartRoutine(Sequence(realLog, new WaitForSecondsRealtime(0.25)));
        // Five frames make 0.5 s of unscaled time, enough for the 0.25 s real-time wait.
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal(new[] { "begin" }, gameLog);   // paused game time
        Assert.Equal("end", realLog[^1]);

        host.Time.TimeScale = 1f;
        for (int i = 0; i < 2; i++) host.Step();
        Assert.Equal(new[] { "begin" }, gameLog);   // 0.2 s of game time so far
        // The third unpaused frame brings game time to 0.3 s, past the 0.25 s asked for.
        host.Step();
        Assert.Equal("end", gameLog[^1]);
    }

    [Fact]
    public void AZeroWaitResumesOnTheNextFrame()
    {
        var (host, _, owner) = Setup();
        using var _h = host;
        var log = new List<string>();
        // Even a wait of zero gives up the current frame; it does not run straight on.
        owner.StartRoutine(Sequence(log, new WaitForSeconds(0)));
        Assert.Equal(new[] { "begin" }, log);
        host.Step();
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void ConditionsNestedRoutinesAndTasks()
    {
        var (host, _, owner) = Setup();
        using var _h = host;
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var log = new List<string>();
        var inner = new List<string>();
        // The explicit array is needed: a lone null would be taken as the params array itself, and
        // the foreach would throw.
        owner.StartRoutine(Sequence(log, new WaitUntil(() => flag), Sequence(inner, new object?[] { null }), tcs.Task));
        host.Step();
        host.Step();
        Assert.Equal(new[] { "begin" }, log);
        flag = true;
        host.Step();
        Assert.Equal(new[] { "begin", "after WaitUntil" }, log);
        // The nested routine runs to its first yield in the same frame in which the condition came
        // true.
        Assert.Equal(new[] { "begin" }, inner);
        host.Step();
        host.Step();
        Assert.Equal("end", inner[^1]);
        // The inner routine is over, but the outer one now waits for the unfinished task.
        Assert.DoesNotContain("end", log);
        tcs.SetResult();
        // Completing the task does not resume the routine by itself; the next frame does.
        host.Step();
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void StopsWhenTheOwnerIsDisabledOrDestroyed()
    {
        var (host, _, owner) = Setup();
        using var _h = host;
        var a = new List<string>();
        var b = new List<string>();
        var second = new GameObject("second").AddComponent<Host>();
        var ra = owner.StartRoutine(Sequence(a, null, null, null));
        var rb = second.StartRoutine(Sequence(b, null, null, null));
        host.Step();
        owner.enabled = false;
        second.gameObject.Destroy();
        host.Step();
        host.Step();
        // Disabling the owner stops its routine at once: "begin" and one "after" remain, despite
        // two more steps.
        Assert.Equal(2, a.Count);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        // Destruction waits for the end of the frame, so one more resume may slip in: at most
        // "begin" and two "after" entries.
        Assert.True(b.Count <= 3);
        Assert.DoesNotContain("end", b);
    }
}
