/*
 * Builds a PNG in memory from raw RGBA bytes. Encode checks the buffer, then writes the signature
 * and three chunks in the order PNG needs: IHDR, one IDAT with the whole compressed image, IEND.
 * Chunk frames each of them with a length and a CRC, which Update works out from the table that
 * BuildCrcTable fills once when the class is first used.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kethrune.ContentBuild;

/// <summary>Writes 8-bit RGBA images as PNG (no filtering, zlib at the smallest size), byte for byte the same each run.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        Chunk(ms, "IHDR", header);

        // Each row is one filter byte (0, no filter) and then its pixels, so a 2x2 image takes (2
        // * 4 + 1) * 2 = 18 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0;
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        using (var z = new MemoryStream())
        {
            // The inner using ends the zlib stream before ToArray reads it; otherwise the last
            // block and the checksum would be missing.
            using (var zlib = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zlib.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // PNG's CRC starts with all bits set and is inverted at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFFu);
        s.Write(four);
    }

    private static uint Update(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps per byte value: 128 shifts down to 1 in seven and the eighth gives
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
