using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// One HTTP request over a shared client. The body streams in chunks so <see cref="BytesReceived"/> can be watched;
/// <see cref="Send(EngineHost, Action{HttpResponse}?)"/> completes on the main thread. Nothing here throws to the
/// caller: every failure ends as an <see cref="HttpResponse"/> with an <see cref="HttpResponse.Error"/>.
/// </summary>
public sealed class HttpRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(45);
    private const string Section = "Http";
    private const int ChunkSize = 16 * 1024;

    // Cookies and decompression are the caller's business: the content server and the game server differ.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly List<KeyValuePair<string, string>> _query = new();
    private List<KeyValuePair<string, string>>? _form;
    private byte[]? _body;
    private string? _contentType;
    private readonly CancellationTokenSource _abort = new();
    private long _bytesReceived;
    private long _contentLength = -1;
    private int _started;
    private volatile bool _isDone;
    private volatile HttpResponse? _response;

    public HttpRequest(string method, string url)
    {
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
        Url = url ?? "";
    }

    public static HttpRequest Get(string url) => new("GET", url);
    public static HttpRequest Post(string url) => new("POST", url);

    public string Method { get; }
    public string Url { get; }
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Replies larger than this end with an error instead of filling memory.</summary>
    public long MaxResponseBytes { get; set; } = 1L << 30;

    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The announced body length, null until the headers arrive or when the server gives none.</summary>
    public long? ContentLength
    {
        get
        {
            long v = Interlocked.Read(ref _contentLength);
            return v < 0 ? null : v;
        }
    }

    /// <summary>0..1 when the length is known, else 0 until done.</summary>
    public float Progress => IsDone ? 1f : ContentLength is long n && n > 0 ? Math.Clamp((float)BytesReceived / n, 0f, 1f) : 0f;

    /// <summary>True once the response is available; with <see cref="Send"/> it turns true on the main thread, just before the callback.</summary>
    public bool IsDone => _isDone;
    public HttpResponse? Response => _response;
    public bool IsStarted => Volatile.Read(ref _started) != 0;

    public HttpRequest AddHeader(string name, string value)
    {
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Appends an escaped query parameter to the URL.</summary>
    public HttpRequest AddQuery(string name, string value)
    {
        _query.Add(new(name, value));
        return this;
    }

    /// <summary>A raw body; replaces any form fields.</summary>
    public HttpRequest SetBody(byte[] body, string contentType = "application/octet-stream")
    {
        _body = body;
        _contentType = contentType;
        _form = null;
        return this;
    }

    public HttpRequest SetBody(string text, string contentType = "text/plain; charset=utf-8") =>
        SetBody(Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>A form field (application/x-www-form-urlencoded); replaces any raw body.</summary>
    public HttpRequest AddField(string name, string value)
    {
        _form ??= new();
        _form.Add(new(name, value));
        _body = null;
        _contentType = null;
        return this;
    }

    /// <summary>The URL with the query parameters added.</summary>
    public string FullUrl
    {
        get
        {
            if (_query.Count == 0) return Url;
            var sb = new StringBuilder(Url);
            int hash = Url.IndexOf('#');
            string fragment = "";
            if (hash >= 0)
            {
                fragment = Url[hash..];
                sb.Length = hash;
            }
            char sep = sb.ToString().Contains('?') ? '&' : '?';
            foreach (var (k, v) in _query)
            {
                sb.Append(sep).Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
                sep = '&';
            }
            return sb.Append(fragment).ToString();
        }
    }

    /// <summary>Stops the request; it completes with <see cref="HttpResponse.Aborted"/> set.</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Sends one request to <paramref name="address"/> on a worker, past the address gate, and forgets it, answered
    /// or refused: the first request through the HTTP stack pays for setting the stack up, a tenth of a second.
    /// </summary>
    public static void WarmUp(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        _ = Task.Run(async () =>
        {
            try
            {
                using var reply = await s_client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException) { }
        });
    }

    /// <summary>Sends on a worker and posts the completion (setting <see cref="IsDone"/>, then <paramref name="onDone"/>) to the main thread.</summary>
    public void Send(EngineHost host, Action<HttpResponse>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!TryBegin())
        {
            var twice = HttpResponse.Failed("request already sent");
            if (onDone != null) host.MainThread.Post(() => onDone(twice));
            return;
        }
        host.MainThread.Expect();
        _ = Task.Run(async () =>
        {
            var response = await RunAsync(CancellationToken.None).ConfigureAwait(false);
            host.MainThread.PostExpected(() =>
            {
                Finish(response);
                onDone?.Invoke(response);
            });
        });
    }

    /// <summary>Sends and completes the task (and <see cref="IsDone"/>) when the reply is in; awaiting on the main thread resumes there.</summary>
    public Task<HttpResponse> SendAsync(CancellationToken cancellationToken = default)
    {
        if (!TryBegin()) return Task.FromResult(HttpResponse.Failed("request already sent"));
        return Task.Run(async () =>
        {
            var response = await RunAsync(cancellationToken).ConfigureAwait(false);
            Finish(response);
            return response;
        }, CancellationToken.None);
    }

    private bool TryBegin()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) return true;
        EngineLog.Error(Section, $"{Method} {Url}: request already sent");
        return false;
    }

    private void Finish(HttpResponse response)
    {
        _response = response;
        _isDone = true;
    }

    private async Task<HttpResponse> RunAsync(CancellationToken external)
    {
        using var timeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token, external);
        if (Timeout > TimeSpan.Zero && Timeout != System.Threading.Timeout.InfiniteTimeSpan) timeout.CancelAfter(Timeout);
        string url = FullUrl;
        try
        {
            await AddressGate.WaitAsync(url, linked.Token).ConfigureAwait(false);
            if (_abort.IsCancellationRequested) return HttpResponse.Failed("aborted", aborted: true);
            using var message = BuildMessage(url);
            using var reply = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var headers = CollectHeaders(reply);
            long? length = reply.Content.Headers.ContentLength;
            if (length is long known) Interlocked.Exchange(ref _contentLength, known);
            if (length > MaxResponseBytes) return TooLarge((int)reply.StatusCode, headers);

            using var body = await reply.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var buffer = length is long l && l > 0 ? new MemoryStream((int)Math.Min(l, int.MaxValue)) : new MemoryStream();
            var chunk = new byte[ChunkSize];
            while (true)
            {
                int n = await body.ReadAsync(chunk, linked.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > MaxResponseBytes) return TooLarge((int)reply.StatusCode, headers);
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _bytesReceived, n);
            }
            int status = (int)reply.StatusCode;
            string? error = status is >= 200 and < 300 ? null : $"{status} {ReasonOf(reply)}";
            return new HttpResponse(status, buffer.ToArray(), headers, error);
        }
        catch (OperationCanceledException)
        {
            if (_abort.IsCancellationRequested || external.IsCancellationRequested) return HttpResponse.Failed("aborted", aborted: true);
            return HttpResponse.Failed("timeout", timedOut: true);
        }
        catch (Exception ex)
        {
            // Whatever went wrong becomes the reply: a caller waiting on IsDone must always see it turn true.
            EngineLog.Warn(Section, $"{Method} {url}: {ex.Message}");
            return HttpResponse.Failed(ex.Message);
        }
    }

    private HttpResponse TooLarge(int status, IReadOnlyDictionary<string, string> headers) =>
        new(status, [], headers, $"response larger than {MaxResponseBytes} bytes");

    private HttpRequestMessage BuildMessage(string url)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(url, UriKind.Absolute));
        if (_form != null) message.Content = new FormUrlEncodedContent(_form);
        else if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType ?? "application/octet-stream");
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and friends) live on the body.
            if (message.Content != null)
            {
                message.Content.Headers.Remove(name);
                if (message.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            EngineLog.Warn(Section, $"{Method} {url}: header '{name}' dropped");
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage reply)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in reply.Headers.Concat(reply.Content.Headers))
        {
            string joined = string.Join(", ", values);
            headers[name] = headers.TryGetValue(name, out var old) ? old + ", " + joined : joined;
        }
        return headers;
    }

    private static string ReasonOf(HttpResponseMessage reply)
    {
        if (!string.IsNullOrWhiteSpace(reply.ReasonPhrase)) return reply.ReasonPhrase;
        // HTTP/2 has no reason phrase: fall back to the status name, spaced ("NotFound" -> "Not Found").
        var name = reply.StatusCode.ToString();
        if (int.TryParse(name, out _)) return "Error";
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
