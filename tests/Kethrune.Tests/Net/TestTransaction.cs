/*
 * Calls for the two channels that count their outcomes, so tests can tell one completion from none
 * or two. The channel reports through the callbacks and onComplete; success and completion have
 * separate counters because a call can fail without completing.
 */
using Kethrune.Net;

namespace Kethrune.Tests.Net;

/// <summary>A write call that counts what happened to it.</summary>
internal sealed class TestTransaction : BaseTransaction
{
    public int Completed;
    public int Succeeded;
    public int Failed;
    /// <summary>
    /// Run by onComplete when set, to simulate a completion that fails.
    /// </summary>
    public Action? Throw;

    public TestTransaction(string method = "doThing", bool init = false, bool flush = false)
    {
        Service = "TestService";
        Method = method;
        IsInitTransaction = init;
        FlushImmediately = flush;
        // One argument by default; tests that compare the whole argument list clear it first.
        Args["n"] = 1;
        SuccessCallback = _ => Succeeded++;
        FailureCallback = _ => Failed++;
    }

    public override void onComplete()
    {
        // Counted before Throw runs, so a throwing completion still shows as reached.
        Completed++;
        Throw?.Invoke();
    }
}

/// <summary>A read-only call that counts what happened to it.</summary>
internal sealed class TestReadOnly : ReadOnlyTransaction
{
    public int Completed;
    public int Succeeded;

    public TestReadOnly(string method = "peek", bool flush = false)
    {
        Service = "TestService";
        Method = method;
        FlushImmediately = flush;
        SuccessCallback = _ => Succeeded++;
    }

    public override void onComplete() => Completed++;
}
