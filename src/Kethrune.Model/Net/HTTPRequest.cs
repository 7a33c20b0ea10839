using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// The game's one web request: a GET or POST with parameters or a raw body, the cache-busting key "zzcb", success
/// and error events, and, for game-server addresses, routing between the CDN-fronted and the direct base with a
/// watch for stalls. Failures are never thrown: they end in <see cref="Error"/> and <see cref="OnError"/>.
/// </summary>
public class HTTPRequest
{
    public const string CacheBustKey = "zzcb";
    private const string Section = "HTTP";
    /// <summary>Watched calls end by their watch; this only stops one that trickles for ever.</summary>
    private static readonly TimeSpan WatchedBackstop = TimeSpan.FromMinutes(10);
    private static readonly Regex s_userPin = new("((?:userPIN|authHash)=)[^&]*", RegexOptions.CultureInvariant);

    public bool Done;
    public bool Cached;
    private bool m_isPost;
    private Dictionary<string, string>? m_Params;
    private bool m_CacheBust = true;
    private HttpRequest? m_WWW;
    private Routine? m_Wait;
    public string? ResponseBody;
    public byte[]? ResponseBytes;
    public string? Error;
    /// <summary>The body of an answer that was a refusal (status 400 and above), for the calls that read why.</summary>
    public string? FailureBody;
    public ByteArray? Bytes;

    public event SuccessHandler? OnSuccess;
    public event ErrorHandler? OnError;

    public HTTPRequest(string url)
    {
        URL = url ?? "";
    }

    public string URL { get; }
    public bool IsPost { get => m_isPost; set => m_isPost = value; }
    public bool CacheBust { get => m_CacheBust; set => m_CacheBust = value; }
    public Dictionary<string, string> Parameters => m_Params ??= new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Time-out of a plain (unwatched) wait.</summary>
    public TimeSpan Timeout { get; set; } = HttpRequest.DefaultTimeout;

    /// <summary>The HTTP status of the last answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The engine request running now, if any.</summary>
    public HttpRequest? CurrentWebRequest => m_WWW;

    /// <summary>True between <see cref="Perform"/> and the end of that run.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Headers sent with the request (credentials stay out of the address and the journaled body).</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void AddHeader(string name, string value) => Headers[name] = value ?? "";

    public void addParam(string name, string value)
    {
        if (!Parameters.TryAdd(name, value ?? ""))
            GameLog.error("Parameter '" + name + "' added twice to " + URL, Section);
    }

    public void Perform()
    {
        if (IsRunning)
        {
            GameLog.error("Request to " + URL + " performed again while it runs; ignored", Section);
            return;
        }
        IsRunning = true;
        Done = false;
        FailureBody = null;
        Error = null;
        ResponseBody = null;
        ResponseBytes = null;
        StatusCode = 0;

        string resolved = ApiRoute.Resolve(URL);
        bool cdn = ApiRoute.IsCloudflare(resolved);
        bool rerouted = !cdn && resolved != URL;
        HttpRequest www;
        try { www = CreateWWW(resolved); }
        catch (Exception ex)
        {
            Finish(null, "request could not be built: " + ex.Message);
            return;
        }
        if (cdn || rerouted) www.Timeout = WatchedBackstop;
        m_WWW = www;

        var owner = Hooks.RoutineHost();
        if (owner != null && owner.IsAlive && owner.isActiveAndEnabled)
        {
            var host = owner.Host;
            www.Send(host);
            var wait = cdn ? WaitForCloudflareRequest(www, host) : rerouted ? WaitForDirectRequest(www, host) : WaitForRequest(www);
            m_Wait = owner.StartRoutine(wait);
            return;
        }
        // Without a routine host the request still completes, only without the watch.
        var engine = EngineHost.CurrentOrNull;
        if (engine == null)
        {
            Finish(null, "no engine host to run the request");
            return;
        }
        www.Send(engine, response => { if (m_WWW == www) Finish(response, null); });
    }

    /// <summary>Builds the engine request for an address: cache-busting, then the raw body, the form or the query.</summary>
    public HttpRequest CreateWWW(string address)
    {
        HttpRequest www;
        if (m_isPost)
        {
            string url = address;
            if (m_CacheBust) url += (address.Contains('?') ? "&" : "?") + CacheBustKey + "=" + TicksText();
            www = HttpRequest.Post(url);
            if (Bytes != null) www.SetBody(Bytes.Bytes);
            else if (m_Params != null && m_Params.Count > 0)
                foreach (var (name, value) in m_Params) www.AddField(name, value);
            else www.SetBody(Array.Empty<byte>(), "application/x-www-form-urlencoded");
        }
        else
        {
            var sb = new StringBuilder(address);
            sb.Append(address.Contains('?') ? '&' : '?');
            if (m_Params != null)
                foreach (var (name, value) in m_Params)
                    sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? "")).Append('&');
            string url = m_CacheBust ? sb.Append(CacheBustKey).Append('=').Append(TicksText()).ToString() : sb.ToString().TrimEnd('&', '?');
            www = HttpRequest.Get(url);
        }
        www.Timeout = Timeout;
        foreach (var (name, value) in Headers) www.AddHeader(name, value);
        return www;
    }

    /// <summary>This host's request hooks: the game's own until a test puts others in their place.</summary>
    public static HttpRequestHooks Hooks { get => HostItems.Current.Get<HostHooks>().Hooks; set => HostItems.Current.Get<HostHooks>().Hooks = value; }

    private sealed class HostHooks
    {
        public HttpRequestHooks Hooks = HttpRequestHooks.Game;
    }

    private static string TicksText() => Hooks.Ticks().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Completes the run: with no failure text the response's own error counts; with none either the answer is
    /// delivered through <see cref="OnSuccess"/>, otherwise the failure through <see cref="OnError"/>.
    /// </summary>
    public void Finish(HttpResponse? response, string? failure = null)
    {
        Done = true;
        IsRunning = false;
        m_WWW = null;
        m_Wait = null;
        StatusCode = response?.StatusCode ?? 0;
        failure ??= response == null ? "no response" : response.Error;
        if (failure == null && response != null)
        {
            byte[] bytes = response.Bytes;
            if (IsGzip(response))
            {
                string? text = StringExtensions2.Unzip(bytes);
                if (text == null) failure = "gzip-encoded answer could not be read";
                else
                {
                    ResponseBody = text;
                    ResponseBytes = new UTF8Encoding(false).GetBytes(text);
                }
            }
            else
            {
                ResponseBody = response.Text;
                ResponseBytes = bytes;
            }
        }
        if (failure == null)
        {
            Guard(HandleSuccess, "success handling");
            var handlers = OnSuccess;
            if (handlers != null) Guard(() => handlers(this), "success event");
            return;
        }
        ResponseBody = null;
        ResponseBytes = null;
        FailureBody = response is { StatusCode: >= 400 } ? response.Text : null;
        GameLog.error("[HTTP FAIL] " + s_userPin.Replace(URL, "$1") + " " + failure);
        Error = failure;
        if (StatusCode == 0) ModelServices.Current.Unanswered();
        Guard(HandleError, "error handling");
        var errors = OnError;
        if (errors != null) Guard(() => errors(this), "error event");
    }

    // A gzip answer is announced by its header, or recognised by its magic bytes (which no reply text starts with).
    private static bool IsGzip(HttpResponse response)
    {
        string? encoding = response.GetHeader("Content-Encoding");
        if (encoding != null && encoding.Contains("gzip", StringComparison.OrdinalIgnoreCase)) return true;
        var b = response.Bytes;
        return b.Length >= 2 && b[0] == 0x1f && b[1] == 0x8b;
    }

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { GameLog.error("Request " + ApiRoute.Describe(URL) + ": " + what + " failed: " + ex, Section); }
    }

    protected virtual void HandleSuccess() { }

    protected virtual void HandleError() { }

    /// <summary>Plain wait, no watch: content downloads, the probe, a developer server.</summary>
    protected IEnumerator WaitForRequest(HttpRequest www)
    {
        while (!www.IsDone) yield return null;
        if (m_WWW == www) Finish(www.Response, null);
    }

    /// <summary>A call to the CDN-fronted base: watched, and sent once more to the direct base when it got no answer.</summary>
    protected IEnumerator WaitForCloudflareRequest(HttpRequest www, EngineHost host)
    {
        Func<double> clock = () => host.Time.RealtimeSinceStartupDouble;
        bool directAtStart = ApiRoute.Direct;
        var watch = new ApiCallWatch(www, ApiRoute.StalledResponseSeconds,
            m_isPost ? ApiRoute.UnansweredWriteSeconds : ApiRoute.UnansweredReadSeconds, clock);
        string? failure = null;
        while (!www.IsDone)
        {
            if (!directAtStart && ApiRoute.Direct) failure = "another call moved to the direct address";
            else failure = watch.Check();
            if (failure != null) break;
            yield return null;
        }
        if (m_WWW != www) yield break;
        if (failure == null)
        {
            failure = ApiRoute.FailedBeforeAnswer(www.Response?.Error);
            if (failure == null)
            {
                Finish(www.Response, null);
                yield break;
            }
        }

        www.Abort();
        string call = ApiRoute.Describe(URL);
        GameLog.warn("[ApiRoute] " + call + " through Cloudflare failed (" + failure + "); sending it to " + ApiRoute.DirectBase);
        HttpRequest direct;
        try { direct = CreateWWW(ApiRoute.ToDirect(URL)); }
        catch (Exception ex)
        {
            Finish(null, failure + "; direct address: request could not be built: " + ex.Message);
            yield break;
        }
        direct.Timeout = WatchedBackstop;
        m_WWW = direct;
        direct.Send(host);
        var directWatch = new ApiCallWatch(direct, ApiRoute.DirectStalledSeconds, ApiRoute.DirectUnansweredSeconds, clock);
        string? directFailure = null;
        while (!direct.IsDone)
        {
            directFailure = directWatch.Check();
            if (directFailure != null) break;
            yield return null;
        }
        if (m_WWW != direct) yield break;
        if (directFailure == null)
        {
            directFailure = ApiRoute.FailedBeforeAnswer(direct.Response?.Error);
            if (directFailure == null)
            {
                if (direct.Response?.Error == null && !ApiRoute.Direct)
                    ApiRoute.SwitchToDirect(call + " through Cloudflare failed (" + failure + ")");
                Finish(direct.Response, null);
                yield break;
            }
        }
        GameLog.warn("[ApiRoute] " + call + " on the direct address failed too (" + directFailure + ")");
        if (!direct.IsDone) direct.Abort();
        Finish(direct.IsDone ? direct.Response : null, failure + "; direct address: " + directFailure);
    }

    /// <summary>A call the routing moved to the direct base: watched; a failure there switches the routing back.</summary>
    protected IEnumerator WaitForDirectRequest(HttpRequest www, EngineHost host)
    {
        var watch = new ApiCallWatch(www, ApiRoute.DirectStalledSeconds, ApiRoute.DirectUnansweredSeconds,
            () => host.Time.RealtimeSinceStartupDouble);
        string? failure = null;
        while (!www.IsDone)
        {
            failure = watch.Check();
            if (failure != null)
            {
                GameLog.warn("[ApiRoute] " + ApiRoute.Describe(URL) + " on the direct address failed (" + failure + ")");
                break;
            }
            yield return null;
        }
        if (m_WWW != www) yield break;
        string? reason = failure ?? ApiRoute.DirectUnavailable(www.Response?.Error);
        if (reason != null) ApiRoute.SwitchBack(ApiRoute.Describe(URL) + " on the direct address failed (" + reason + ")");
        if (failure != null) www.Abort();
        Finish(failure != null ? null : www.Response, failure);
    }
}

/// <summary>
/// The local time in ticks for the cache-busting value, and the behaviour that runs the waiting routines (the
/// registry's routine host by default).
/// </summary>
public sealed record HttpRequestHooks(Func<long> Ticks, Func<Behaviour?> RoutineHost)
{
    public static readonly HttpRequestHooks Game = new(static () => DateTime.Now.Ticks, static () => CoreServices.CoroutineEngine);
}
