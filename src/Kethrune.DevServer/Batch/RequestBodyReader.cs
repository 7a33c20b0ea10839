using System.IO.Compression;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Reads a request body without consuming it: the body is buffered and rewound so that the
/// journal and then the handler can each read it.
/// </summary>
internal static class RequestBodyReader
{
    public const int DefaultCap = 1024 * 1024;

    public static async Task<RequestBody> ReadAsync(HttpRequest request, int cap, CancellationToken cancel)
    {
        request.EnableBuffering();
        var body = request.Body;
        body.Position = 0;
        try
        {
            var head = new byte[2];
            int headLength = await body.ReadAtLeastAsync(head, 2, throwOnEndOfStream: false, cancel);
            body.Position = 0;
            bool gzip = IsGzipEncoded(request) || (headLength == 2 && head[0] == 0x1f && head[1] == 0x8b);
            if (gzip)
            {
                try
                {
                    await using var inflate = new GZipStream(body, CompressionMode.Decompress, leaveOpen: true);
                    var (bytes, truncated) = await ReadCappedAsync(inflate, cap, cancel);
                    return new RequestBody(bytes, true, truncated, false);
                }
                catch (InvalidDataException)
                {
                    // Keep what came, as it came: the journal should show the broken body.
                    body.Position = 0;
                    var (raw, truncatedRaw) = await ReadCappedAsync(body, cap, cancel);
                    return new RequestBody(raw, false, truncatedRaw, true);
                }
            }
            var (plain, truncatedPlain) = await ReadCappedAsync(body, cap, cancel);
            return new RequestBody(plain, false, truncatedPlain, false);
        }
        finally
        {
            body.Position = 0;
        }
    }

    /// <summary>The body as it came, up to <paramref name="cap"/> bytes; Truncated when more followed.</summary>
    public static async Task<(byte[] Bytes, bool Truncated)> ReadRawAsync(HttpRequest request, int cap, CancellationToken cancel)
    {
        request.EnableBuffering();
        request.Body.Position = 0;
        try
        {
            return await ReadCappedAsync(request.Body, cap, cancel);
        }
        finally
        {
            request.Body.Position = 0;
        }
    }

    public static bool LooksGzipped(HttpRequest request, byte[] head)
        => IsGzipEncoded(request) || (head.Length >= 2 && head[0] == 0x1f && head[1] == 0x8b);

    private static bool IsGzipEncoded(HttpRequest request)
    {
        foreach (var value in request.Headers.ContentEncoding)
        {
            if (value is not null && value.Contains("gzip", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    // Stops at the cap instead of inflating everything, so a small gzip bomb stays small.
    private static async Task<(byte[] Bytes, bool Truncated)> ReadCappedAsync(Stream source, int cap, CancellationToken cancel)
    {
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (output.Length < cap)
        {
            int want = (int)Math.Min(buffer.Length, cap - output.Length);
            int read = await source.ReadAsync(buffer.AsMemory(0, want), cancel);
            if (read == 0)
                return (output.ToArray(), false);
            output.Write(buffer, 0, read);
        }
        bool more = await source.ReadAsync(buffer.AsMemory(0, 1), cancel) > 0;
        return (output.ToArray(), more);
    }
}
