/*
 * Runs the version call and the manifest load as one chain. Execute starts FetchVersion, whose
 * reply goes to HandleVersionLoaded or, on failure, to HandleVersionLoadError, which schedules
 * another call or panics. A complete reply sets the version constants and starts
 * LoadEngine6Manifest, which tries followed manifests and falls back to LoadPinnedManifest.
 * Success ends in ReportComplete, which tells the executor; a panic ends the chain without
 * reporting. The retry count and the reported flag live on the instance and are not reset here.
 */
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Start-up step: asks the game server which versions are live, then loads the content manifest into the
/// resource cache: the followed manifest of the server's version, else the newest published one if it is older,
/// else the pinned manifest shipped with the build. <see cref="GameConstants.MANIFEST_VERSION"/> keeps the server's
/// version whatever was loaded: the server hashes its replies with it; the version loaded shows only in the log.
/// </summary>
public sealed class ManifestLoadDependencyAction : IDependencyAction
{
    public const string Section = "ManifestLoad";
    public const string OutageText = "We're sorry, but we're experiencing an intermittent server outage. Please try again in a few moments.";
    public const string MaintenanceText = "The Kethrune servers are currently undergoing scheduled maintenance. Please try again soon!";
    public const string MissingCatalogText = "The Engine 6 content catalog is unavailable in this build.";

    /// <summary>
    /// Counts attempts, not repeats after the first: 3 allows the first call and two more.
    /// </summary>
    public int MAX_RETRIES = 3;
    public int retryCount;
    public int retryBackOffMs = 500;
    private DependencyExecutor? m_executor;
    /// <summary>
    /// Set by the first ReportComplete, so the executor hears of completion at most once.
    /// </summary>
    private bool m_reported;

    public string Name => "ManifestLoadDependencyAction";
    public string FriendlyName => "Checking for new content";
    public List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "DeveloperIdentityDependencyAction", "InternetConnectivityDependencyAction", "EngineInitDependencyAction",
    };

    // The model's services of the host its executor starts; none before the step is handed to one.
    private ModelServices? Model => m_executor?.Model;

    public DependencyExecutor? Executor
    {
        get => m_executor;
        set => m_executor = value;
    }

    /// <summary>The manifest version the server named, which <see cref="GameConstants.MANIFEST_VERSION"/> keeps.</summary>
    public string? LiveManifestVersion { get; private set; }

    /// <summary>The version of the manifest loaded, once loaded.</summary>
    public string? LoadedManifestVersion { get; private set; }

    /// <summary>Where the routines run; the registry's routine host unless set.</summary>
    public Behaviour? RoutineHost { get; set; }

    /// <summary>The cache the manifest goes into; the registry's unless set.</summary>
    public ResourceCache? Cache { get; set; }

    /// <summary>Apple devices follow the "ios_" manifest.</summary>
    public bool IsApple { get; set; }

    /// <summary>
    /// Looked up again at each use, because the routine host may change or die between the steps of
    /// the chain.
    /// </summary>
    private Behaviour? Host => RoutineHost ?? CoreServices.CoroutineEngine;
    private ResourceCache? TargetCache => Cache ?? Model?.ResourceCache;

    public void Execute() => FetchVersion();

    public void FetchVersion()
    {
        var host = Host;
        // The request and the retry timer both need a live host. Without one,
        // HandleVersionLoadError cannot schedule a retry and panics at the first attempt.
        if (host == null || !host.IsAlive)
        {
            GameLog.error("No routine host for the version call", Section);
            HandleVersionLoadError(null);
            return;
        }
        string platform = GameConstants.IS_KINDLE ? "Kindle" : PlatformFacts.PlatformName;
        string url = GameConstants.BASE_SERVER_URL.TrimEnd('/') + "/version?platform=" + Uri.EscapeDataString(platform) +
                     "&clientVersion=" + Uri.EscapeDataString(GameConstants.APP_VERSION) +
                     "&id=" + Uri.EscapeDataString(GameConstants.deviceAdvertisingIdentifier ?? "");
        // The tick count makes each request's address different, so a cache keyed by address does
        // not answer with an old version.
        var request = HttpRequest.Get(url).AddQuery("zzcb", DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        request.Send(host.Host, response =>
        {
            if (response.IsSuccess) HandleVersionLoaded(response.Text);
            else
            {
                // 0 is not an HTTP status, so this case is kept apart from a server's error reply.
                // Both still count as a failed attempt.
                if (response.StatusCode == 0) Model?.Unanswered();
                HandleVersionLoadError(response.Error);
            }
        });
    }

    /// <summary>
    /// Shared by failed calls, malformed replies and incomplete ones, so all three use up the same
    /// MAX_RETRIES.
    /// </summary>
    public void HandleVersionLoadError(string? error)
    {
        retryCount++;
        GameLog.warn("Version call failed (" + (error ?? "no reply") + "), attempt " + retryCount, Section);
        if (retryCount >= MAX_RETRIES)
        {
            Panic("ManifestLoadError", "Server Error", OutageText);
            return;
        }
        var host = Host;
        // The count is raised before this, so with 500 ms the first failure waits 2 x 500 = 1000
        // ms and the second 4 x 500 = 2000 ms. The third panics without waiting.
        float delay = (float)(Math.Pow(2, retryCount) * retryBackOffMs / 1000.0);
        // If no timer can be set, nothing would call FetchVersion again and start-up would hang
        // silently, so it panics instead.
        if (host == null || !host.IsAlive || host.SetTimeout(delay, FetchVersion) == null)
            Panic("ManifestLoadError", "Server Error", OutageText);
    }

    /// <summary>
    /// Checks the reply in order: readable, maintenance, refused client version, then completeness.
    /// The first two stops after parsing are final and are not retried, since another call would
    /// not help the player at once.
    /// </summary>
    public void HandleVersionLoaded(string body)
    {
        // Both times come from the executor and serve only the log line. A step run without an
        // executor skips it.
        if (m_executor != null && m_executor.dependencyStartEnqueueTime.TryGetValue(Name, out var queued) &&
            m_executor.dependencyStartExecuteTime.TryGetValue(Name, out var started))
        {
            double now = EngineHost.CurrentOrNull?.Time.RealtimeSinceStartupDouble * 1000.0 ?? 0;
            GameLog.info("Manifest version fetch completed after time queued: " + Num(now - queued) + " MS, exec: " + Num(now - started) + " MS");
        }
        var reply = Json.ParseObject(body);
        if (reply == null)
        {
            GameLog.error("Version reply is not a JSON object", Section);
            HandleVersionLoadError("malformed reply");
            return;
        }
        // Stored before the checks below, so the environment is known even when the reply ends in
        // a panic or a retry.
        if (reply.TryGetValue("appDeployment", out var deployment)) GameConstants.SERVER_ENVIRONMENT = (deployment as string)!;
        // Tested before the version keys, so a maintenance reply without them shows the
        // maintenance text instead of being retried as incomplete.
        if (reply.ContainsKey("appDown"))
        {
            Panic("AppDown", "Server Maintenance", MaintenanceText);
            return;
        }
        // Unlike appDown, the value counts here: a reply with invalidVersion set to false carries
        // on.
        if (reply.TryGetValue("invalidVersion", out var invalid) && IsTrue(invalid))
        {
            var root = Model?.Root;
            if (VersionPanicHandler != null) VersionPanicHandler();
            else root?.VersionPanic();
            return;
        }
        // A reply without the versions cannot say which content is live: treat it as a failed call.
        if (!reply.ContainsKey("serverVersion") || !reply.ContainsKey("manifestVersion") || !reply.ContainsKey("gameSettingsVersion"))
        {
            GameLog.error("Version reply lacks serverVersion, manifestVersion or gameSettingsVersion", Section);
            HandleVersionLoadError("incomplete reply");
            return;
        }
        // Written only after all three version keys are found, so an incomplete reply leaves the
        // country and version constants as they were.
        if (reply.TryGetValue("country", out var country)) GameConstants.PlayerCountry = country as string;
        GameConstants.SERVER_VERSION = (reply["serverVersion"] as string)!;
        GameConstants.MANIFEST_VERSION = (reply["manifestVersion"] as string)!;
        GameConstants.GAME_SETTINGS_VERSION = (reply["gameSettingsVersion"] as string)!;
        LiveManifestVersion = GameConstants.MANIFEST_VERSION;
        GameLog.info("Manifest version: " + GameConstants.MANIFEST_VERSION, Section);
        var host = Host;
        // Followed manifests need a routine to wait for downloads; the pinned one is read
        // directly, so it can load without a host.
        if (host == null || !host.IsAlive)
        {
            LoadPinnedManifest();
            return;
        }
        host.StartRoutine(LoadEngine6Manifest(LiveManifestVersion));
    }

    /// <summary>Panics go through the root object unless a test replaces them.</summary>
    public Action<string, string, string>? PanicHandler { get; set; }
    /// <summary>
    /// Takes the place of the root object's VersionPanic when set.
    /// </summary>
    public Action? VersionPanicHandler { get; set; }

    /// <summary>
    /// Does not call ReportComplete, so the executor is not told that this step finished.
    /// </summary>
    private void Panic(string reason, string title, string text)
    {
        if (PanicHandler != null) PanicHandler(reason, title, text);
        else if (Model?.Root is { } root) root.PanicExplicit(reason, title, text);
        else GameLog.error("[PANIC] " + reason + " (no root object)", Section);
    }

    /// <summary>
    /// Picks the manifest. For server version "1.10.2" it tries that manifest first. If unusable,
    /// it reads the latest version: "1.9.7" is older and is tried, while "1.11" is passed over and
    /// the pinned manifest loads. An implausible or null server version goes straight to the pinned
    /// one.
    /// </summary>
    public IEnumerator LoadEngine6Manifest(string? serverVersion)
    {
        string s = serverVersion ?? "";
        string? manifest = null;
        string? manifestVersion = null;
        if (Engine6ManifestFollow.IsPlausibleVersion(s))
        {
            // The result comes back through the callback, and the next line reads it. The host
            // must therefore run the nested routine to its end before resuming this one. A null
            // manifest afterwards means the download failed or was refused.
            yield return FetchFollowManifest(s, IsApple, text => manifest = text);
            if (manifest != null) manifestVersion = s;
            else
            {
                string? latest = null;
                string latestUrl = Engine6ManifestFollow.LatestUrl() + "?zzcb=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
                yield return FetchFollowText(latestUrl, bytes => latest = Encoding.UTF8.GetString(bytes).Trim());
                // Strictly older only: an equal version has just failed, and a newer one may not
                // match what the server has live.
                if (latest != null && Engine6ManifestFollow.IsPlausibleVersion(latest) && Engine6ManifestFollow.CompareVersions(latest, s) < 0)
                {
                    yield return FetchFollowManifest(latest, IsApple, text => manifest = text);
                    if (manifest != null) manifestVersion = latest;
                }
            }
        }
        // A manifest that passed the checks can still fail to load into the cache, and then the
        // pinned one is used too.
        if (manifest != null && TryLoadFollowedManifest(manifest, manifestVersion!, s)) ReportComplete(manifestVersion!);
        else LoadPinnedManifest();
    }

    /// <summary>
    /// Downloads, unpacks and checks one manifest. An iterator cannot have out parameters, so
    /// success is reported by calling onUsable; on any handled failure it ends without calling it,
    /// and the caller moves on to its next choice.
    /// </summary>
    public IEnumerator FetchFollowManifest(string version, bool isApple, Action<string> onUsable)
    {
        byte[]? body = null;
        yield return FetchFollowText(Engine6ManifestFollow.ManifestUrl(version, isApple), b => body = b);
        if (body == null) yield break;
        string text;
        // A body that is not gzip, such as an HTML error page sent with a success status, throws
        // InvalidDataException here and counts as no manifest.
        try { text = Encoding.UTF8.GetString(Decompress(body)); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or DecoderFallbackException)
        {
            GameLog.info("[Engine6Manifest] follow " + version + " is not gzip: " + ex.GetType().Name);
            yield break;
        }
        if (Engine6ManifestFollow.IsUsableManifest(text, isApple, out var reason)) onUsable(text);
        else GameLog.info("[Engine6Manifest] rejected follow " + version + ": " + reason);
    }

    /// <summary>
    /// Polls once per step of the routine instead of using a reply callback, so onBody has run
    /// before the waiting caller resumes. On failure onBody is not called. These calls are not
    /// retried and do not touch retryCount.
    /// </summary>
    public IEnumerator FetchFollowText(string url, Action<byte[]> onBody)
    {
        var host = Host;
        if (host == null || !host.IsAlive) yield break;
        var request = HttpRequest.Get(url);
        request.Timeout = TimeSpan.FromSeconds(GameConstants.ENGINE6_FOLLOW_TIMEOUT_SECONDS);
        request.Send(host.Host);
        while (!request.IsDone) yield return null;
        var response = request.Response!;
        if (response.IsSuccess) onBody(response.Bytes);
        else
        {
            if (response.StatusCode == 0) Model?.Unanswered();
            GameLog.info("[Engine6Manifest] unavailable (" + response.StatusCode + " " + response.Error + "): " + url);
        }
    }

    /// <summary>
    /// Catches every exception type, because a false result still leaves LoadEngine6Manifest the
    /// pinned manifest to fall back on.
    /// </summary>
    public bool TryLoadFollowedManifest(string text, string manifestVersion, string serverVersion)
    {
        var cache = TargetCache;
        if (cache == null)
        {
            GameLog.error("No resource cache to load the manifest into", Section);
            return false;
        }
        try { cache.LoadAssetManifest(text); }
        catch (Exception ex)
        {
            GameLog.info("[Engine6Manifest] follow " + manifestVersion + " failed to load: " + ex.GetType().Name);
            return false;
        }
        GameLog.info("[Engine6Manifest] followed " + manifestVersion + " for live " + serverVersion + " candidate " + GameConstants.ENGINE6_CONTENT_CANDIDATE);
        return true;
    }

    /// <summary>
    /// The last choice, so failure here panics instead of returning a result. An absent text, a
    /// missing cache and a malformed file all show the same message.
    /// </summary>
    public void LoadPinnedManifest()
    {
        var text = BuiltInResources.ReadText(GameConstants.ENGINE6_ASSET_MANIFEST_RESOURCE);
        var cache = TargetCache;
        if (string.IsNullOrEmpty(text) || cache == null)
        {
            Panic("Engine6ManifestMissing", "Content Error", MissingCatalogText);
            return;
        }
        try { cache.LoadAssetManifest(text); }
        catch (FormatException ex)
        {
            // The build's own file is broken: no content can be addressed.
            GameLog.error("Pinned manifest is malformed: " + ex.Message, Section);
            Panic("Engine6ManifestMissing", "Content Error", MissingCatalogText);
            return;
        }
        GameLog.info("[Engine6Manifest] pinned " + GameConstants.ENGINE6_BAKED_MANIFEST_VERSION + " for live " + LiveManifestVersion +
                     " candidate " + GameConstants.ENGINE6_CONTENT_CANDIDATE);
        // Reports the build's own version, which may differ from LiveManifestVersion;
        // MANIFEST_VERSION is left untouched.
        ReportComplete(GameConstants.ENGINE6_BAKED_MANIFEST_VERSION);
    }

    /// <summary>
    /// Unpacks the whole body into memory. Read may fill only part of the chunk, so just n bytes
    /// are written each time; 0 marks the end of the stream.
    /// </summary>
    public static byte[] Decompress(byte[] gzip)
    {
        GameLog.info("Decompressing gzip", Section);
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[2048];
        int n;
        while ((n = input.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        return output.ToArray();
    }

    /// <summary>
    /// The loaded version is set before the executor is called, so whatever it runs next can read
    /// it. Later calls change nothing.
    /// </summary>
    private void ReportComplete(string loadedVersion)
    {
        if (m_reported) return;
        m_reported = true;
        LoadedManifestVersion = loadedVersion;
        m_executor?.onActionComplete(this);
    }

    /// <summary>
    /// Accepts the forms a JSON flag may take: true, a non-zero number, or "true" in any letter
    /// case. The string "1", null and objects count as false.
    /// </summary>
    private static bool IsTrue(object? value) => value switch
    {
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        double d => d != 0,
        string s => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
