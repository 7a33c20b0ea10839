using Kethrune.Core;
namespace Kethrune.Shell;

/// <summary>
/// The back-off and the final panic shared by the start-up steps that talk to a server: a failed request is sent
/// again after 2^retryCount × the step's back-off, on the root object's routines.
/// </summary>
public static class StartupRetry
{
    /// <summary>Seconds to wait before the next attempt once <paramref name="retryCount"/> attempts have failed.</summary>
    public static float DelaySeconds(int retryCount, int backOffMs) => (float)(Math.Pow(2, retryCount) * backOffMs / 1000.0);

    /// <summary>Runs <paramref name="retry"/> after the back-off; false when no routine host can run it.</summary>
    public static bool Schedule(int retryCount, int backOffMs, TimeoutHandler retry, string section)
    {
        var host = CoreServices.CoroutineEngine;
        if (host == null || !host.IsAlive)
        {
            GameLog.error("No routine host to retry on", section);
            return false;
        }
        return host.SetTimeout(DelaySeconds(retryCount, backOffMs), retry) != null;
    }

    /// <summary>Ends the start-up with a panic popup; without a root object the reason is at least logged.</summary>
    public static void Panic(string reason, string title, string body, string section)
    {
        var root = ModelServices.Current.Root;
        if (root != null && root.IsAlive)
        {
            var (shownTitle, shownBody) = StartupTexts.Panic(title, body);
            root.PanicExplicit(reason, shownTitle, shownBody);
            return;
        }
        GameLog.error("Start-up failed (" + reason + ") with no root object to show it: " + body, section);
    }
}
