/*
 * Turns the bytes of a PNG file into a flat RGBA array that tests can probe by coordinate or count
 * by predicate. Decode is the way in, as the constructor is private: it walks the chunks, inflates
 * the joined image data, undoes each row's filter with Paeth's help, then widens each pixel to
 * four bytes. Input it cannot handle ends in an InvalidDataException that names the reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kethrune.Tests.Desktop;

/// <summary>Just enough of a PNG decoder to look at screenshots: 8-bit grey, grey+alpha, RGB and RGBA, not interlaced.</summary>
public sealed class PngPixels
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Rgba { get; }

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>
    /// The caller keeps x below Width: a larger x would index into the next row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public int CountPixels(Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Chunk checksums are skipped, not verified, and chunk types other than IHDR, IDAT and IEND
    /// are passed over.
    /// </summary>
    public static PngPixels Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 is the length, type and checksum fields, four bytes each, around the data; a
            // 13-byte IHDR at 8 puts the next chunk at 33.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException($"bit depth {data[8]} is not handled");
                if (data[12] != 0) throw new InvalidDataException("interlaced images are not handled");
                channels = data[9] switch
                {
                    0 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {data[9]} is not handled"),
                };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Both stay 0 when no IHDR was met, so this catches a missing header as well as a size
        // that is not positive.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no IHDR");

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.GetBuffer();
        int stride = width * channels;
        // Checked against the stream's Length, because the array from GetBuffer can be longer than
        // what was written. Each row has one filter byte ahead of its stride.
        if (raw.Length < (long)(stride + 1) * height) throw new InvalidDataException("image data is short");

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            var src = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from rows already decoded, one whole pixel back rather than one
                // byte; those outside the image count as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = y > 0 && i >= channels ? up[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter} on row {y}"),
                };
                // The cast keeps the low eight bits, as the filters work modulo 256: 250 + 10
                // gives 4.
                row[i] = (byte)(src[i] + predicted);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var s = pixels.AsSpan(p * channels, channels);
            (byte r, byte g, byte b, byte al) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                3 => (s[0], s[1], s[2], (byte)255),
                _ => (s[0], s[1], s[2], s[3]),
            };
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = b; rgba[p * 4 + 3] = al;
        }
        return new PngPixels(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, up and up-left is nearest to a + b - c. Ties go to a, then b, and
    /// that order must hold or pixels drift: 10, 20, 15 gives p = 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
