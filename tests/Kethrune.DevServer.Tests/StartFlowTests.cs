/*
 * Starts a server while an AsyncLocal holds an object, then checks through a weak reference that
 * the object can be collected while the server still runs.
 */
using System.Runtime.CompilerServices;

namespace Kethrune.DevServer.Tests;

public sealed class StartFlowTests
{
    private static readonly AsyncLocal<object?> s_callers = new();

    [Fact]
    public void A_running_server_keeps_nothing_of_the_flow_it_was_started_from()
    {
        var (server, callers) = StartHolding();
        using (server)
        {
            // A request served, so its connection and the server's pools all run.
            using var reply = server.Http.GetAsync("content/ping.txt").GetAwaiter().GetResult();
            // The second collection frees what finalizers still held during the first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(callers.IsAlive, "the server's threads keep the starting flow's values alive");
        }
    }

    /// <summary>
    /// Kept out of line so that no local of the test method holds the object. Clearing the value
    /// afterwards leaves only a flow captured during the start able to keep it alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (TestServer, WeakReference) StartHolding()
    {
        var callers = new object();
        s_callers.Value = callers;
        var server = new TestServer(o => o.ResidentsBeside = true);
        s_callers.Value = null;
        return (server, new WeakReference(callers));
    }
}
