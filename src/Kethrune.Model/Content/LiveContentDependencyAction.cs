/*
 * Runs as a startup step that requests the live address and hands the reply to the template
 * manager, completing only when that load succeeds. Execute starts FetchContent, whose callbacks
 * lead to HandleVersionLoaded or HandleContentLoadError. A failed request, or a reply that is not
 * an object, is retried through StartupRetry until the attempts run out; a missing template
 * manager or an exception while loading panics at once.
 */
using Kethrune.Net;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Fetches the runtime templates the server publishes ("live") and adds them to the template manager.</summary>
public sealed class LiveContentDependencyAction : StartupStep
{
    public const string PANIC_REASON = "ManifestLoadError";
    public const string PANIC_TITLE = "Server Error";
    public const string PANIC_BODY = "We're sorry, but we're experiencing an intermittent server outage. Please try again in a few moments.";
    private const string Section = "LiveContent";

    /// <summary>
    /// Counts attempts with the first one included: at 3, the first two failures schedule a retry
    /// and the third panics.
    /// </summary>
    public int MAX_RETRIES = 3;
    public int retryBackOffMs = 500;
    public int retryCount;

    public override string Name => "LiveContentDependencyAction";
    public override string FriendlyName => "Loading Content";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "ManifestLoadDependencyAction", "FontDependencyAction", "BundlePrefetchDependencyAction",
        "EntityTemplateDependencyAction",
    };

    /// <summary>The live address: the API base ends in '/', so "live" is appended without another one.</summary>
    public static string LiveUrl => GameConstants.BASE_SERVER_URL.TrimEnd('/') + "/live";

    public override void Execute() => FetchContent();

    /// <summary>
    /// Also the callback handed to StartupRetry, so each attempt builds a new request. The handlers
    /// are attached before Perform so that they are in place when the reply comes.
    /// </summary>
    public void FetchContent()
    {
        var request = new JSONHTTPRequest(LiveUrl);
        request.OnSuccess += r => HandleVersionLoaded(((JSONHTTPRequest)r).JSONData);
        request.OnError += r => HandleContentLoadError(r.Error);
        request.Perform();
    }

    /// <summary>Loads the runtime templates of a reply; a reply that is not an object counts as a failed request.</summary>
    public void HandleVersionLoaded(Dictionary<string, object?>? live)
    {
        if (live == null)
        {
            HandleContentLoadError("the live reply is not a JSON object");
            return;
        }
        var templates = Model?.EntityTemplates;
        if (templates == null)
        {
            GameLog.error("No template manager for the live content", Section);
            StartupRetry.Panic(PANIC_REASON, PANIC_TITLE, PANIC_BODY, Section);
            return;
        }
        try { templates.LoadLiveContent(live); }
        catch (Exception ex)
        {
            GameLog.error("Loading the live content failed: " + ex.Message, Section);
            StartupRetry.Panic(PANIC_REASON, PANIC_TITLE, PANIC_BODY, Section);
            return;
        }
        Complete();
    }

    public void HandleContentLoadError(string? error)
    {
        retryCount++;
        GameLog.warn("Live content request failed (" + (error ?? "no reply") + "), attempt " + retryCount, Section);
        // The limit is tested first, so nothing is scheduled after the last attempt; a Schedule
        // call that returns false leads to the same panic.
        if (retryCount >= MAX_RETRIES || !StartupRetry.Schedule(retryCount, retryBackOffMs, FetchContent, Section))
            StartupRetry.Panic(PANIC_REASON, PANIC_TITLE, PANIC_BODY, Section);
    }
}
