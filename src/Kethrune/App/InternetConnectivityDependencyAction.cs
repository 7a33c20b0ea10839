/*
 * Tests the connection with an HTTP request before letting the start-up step complete. Execute
 * starts AttemptLoad, whose success handler completes the step and whose error handler passes to
 * HandleConnectivityError. That method counts the failure in retryCount and either schedules
 * AttemptLoad again or raises the panic.
 */
using Kethrune.Net;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>Probes the content host; three failed probes in a row end the start-up with the no-connection panic.</summary>
public sealed class InternetConnectivityDependencyAction : StartupStep
{
    public const string PANIC_REASON = "InternetConnection";
    public const string PANIC_TITLE = "No Connection Found";
    public const string PANIC_BODY = "We were unable to connect to our server - please check your internet connection.";
    private const string Section = "Connectivity";

    public int MAX_RETRIES = 3;
    public int retryBackOffMs = 500;
    public int retryCount;

    public override string Name => "InternetConnectivityDependencyAction";
    public override string FriendlyName => "Checking the internets";
    public override List<string> Dependencies => new() { "EngineInitDependencyAction" };

    public override void Execute() => AttemptLoad();

    public void AttemptLoad()
    {
        var request = new HTTPRequest(GameConstants.CONNECTIVITY_TEST_URL + "?" + "0");
        // Both handlers are attached before Perform, so an outcome raised during that call is not
        // missed.
        request.OnSuccess += _ => Complete();
        request.OnError += r => HandleConnectivityError(r.Error);
        request.Perform();
    }

    public void HandleConnectivityError(string? error)
    {
        retryCount++;
        GameLog.warn("Connectivity probe failed (" + (error ?? "no reply") + "), attempt " + retryCount, Section);
        // With MAX_RETRIES at 3, failures 1 and 2 ask for another attempt; the third panics
        // without scheduling. A false from Schedule panics at once, whatever the count.
        if (retryCount >= MAX_RETRIES || !StartupRetry.Schedule(retryCount, retryBackOffMs, AttemptLoad, Section))
            StartupRetry.Panic(PANIC_REASON, PANIC_TITLE, PANIC_BODY, Section);
    }
}
