using System.Text;

namespace Kethrune.Engine;

/// <summary>What an <see cref="HttpRequest"/> ended with. Failures are described here, never thrown.</summary>
public sealed class HttpResponse
{
    private string? _text;

    public HttpResponse(int statusCode, byte[] bytes, IReadOnlyDictionary<string, string> headers, string? error,
        bool timedOut = false, bool aborted = false)
    {
        StatusCode = statusCode;
        Bytes = bytes;
        Headers = headers;
        Error = error;
        TimedOut = timedOut;
        Aborted = aborted;
    }

    /// <summary>0 when no reply arrived.</summary>
    public int StatusCode { get; }
    public byte[] Bytes { get; }

    /// <summary>Header names compare case-insensitively; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Null on 2xx; otherwise "404 Not Found", "timeout", "aborted" or what went wrong.</summary>
    public string? Error { get; }
    public bool TimedOut { get; }
    public bool Aborted { get; }
    public bool IsSuccess => Error == null;

    /// <summary>The body as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    internal static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    internal static HttpResponse Failed(string error, bool timedOut = false, bool aborted = false) =>
        new(0, [], NoHeaders, error, timedOut, aborted);
}
