/*
 * Turns a request body into JSON bytes, or into a BatchBody that carries only an error text.
 * ReadAsync takes in the packed bytes under one cap and hands them to Decode, which checks the
 * gzip header, inflates under a second cap and compares the trailer with the result. Both reads go
 * through ReadCappedAsync.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.AspNetCore.Connections;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Unpacks a batch body. The client always gzips it as one member; anything else, or a member
/// cut short, is refused: the inflater alone would hand back the first part of a cut body as if whole.
/// </summary>
internal static class BatchBodyDecoder
{
    public const int MaxCompressedBytes = 1024 * 1024;
    public const int MaxJsonBytes = 4 * 1024 * 1024;
    private const int MinGzipLength = 18; // 10 bytes of header, 8 of trailer

    public static async Task<BatchBody> ReadAsync(HttpRequest request, CancellationToken cancel)
    {
        byte[] raw;
        try
        {
            // Buffering makes the body seekable, so it can be read from its start here and rewound
            // afterwards for a later reader.
            request.EnableBuffering();
            request.Body.Position = 0;
            var (bytes, tooLong) = await ReadCappedAsync(request.Body, MaxCompressedBytes, cancel);
            request.Body.Position = 0;
            if (tooLong)
                return new BatchBody(null, $"body larger than {MaxCompressedBytes} bytes");
            raw = bytes;
        }
        catch (Exception ex) when (ex is IOException or BadHttpRequestException or ConnectionResetException)
        {
            // Cancellation is not among the caught types, so it reaches the caller as an
            // exception, not as an error text.
            return new BatchBody(null, "body could not be read");
        }
        return Decode(raw);
    }

    public static BatchBody Decode(byte[] raw, int maxInflated = MaxJsonBytes)
    {
        if (raw.Length == 0)
            return new BatchBody(null, "empty body");
        // The length test comes first so the three header reads stay in range; 8 is gzip's number
        // for deflate.
        if (raw.Length < 3 || raw[0] != 0x1f || raw[1] != 0x8b || raw[2] != 8)
            return new BatchBody(null, "body is not gzip-compressed");
        if (raw.Length < MinGzipLength)
            return new BatchBody(null, "gzip body is cut short");
        byte[] json;
        try
        {
            using var inflate = new GZipStream(new MemoryStream(raw, writable: false), CompressionMode.Decompress);
            // The source is a MemoryStream, so these reads finish without waiting and blocking on
            // the result holds up no I/O.
            var (bytes, tooLong) = ReadCappedAsync(inflate, maxInflated, CancellationToken.None).GetAwaiter().GetResult();
            if (tooLong)
                return new BatchBody(null, $"body inflates to more than {maxInflated} bytes");
            json = bytes;
        }
        catch (InvalidDataException)
        {
            return new BatchBody(null, "gzip body is corrupt");
        }
        // The trailer's last eight bytes are the CRC-32 and then the unpacked length, both
        // little-endian.
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(raw.Length - 8, 4));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(raw.Length - 4, 4));
        if (size != (uint)json.Length || crc != Crc32.Compute(json))
            return new BatchBody(null, "gzip body is cut short or corrupt (trailer does not match)");
        return new BatchBody(json, null);
    }

    private static async Task<(byte[] Bytes, bool TooLong)> ReadCappedAsync(Stream source, int cap, CancellationToken cancel)
    {
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int read = await source.ReadAsync(buffer, cancel);
            if (read == 0)
                return (output.ToArray(), false);
            // Tested before the write, so the output never grows past the cap: exactly cap bytes
            // pass, one more returns TooLong with no bytes.
            if (output.Length + read > cap)
                return ([], true);
            output.Write(buffer, 0, read);
        }
    }
}
