using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Games started one after another on a thread that other work shares (as pool threads are shared by parallel tests
/// and by the program's background work): a host some earlier flow left on the thread is none of the next flow's
/// business, so each game is set up, started and asks only its own server.
/// </summary>
public sealed class GamesInSharedThreadsScenarioTests
{
    /// <summary>Runs <paramref name="work"/> in a flow of its own: what it sets in its flow is gone afterwards, what it leaves on the thread stays.</summary>
    private static void InOwnFlow(Action work)
    {
        Exception? failure = null;
        ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
        {
            try { work(); }
            catch (Exception ex) { failure = ex; }
        }, null);
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own, to its end.</summary>
    private static void OnOneThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private static void StartsAndAsksOnlyItsOwnServer(string prefix)
    {
        using var game = new LocalServerGame(prefix, () => CoreTestState.Reset());
        using (var host = LocalServerGame.StartGame())
        {
            Assert.Equal(game.Server.ContentUrl.ToString(), GameConstants.BASE_STATIC_URL);
            LocalServerGame.StepUntil(host, () => game.Server.Journal.Entries("content/ping.txt").Count > 0, 20);
            Assert.Equal(game.Server.ContentUrl.ToString(), ProgramSettings.ContentUrl);
            Assert.DoesNotContain(LoggedErrors.Of(host)!.Lines, l => l.Contains(":8080", StringComparison.Ordinal));
        }
        game.NextRun();
        using (var again = LocalServerGame.StartGame())
        {
            int pings = game.Server.Journal.Entries("content/ping.txt").Count;
            LocalServerGame.StepUntil(again, () => game.Server.Journal.Entries("content/ping.txt").Count > pings, 20);
        }
    }

    [Fact]
    public void AGameAfterAHostLeftOnItsThreadByAnotherFlowAsksItsOwnServer()
    {
        OnOneThread(() =>
        {
            EngineHost? left = null;
            // A flow that ends with its host still current on the thread: one never disposed, or disposed elsewhere.
            InOwnFlow(() =>
            {
                left = new EngineHost(new HeadlessBackend());
                GameConstants.BASE_STATIC_URL = "http://127.0.0.1:1/left-behind/";
            });
            InOwnFlow(() => StartsAndAsksOnlyItsOwnServer("kethrune-shared-a-"));
            InOwnFlow(() => StartsAndAsksOnlyItsOwnServer("kethrune-shared-b-"));
            // The host left behind kept its own, and was not handed the games' set-up.
            InOwnFlow(() =>
            {
                left!.MakeCurrent();
                Assert.Equal("http://127.0.0.1:1/left-behind/", GameConstants.BASE_STATIC_URL);
                Assert.Equal("", ProgramSettings.ContentUrl);
                left.Dispose();
            });
        });
    }

    [Fact]
    public void GamesStartedInParallelFlowsEachAskTheirOwnServer()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, 3).Select(i => new Thread(() =>
        {
            try { StartsAndAsksOnlyItsOwnServer($"kethrune-parallel-{i}-"); }
            catch (Exception ex) { failures.Enqueue(ex); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }
}
